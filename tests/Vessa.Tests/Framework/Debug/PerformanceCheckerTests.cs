using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

public sealed class PerformanceCheckerTests
{
    private static readonly GpuData[] Adreno =
    [
        new(GpuClass.High, "Adreno", 600),
        new(GpuClass.Medium, "Adreno", 500),
    ];

    [Theory]
    [InlineData("Adreno (TM) 640", GpuClass.High)]
    [InlineData("Adreno (TM) 530", GpuClass.Medium)]
    [InlineData("Adreno (TM) 405", GpuClass.Low)]
    [InlineData("Mali-G76 MP10", GpuClass.Low)]
    [InlineData("Adreno (TM) 99999999999", GpuClass.Low)]
    public void TheHighestClassWhoseNameAndModelMatchWins(string deviceName, GpuClass expected)
    {
        using var configured = new ConfiguredHost();

        Assert.Equal(expected, PerformanceChecker.CheckGpu(deviceName, Adreno));
    }

    [Fact]
    public void TheModelIsTheFirstNumberOfTheWholeName()
    {
        using var configured = new ConfiguredHost();

        Assert.Equal(GpuClass.Medium, PerformanceChecker.CheckGpu("Mali-G76 MP10", [new(GpuClass.Medium, "Mali", 76)]));
        Assert.Equal(GpuClass.Low, PerformanceChecker.CheckGpu("Mali-G72 MP10", [new(GpuClass.Medium, "Mali", 76)]));
    }

    [Fact]
    public void AMatchingNameWithoutDigitsEndsTheCheckWithLow()
    {
        using var configured = new ConfiguredHost();
        GpuData[] list = [new(GpuClass.High, "Power", 0), new(GpuClass.Medium, "PowerVR", 0)];

        Assert.Equal(GpuClass.High, PerformanceChecker.CheckGpu("PowerVR 1", list));
        Assert.Equal(GpuClass.Low, PerformanceChecker.CheckGpu("PowerVR Rogue", list));
        Assert.Equal(GpuClass.Low, PerformanceChecker.CheckGpu("Adreno 640", []));
    }

    [Fact]
    public void WithoutTheConfigurationEveryDeviceIsLow()
    {
        using var configured = new ConfiguredHost(withConfig: false);

        Assert.Equal(GpuClass.Low, PerformanceChecker.CheckGpu("Adreno (TM) 640", Adreno));
        Assert.Equal(GpuClass.Low, PerformanceChecker.GetGpuClass());
    }

    [Fact]
    public void GetGpuClassChecksTheReportedDeviceAgainstTheAndroidList()
    {
        using var configured = new ConfiguredHost();
        PerformanceChecker.GraphicsDeviceName = "Adreno (TM) 650";

        Assert.Equal(GpuClass.High, PerformanceChecker.GetGpuClass());
    }
}

public sealed class DeviceClassTests
{
    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", GpuClass.High)]
    [InlineData("NVIDIA GeForce GTX 960/PCIe/SSE2", GpuClass.Medium)]
    [InlineData("AMD Radeon RX 6700 XT (navi22, LLVM 15.0.7, DRM 3.49, 6.1.0)", GpuClass.High)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", GpuClass.Medium)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GpuClass.Low)]
    [InlineData("Apple M2", GpuClass.High)]
    [InlineData("", GpuClass.Low)]
    public void TheShippedListsClassifyTheDeviceThePlatformReports(string renderer, GpuClass expected)
    {
        using var world = new TestWorldBuilder().WithShippedResources().Start();
        world.World.Device.GraphicsDeviceName = renderer;

        Assert.Equal(renderer, PerformanceChecker.GraphicsDeviceName);
        Assert.Equal(expected, PerformanceChecker.GetGpuClass());
    }
}
