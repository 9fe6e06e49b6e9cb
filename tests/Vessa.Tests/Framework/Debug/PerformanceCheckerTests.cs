using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

public sealed class PerformanceCheckerTests
{
    private static readonly GpuData[] Adreno =
    [
        new(Spec.High, "Adreno", 600),
        new(Spec.Medium, "Adreno", 500),
    ];

    [Theory]
    [InlineData("Adreno (TM) 640", Spec.High)]
    [InlineData("Adreno (TM) 530", Spec.Medium)]
    [InlineData("Adreno (TM) 405", Spec.Low)]
    [InlineData("Mali-G76 MP10", Spec.Low)]
    [InlineData("Adreno (TM) 99999999999", Spec.Low)]
    public void TheHighestClassWhoseNameAndModelMatchWins(string deviceName, Spec expected)
    {
        using var configured = new ConfiguredHost();

        Assert.Equal(expected, PerformanceChecker.CheckGpu(deviceName, Adreno));
    }

    [Fact]
    public void TheModelIsTheFirstNumberOfTheWholeName()
    {
        using var configured = new ConfiguredHost();

        Assert.Equal(Spec.Medium, PerformanceChecker.CheckGpu("Mali-G76 MP10", [new(Spec.Medium, "Mali", 76)]));
        Assert.Equal(Spec.Low, PerformanceChecker.CheckGpu("Mali-G72 MP10", [new(Spec.Medium, "Mali", 76)]));
    }

    [Fact]
    public void AMatchingNameWithoutDigitsEndsTheCheckWithLow()
    {
        using var configured = new ConfiguredHost();
        GpuData[] list = [new(Spec.High, "Power", 0), new(Spec.Medium, "PowerVR", 0)];

        Assert.Equal(Spec.High, PerformanceChecker.CheckGpu("PowerVR 1", list));
        Assert.Equal(Spec.Low, PerformanceChecker.CheckGpu("PowerVR Rogue", list));
        Assert.Equal(Spec.Low, PerformanceChecker.CheckGpu("Adreno 640", []));
    }

    [Fact]
    public void WithoutTheConfigurationEveryDeviceIsLow()
    {
        using var configured = new ConfiguredHost(withConfig: false);

        Assert.Equal(Spec.Low, PerformanceChecker.CheckGpu("Adreno (TM) 640", Adreno));
        Assert.Equal(Spec.Low, PerformanceChecker.GetSpec());
    }

    [Fact]
    public void GetSpecChecksTheReportedDeviceAgainstTheAndroidList()
    {
        using var configured = new ConfiguredHost();
        PerformanceChecker.GraphicsDeviceName = "Adreno (TM) 650";

        Assert.Equal(Spec.High, PerformanceChecker.GetSpec());
    }
}

public sealed class DeviceClassTests
{
    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", Spec.High)]
    [InlineData("NVIDIA GeForce GTX 960/PCIe/SSE2", Spec.Medium)]
    [InlineData("AMD Radeon RX 6700 XT (navi22, LLVM 15.0.7, DRM 3.49, 6.1.0)", Spec.High)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Spec.Medium)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", Spec.Low)]
    [InlineData("Apple M2", Spec.High)]
    [InlineData("", Spec.Low)]
    public void TheShippedListsClassifyTheDeviceThePlatformReports(string renderer, Spec expected)
    {
        using var world = new TestWorldBuilder().WithShippedResources().Start();
        world.World.Device.GraphicsDeviceName = renderer;

        Assert.Equal(renderer, PerformanceChecker.GraphicsDeviceName);
        Assert.Equal(expected, PerformanceChecker.GetSpec());
    }
}
