using System.ComponentModel;
using System.Diagnostics;

namespace Vessa.Platform;

/// <summary>
/// Opens web addresses with the operating system's opener: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's
/// default handler for the address on Windows. The address is passed as one argument of a started program, never
/// through a command interpreter, so no text in it can run anything.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly string? program;

    /// <param name="program">The opener to start with the address as its only argument; by default the platform's own.</param>
    public SystemUrlOpener(string? program = null)
    {
        this.program = program;
    }

    public void Open(string url)
    {
        var start = CreateStartInfo(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException($"The address could not be opened: starting \"{start.FileName}\" failed ({exception.Message}).", exception);
        }
    }

    /// <summary>How the opener is started for <paramref name="url"/>.</summary>
    public ProcessStartInfo CreateStartInfo(string url)
    {
        WebAddress.Require(url);
        if (program is null && OperatingSystem.IsWindows())
        {
            // The shell's handler for the http(s) scheme: the default browser. No command interpreter is involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
