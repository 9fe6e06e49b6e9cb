namespace Vessa.Platform;

/// <summary>
/// What the device offers beyond the screen and input: the graphics device's name, the system clipboard, a way to
/// open web pages in the user's browser and copies of the drawn window. Headless, the clipboard and the URL opener only record what they are given;
/// the desktop backend puts the real ones in place.
/// </summary>
public sealed class DeviceServices
{
    private string graphicsDeviceName = "";
    private IClipboard clipboard = new RecordingClipboard();
    private IUrlOpener urlOpener = new RecordingUrlOpener();

    /// <summary>The graphics device as its driver names it (the OpenGL renderer string on the desktop); empty when unknown.</summary>
    public string GraphicsDeviceName
    {
        get => graphicsDeviceName;
        set => graphicsDeviceName = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IClipboard Clipboard
    {
        get => clipboard;
        set => clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IUrlOpener UrlOpener
    {
        get => urlOpener;
        set => urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Copies of the drawn window.</summary>
    public ScreenGrab ScreenGrab { get; } = new();

    /// <summary>The session the host is recording, when it records one (a desktop debug build, or <c>--record</c>).</summary>
    public ISessionRecording? SessionRecording { get; set; }
}

/// <summary>A session being recorded as a replayable script.</summary>
public interface ISessionRecording
{
    /// <summary>Writes the session so far into the data folder and returns the file's path.</summary>
    string SaveSoFar();
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text, or empty when it holds none.</summary>
    string GetText();
}

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address; anything else is refused.</summary>
    void Open(string url);
}

/// <summary>A clipboard of this process only, which keeps every text it was given.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> texts = new();

    /// <summary>Every text set, in order.</summary>
    public IReadOnlyList<string> Texts => texts;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        texts.Add(text);
    }

    public string GetText() => texts.Count > 0 ? texts[^1] : "";
}

/// <summary>An opener that opens nothing and keeps every address it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> urls = new();

    public IReadOnlyList<string> Urls => urls;

    public void Open(string url)
    {
        WebAddress.Require(url);
        urls.Add(url);
    }
}

/// <summary>The check every URL opener makes before it hands an address on.</summary>
public static class WebAddress
{
    /// <summary>Refuses anything but an absolute http or https address, so no opener is ever asked to run a file.</summary>
    public static Uri Require(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"Only http and https addresses are opened, not \"{url}\".", nameof(url));
        }

        return uri;
    }
}
