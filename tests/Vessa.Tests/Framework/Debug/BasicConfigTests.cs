using KQ;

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
        using var world = new TestWorldBuilder().WithShippedResources().Start();

        var config = BasicConfig.Instance;

        Assert.NotNull(config);
        Assert.NotNull(config.EncryptHashKey);
        Assert.True(config.EncryptHashKey.Length >= 16);
        Assert.True(config.EncryptHashKey[..16].All(char.IsAscii));
        Assert.NotEmpty(config.AndroidGpuList);
    }
}
