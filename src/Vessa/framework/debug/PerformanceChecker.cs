using System.Globalization;
using System.Text.RegularExpressions;
using Vessa.Platform;

namespace KQ;

/// <summary>Classifies the device's graphics chip with the chip lists of the build configuration.</summary>
public static class PerformanceChecker
{
    private static readonly Regex FirstNumber = new("[0-9]+", RegexOptions.CultureInvariant);

    /// <summary>
    /// The graphics device's name as the platform reports it (the OpenGL renderer on the desktop); empty without a
    /// running world. Setting it stands in for the device, as a headless host does.
    /// </summary>
    public static string GraphicsDeviceName
    {
        get => World.Current?.Device.GraphicsDeviceName ?? "";
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            World.Require().Device.GraphicsDeviceName = value;
        }
    }

    /// <summary>The <see cref="Spec"/> of this device (the iOS list on iOS, the Android list elsewhere).</summary>
    public static Spec GetSpec()
    {
        var config = BasicConfig.Instance;
        if (config is null)
        {
            return Spec.Low;
        }

        return CheckGpu(GraphicsDeviceName, Application.IsIos ? config.IOSGpuList : config.AndroidGpuList);
    }

    /// <summary>
    /// The highest class among the entries whose name starts the device name and whose model threshold the device's
    /// first number meets; <see cref="Spec.Low"/> when the configuration is missing, or at once when a matching
    /// device name carries no usable number.
    /// </summary>
    public static Spec CheckGpu(string deviceName, GpuData[] gpuList)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        ArgumentNullException.ThrowIfNull(gpuList);
        if (BasicConfig.Instance is null)
        {
            return Spec.Low;
        }

        var result = Spec.Low;
        foreach (var entry in gpuList)
        {
            if (!Regex.IsMatch(deviceName, "^" + entry.gpuName))
            {
                continue;
            }

            var number = FirstNumber.Match(deviceName);
            if (!number.Success || !int.TryParse(number.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var model))
            {
                return Spec.Low;
            }

            if (model >= entry.modelNumber && entry.spec > result)
            {
                result = entry.spec;
            }
        }

        return result;
    }

}
