namespace KQ;

/// <summary>Performance class of a device's graphics chip.</summary>
public enum GpuClass
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>One entry of a chip list: chips whose name starts with <see cref="gpuName"/> and whose model number is at least <see cref="modelNumber"/> earn <see cref="gpuClass"/>.</summary>
public struct GpuData
{
    public GpuClass gpuClass;

    /// <summary>The start of the device names covered, read as the start of a regular expression.</summary>
    public string gpuName;

    public int modelNumber;

    public GpuData(GpuClass gpuClass, string gpuName, int modelNumber)
    {
        this.gpuClass = gpuClass;
        this.gpuName = gpuName;
        this.modelNumber = modelNumber;
    }
}
