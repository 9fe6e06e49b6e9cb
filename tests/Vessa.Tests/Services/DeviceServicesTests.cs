using System.Reflection;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Services;

public sealed class DeviceServicesTests
{
    [Fact]
    public void TheConsentStepLivesOnOneObjectThatSurvivesSceneChangesAndGoesOnAtOnce()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Other", _ => { });

        var manager = ATTManager.Instance;
        var completed = 0;
        manager.Initialize(() => completed++);
        host.World.Scenes.LoadSceneNow("Other");
        host.Step();

        Assert.Equal(1, completed);
        Assert.Same(manager, ATTManager.Instance);
        Assert.Equal("ATTManager", manager.SceneObject.Name);
        Assert.False(manager.SceneObject.IsDestroyed);
        Assert.Same(host.World.Scenes.PersistentScene, manager.SceneObject.Scene);
    }

    [Fact]
    public void TheConsentObjectComesFromTheTemplateWhenTheAppRegistersOne()
    {
        using var host = new HeadlessHost();
        var made = 0;
        host.World.Templates.Register(ATTManager.TemplateName, () =>
        {
            made++;
            var sceneObject = new SceneObject("template copy");
            sceneObject.AddComponent<ATTManager>();
            return sceneObject;
        });

        var manager = ATTManager.Instance;

        Assert.Equal(1, made);
        Assert.Equal("ATTManager", manager.SceneObject.Name);
        Assert.Single(manager.SceneObject.Components, c => c is ATTManager);
    }

    [Theory]
    [InlineData("1.2.3+4f5e6d7c8b9a", "1.2.3")]
    [InlineData("1.2.3-beta.1+sha.5114f85", "1.2.3-beta.1")]
    [InlineData("2.0.0", "2.0.0")]
    public void TheVersionNameDropsTheBuildMetadata(string informational, string expected)
        => Assert.Equal(expected, PluginManager.WithoutBuildMetadata(informational));

    [Fact]
    public void TheVersionNameIsTheInformationalVersionOfTheAssembly()
    {
        var assembly = typeof(PluginManager).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

        var version = PluginManager.VersionNameOf(assembly);

        Assert.StartsWith(version, informational);
        Assert.DoesNotContain('+', version);
        Assert.NotEmpty(version);
        Assert.Equal("", PluginManager.VersionNameOf(null));
        Assert.DoesNotContain('+', PluginManager.GetBundleVersion());
    }
}
