using System.Reflection;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// The device calls of the app: the clipboard, the app's version name (on the desktop from the app's own assembly) and
/// the share links of two social services, opened in the user's browser.
/// </summary>
public static class PluginManager
{
    /// <summary>The micro-blogging service's web compose page.</summary>
    public const string TwitterComposeUrl = "https://twitter.com/intent/tweet";

    /// <summary>The messaging app's link that sends a text.</summary>
    public const string LineSendTextUrl = "https://line.me/R/msg/text/";

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    public static void SetClipBoard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Device.Clipboard.SetText(text);
    }

    /// <summary>Opens the compose page of the micro-blogging service with <paramref name="text"/> filled in; <paramref name="path"/> is not used.</summary>
    public static void PostToTwitter(string text, string? path = null) => Device.UrlOpener.Open(TwitterShareUrl(text));

    /// <summary>Opens the messaging app's link that sends <paramref name="text"/>.</summary>
    public static void PostTextToLine(string text) => Device.UrlOpener.Open(LineShareUrl(text));

    /// <summary>Sharing an image with the messaging app is not offered: does nothing.</summary>
    public static void PostImageToLine(string path)
    {
    }

    /// <summary>The compose link for <paramref name="text"/>: the text escaped for a URL (UTF-8) after "text=".</summary>
    public static string TwitterShareUrl(string text) => TwitterComposeUrl + "?text=" + EscapeUrl(text);

    /// <summary>The send-text link for <paramref name="text"/>: the escaped text is the whole query.</summary>
    public static string LineShareUrl(string text) => LineSendTextUrl + "?" + EscapeUrl(text);

    /// <summary>
    /// Escapes every character that is not unreserved in a URL as UTF-8 percent codes, so the text stays one query
    /// value: no quote, '&amp;', '#', space or '?' in it can end the value or start another.
    /// </summary>
    public static string EscapeUrl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.EscapeDataString(text);
    }

    /// <summary>
    /// The app's version name: the informational version of the program's entry assembly without its build metadata
    /// (the "+commit" suffix the build may append), else its assembly version; empty when neither is known.
    /// </summary>
    public static string GetBundleVersion() => VersionNameOf(Assembly.GetEntryAssembly());

    internal static string VersionNameOf(Assembly? assembly)
    {
        if (assembly is null)
        {
            return "";
        }

        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            return WithoutBuildMetadata(informational);
        }

        return assembly.GetName().Version?.ToString(3) ?? "";
    }

    private static DeviceServices Device => World.Require().Device;

    /// <summary>"1.2.3+abc123" → "1.2.3"; a version without metadata stays as it is.</summary>
    internal static string WithoutBuildMetadata(string version)
    {
        var plus = version.IndexOf('+');
        return (plus >= 0 ? version[..plus] : version).Trim();
    }
}
