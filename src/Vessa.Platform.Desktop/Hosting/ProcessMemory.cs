using System.Globalization;

namespace Vessa.Platform.Desktop;

/// <summary>The process's resident memory as the Linux kernel counts it (<c>/proc/self/status</c>), for the frame report.</summary>
public static class ProcessMemory
{
    private const string StatusFile = "/proc/self/status";
    private const int MaxStatusBytes = 64 * 1024;

    /// <summary>The most resident memory the process has had (VmHWM) and what it has now (VmRSS), in MiB; null off Linux.</summary>
    public static (double Peak, double Resident)? Read()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(StatusFile))
        {
            return null;
        }

        string text;
        try
        {
            using var stream = File.OpenRead(StatusFile);
            var buffer = new byte[MaxStatusBytes];
            var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            text = System.Text.Encoding.ASCII.GetString(buffer, 0, length);
        }
        catch (IOException)
        {
            return null;
        }

        return Parse(text);
    }

    /// <summary>
    /// Starts the kernel's peak (VmHWM) again from what the process holds now, so that the peak read later is that of the
    /// frames since; false where the kernel does not offer it.
    /// </summary>
    public static bool RestartPeak()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The report's memory line ("memory: peak … MiB, resident … MiB"), or nothing where it cannot be read.</summary>
    public static string ReportLine()
        => Read() is { } memory
            ? string.Create(CultureInfo.InvariantCulture, $"memory: peak {memory.Peak:0.0} MiB since the start-up, resident at the last frame {memory.Resident:0.0} MiB\n")
            : string.Empty;

    /// <summary>VmHWM and VmRSS of a status file's text in MiB; null when either is missing or not a number of kB.</summary>
    public static (double Peak, double Resident)? Parse(string status)
    {
        ArgumentNullException.ThrowIfNull(status);
        double? peak = null;
        double? resident = null;
        foreach (var line in status.Split('\n'))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line["VmHWM:".Length..]);
            }
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                resident = Kilobytes(line["VmRSS:".Length..]);
            }
        }

        return peak is { } p && resident is { } r ? (p / 1024d, r / 1024d) : null;
    }

    private static double? Kilobytes(string value)
    {
        var parts = value.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 && parts[1] == "kB" && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes)
            ? kilobytes
            : null;
    }
}
