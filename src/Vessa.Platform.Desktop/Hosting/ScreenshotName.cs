using System.Globalization;

namespace Vessa.Platform.Desktop;

/// <summary>File names of the screenshots taken with F12.</summary>
public static class ScreenshotName
{
    /// <summary>"screenshot-20250102T030405.678Z.png" for that UTC moment; the milliseconds keep quick shots apart.</summary>
    public static string For(DateTime utc)
    {
        var moment = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        return "screenshot-" + moment.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture) + ".png";
    }
}
