using Vessa.Tests.Support;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

public sealed class BasicConfigTests
{
    [Fact]
    public void TheAssetIsReadByNameWithItsPrivateFields()
    {
        using var configured = new ConfiguredHost(isDebugMode: true, encryptHashKey: "secret-key-of-32-characters-1234");

        var config = BasicConfig.Instance;

        Assert.NotNull(config);
        Assert.Equal(TestBuild.IsDebug, config.IsDebugMode);
        Assert.Equal("secret-key-of-32-characters-1234", config.EncryptHashKey);
        Assert.Equal("77", config.BuildNumber);
        Assert.Equal("1.2.3", config.BuildVersion);
        Assert.False(config.IsProduction);
        Assert.Empty(config.IOSGpuList);
        var entry = Assert.Single(config.AndroidGpuList);
        Assert.Equal((Spec.High, "Adreno", 600), (entry.spec, entry.gpuName, entry.modelNumber));
        Assert.Same(config, BasicConfig.Instance);
    }

    [Fact]
    public void AMissingAssetReadsAsNoneAndIsLoadedOnceItExists()
    {
        using var configured = new ConfiguredHost(withConfig: false);
        Assert.Null(BasicConfig.Instance);

        configured.WriteConfig(isDebugMode: true, "k");
        configured.Restart();

        Assert.NotNull(BasicConfig.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugModeIsTheAssetsSwitchInDebugBuildsAndOffInReleaseBuilds(bool assetSwitch)
    {
        using var configured = new ConfiguredHost(isDebugMode: assetSwitch);
#if DEBUG
        const bool releaseBuild = false;
#else
        const bool releaseBuild = true;
#endif

        Assert.Equal(releaseBuild, BasicConfig.IsReleaseBuild);
        Assert.Equal(assetSwitch && !releaseBuild, BasicConfig.Instance!.IsDebugMode);
    }

    [Fact]
    public void TheShippedAssetLoadsWithAUsableSaveKey()
    {
        var resources = Path.Combine(RepositoryRoot(), "src", "Vessa.App", "resources");
        using var host = new HeadlessHost(resourcesFolder: resources);
        host.World.Resources.JsonReader = JsonText.FromJson;

        var config = BasicConfig.Instance;

        Assert.NotNull(config);
        Assert.NotNull(config.EncryptHashKey);
        Assert.True(config.EncryptHashKey.Length >= 16);
        Assert.True(config.EncryptHashKey[..16].All(char.IsAscii));
        Assert.NotEmpty(config.AndroidGpuList);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vessa.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Vessa.sln) was not found above the test folder.");
    }
}
