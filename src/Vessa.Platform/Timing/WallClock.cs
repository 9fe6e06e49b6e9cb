using System.Globalization;

namespace Vessa.Platform;

/// <summary>The machine's calendar time, for texts that must differ from one run to the next (cache-busting stamps).</summary>
public static class WallClock
{
    // Calendar time is the point: a URL stamp must be new at every fetch; nothing times game behaviour with it.
    public static string LocalStamp() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
