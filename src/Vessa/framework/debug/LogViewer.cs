using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace KQ;

/// <summary>
/// The on-screen log viewer (debug mode only): one press that begins within 100 pixels of the left edge and is dragged
/// to within 100 pixels of the right edge opens it (in windows narrower than 400 pixels the edge zones are a quarter of
/// the width each, so they never meet). It lists the logs made for it, shows the chosen one's
/// <see cref="KQDebug.Output"/> with its colours, and has "Reset" (clears every listed log) and "Close" at the lower
/// right. Drawn on the immediate-mode overlay; made on demand by the first log that asks for it.
/// </summary>
public sealed class LogViewer : SingletonComponent<LogViewer>, IOverlayDrawer
{
    /// <summary>How near an edge (pixels) the swipe must start and end, in a window of 400 pixels or wider.</summary>
    public const float EdgeWidth = 100f;

    /// <summary>The edge zone of a window <paramref name="screenWidth"/> pixels wide: at most a quarter of it, so half the width lies between the zones.</summary>
    public static float EdgeZoneOf(float screenWidth) => MathF.Min(EdgeWidth, screenWidth / 4f);

    public const string ResetLabel = "Reset";
    public const string CloseLabel = "Close";

    private static readonly Vector2 LogButtonSize = new(150f, 80f);
    private const float LogPaneWidth = 184f;

    private readonly List<KQDebug> debugList = new();
    private readonly List<string> buttonLabels = new();
    private bool isLeftOver;
    private bool isShowLog;
    private Vector2 scrollPosA;
    private Vector2 scrollPosB;
    private KQDebug? showLog;
    private KQDebug? outputOf;
    private int outputVersion = -1;
    private string output = "";
    private OverlayGui? overlay;

    /// <summary>The listed logs, in the order they were added.</summary>
    public IReadOnlyList<KQDebug> DebugList => debugList;

    /// <summary>The log whose text is shown, or none.</summary>
    public KQDebug? ShowLog => showLog;

    public bool IsShowLog => isShowLog;

    /// <summary>How far the list of logs and the shown text are scrolled, in pixels.</summary>
    public Vector2 ScrollPosA => scrollPosA;

    public Vector2 ScrollPosB => scrollPosB;

    public bool WantsOverlay => isShowLog;

    /// <summary>Appends a log to the list; the default log becomes the shown one.</summary>
    public void Add(KQDebug debug)
    {
        ArgumentNullException.ThrowIfNull(debug);
        debugList.Add(debug);
        buttonLabels.Add(string.Concat(debug.LogName, "##", (debugList.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (debug.LogName == KQDebug.BasicLogName)
        {
            showLog = debug;
        }
    }

    /// <summary>The overlay label of the button of the listed log at <paramref name="index"/> (for tests that press it).</summary>
    public string ButtonLabelOf(int index) => buttonLabels[index];

    /// <summary>Shows the viewer, as the swipe does.</summary>
    public void Show() => isShowLog = true;

    /// <summary>Lists a log made for the viewer: at once on the main thread, else at the main thread's next frame.</summary>
    internal static void Register(KQDebug log)
    {
        var world = World.Current;
        if (world is null || world.IsDisposed)
        {
            return;
        }

        if (world.MainThread.IsMainThread)
        {
            AddNow(log);
        }
        else
        {
            world.MainThread.Post(static state => AddNow((KQDebug)state!), log);
        }
    }

    public void OnOverlay(OverlayGui gui)
    {
        var width = Screen.Width;
        var height = Screen.Height;

        gui.BeginWindow("LogViewer", new Rect(0f, 0f, width, height), background: true, onTop: false);
        gui.BeginScrollView("LogViewer/Logs", new Vector2(LogPaneWidth, 0f), scrollPosA);
        for (var i = 0; i < debugList.Count; i++)
        {
            if (gui.Button(buttonLabels[i], LogButtonSize))
            {
                showLog = debugList[i];
            }
        }

        scrollPosA = gui.EndScrollView("LogViewer/Logs");
        gui.SameLine();
        gui.BeginScrollView("LogViewer/Output", Vector2.Zero, scrollPosB);
        if (showLog is not null)
        {
            gui.RichTextBox("LogViewer/Text", OutputOf(showLog), width - 140f);
        }

        scrollPosB = gui.EndScrollView("LogViewer/Output");
        gui.EndWindow();

        gui.BeginWindow("LogViewer/Buttons", new Rect(width - 80f, height - 80f, 78f, 78f), background: false, padded: false);
        if (gui.ButtonAt(ResetLabel, new Rect(width - 80f, height - 80f, 78f, 38f)))
        {
            foreach (var log in debugList)
            {
                log.Clear();
            }
        }

        if (gui.ButtonAt(CloseLabel, new Rect(width - 80f, height - 40f, 78f, 38f)))
        {
            isShowLog = false;
            isLeftOver = false;
        }

        gui.EndWindow();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        overlay = World.GetSystem<OverlayGui>();
        overlay.Add(this);
    }

    protected override void OnUpdate()
    {
        if (isShowLog)
        {
            return;
        }

        if (Input.GetMouseButtonUp(0))
        {
            isLeftOver = false;
            isShowLog = false;
            return;
        }

        var x = Input.MousePosition.X;
        var edge = EdgeZoneOf(Screen.Width);
        if (isLeftOver)
        {
            if (Input.GetMouseButton(0) && x > Screen.Width - edge)
            {
                isShowLog = true;
            }
        }
        else if (Input.GetMouseButtonDown(0) && x < edge)
        {
            // Only where the press begins counts: a held press passing the edge later does not arm it.
            isLeftOver = true;
        }
    }

    protected override void OnDestroyed()
    {
        overlay?.Remove(this);
        base.OnDestroyed();
    }

    private static void AddNow(KQDebug log)
    {
        if (World.Current is null)
        {
            return;
        }

        CreateInstance();
        Instance!.Add(log);
    }

    /// <summary>The shown log's text, built again only when the log has changed.</summary>
    private string OutputOf(KQDebug log)
    {
        var version = log.Version;
        if (!ReferenceEquals(log, outputOf) || version != outputVersion)
        {
            output = log.Output;
            outputOf = log;
            outputVersion = version;
        }

        return output;
    }
}
