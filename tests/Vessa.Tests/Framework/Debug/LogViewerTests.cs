using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Framework.Debug;

public sealed class LogViewerTests
{
    /// <summary>
    /// The screen size the expected positions are worked out from; the button rectangles and the
    /// centre clicks depend on it.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>One press from <paramref name="fromX"/> dragged in steps to <paramref name="toX"/>, then released.</summary>
    private static void Swipe(HeadlessHost host, float fromX, float toX, bool release = true)
    {
        host.PointerDown(fromX, 400f);
        host.Step();
        // Moves in quarters of the distance, one frame each: from 20 to 530 the pointer passes
        // 147.5, 275 and 402.5 before it arrives.
        for (var i = 1; i <= 4; i++)
        {
            host.PointerMove(new Vector2(fromX + (toX - fromX) * i / 4f, 400f));
            host.Step();
        }

        // Without the release the press is still held on return, so a caller can see that the
        // viewer opens during the drag and not on letting go.
        if (release)
        {
            host.PointerUp();
            host.Step();
        }
    }

    private static Rect ButtonRect(HeadlessHost host, string label)
    {
        // The overlay only knows buttons that were drawn, so a frame must have run since the
        // viewer was opened; otherwise the lookup fails and names the label.
        var gui = host.World.FindSystem<OverlayGui>();
        Assert.NotNull(gui);
        Assert.True(gui.TryGetButton(label, out var rect), $"No overlay button \"{label}\" was drawn.");
        return rect;
    }

    private static void Press(HeadlessHost host, string label) => host.Click(ButtonRect(host, label).Center);

    /// <summary>
    /// The two opening cases and the two failing ones bracket the edges: a start at 99 counts but
    /// 150 does not, and an end at 441 counts but 430 does not.
    /// </summary>
    [DebugBuildTheory]
    [InlineData(50f, 500f, true)]
    [InlineData(50f, 430f, false)]
    [InlineData(150f, 530f, false)]
    [InlineData(99f, 441f, true)]
    public void OnePressFromTheLeftEdgeToTheRightEdgeOpensTheViewer(float fromX, float toX, bool opens)
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("hello");
        // Read after the first log call, since the null-forgiving mark relies on the viewer
        // existing by then.
        var viewer = LogViewer.Instance!;

        Swipe(configured.Host, fromX, toX, release: false);

        Assert.Equal(opens, viewer.IsShowLog);
    }

    /// <summary>One held press through the points of <paramref name="path"/> (x positions), in steps of a frame each, not released.</summary>
    private static void Drag(HeadlessHost host, params float[] path)
    {
        host.PointerDown(path[0], 400f);
        host.Step();
        for (var leg = 1; leg < path.Length; leg++)
        {
            for (var i = 1; i <= 4; i++)
            {
                host.PointerMove(new Vector2(path[leg - 1] + (path[leg] - path[leg - 1]) * i / 4f, 400f));
                host.Step();
            }
        }
    }

    [DebugBuildFact]
    public void OnlyAPressThatBeginsAtTheLeftEdgeCounts()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("hello");
        var host = configured.Host;

        Drag(host, 300f, 20f, 530f); // passes the left edge on its way
        Assert.False(LogViewer.Instance!.IsShowLog);
        host.PointerUp();
        host.Step();

        Drag(host, 20f, 530f);
        Assert.True(LogViewer.Instance!.IsShowLog);
    }

    [DebugBuildTheory]
    [InlineData(180, 90f, 90f, false)] // one tap in the middle
    [InlineData(180, 10f, 170f, true)]
    [InlineData(180, 50f, 170f, false)] // begins past the narrow edge zone
    [InlineData(180, 10f, 130f, false)] // ends before it
    [InlineData(300, 70f, 240f, true)]
    [InlineData(300, 80f, 240f, false)]
    [InlineData(1200, 99f, 1101f, true)] // wide windows keep their 100 pixels
    public void InANarrowWindowTheEdgeZonesShrinkAndNeverMeet(int width, float fromX, float toX, bool opens)
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("hello");
        var host = configured.Host;
        host.World.Screen.RequestWindowSize(width, Height);
        host.Step();
        Assert.Equal(width, host.World.Screen.Width);

        Drag(host, fromX, toX);

        Assert.Equal(opens, LogViewer.Instance!.IsShowLog);
    }

    [DebugBuildFact]
    public void AReleaseBetweenTheEdgesStartsOver()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("hello");
        var host = configured.Host;

        // The two presses together cover 40 to 520, but the first ends at 300 and the second
        // starts there, so neither crosses from edge to edge by itself.
        Swipe(host, 40f, 300f);
        host.PointerDown(300f, 400f);
        host.Step();
        host.PointerMove(new Vector2(520f, 400f));
        host.Step();

        Assert.False(LogViewer.Instance!.IsShowLog);
    }

    [DebugBuildFact]
    public void TheViewerListsTheLogsShowsTheChosenOneAndItsButtonsSitWhereTheyShould()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var host = configured.Host;
        // Made before the first static log call, which gives Network index 0 and BasicLog index 1
        // in the button list.
        var network = new KQDebug("Network", true);
        network.AddLogError("timed out");
        KQDebug.Log("booted");
        var viewer = LogViewer.Instance!;
        // The default log is the one shown at first, even though Network comes before it in the
        // list.
        Assert.Same(KQDebug.BasicLogObject, viewer.ShowLog);

        Swipe(host, 20f, 530f);
        // One more frame, so that the buttons of the opened viewer are drawn before their
        // rectangles are looked up.
        host.Step();

        Assert.True(viewer.IsShowLog);
        // The column starts at 540 - 80 = 460 and ends at 538, two pixels from the screen edge.
        // Close covers 2 to 40 and Reset 42 to 80, which leaves a gap of two pixels between them.
        Assert.Equal(new Rect(Width - 80, 42, 78, 38), ButtonRect(host, LogViewer.ResetLabel));
        Assert.Equal(new Rect(Width - 80, 2, 78, 38), ButtonRect(host, LogViewer.CloseLabel));
        var networkButton = ButtonRect(host, viewer.ButtonLabelOf(0));
        Assert.Equal((150f, 80f), (networkButton.Width, networkButton.Height));
        // The y axis points up here, so the larger YMax belongs to the button that is higher on
        // the screen.
        Assert.True(networkButton.YMax > ButtonRect(host, viewer.ButtonLabelOf(1)).YMax, "The logs are listed top down in the order made.");

        Press(host, viewer.ButtonLabelOf(0));
        Assert.Same(network, viewer.ShowLog);
        Assert.True(viewer.IsShowLog);
    }

    [DebugBuildFact]
    public void ResetClearsEveryListedLogAndCloseHidesTheViewerUntilTheNextSwipe()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var host = configured.Host;
        var network = new KQDebug("Network", true);
        network.AddKey("state", "open");
        KQDebug.LogWarning("slow");
        var viewer = LogViewer.Instance!;
        Swipe(host, 20f, 530f);
        host.Step();

        // Reset has to empty keys as well as lines: Network holds only a key and BasicLog only a
        // line. The viewer stays open.
        Press(host, LogViewer.ResetLabel);
        Assert.Empty(network.KeyLogs);
        Assert.Empty(KQDebug.BasicLogObject.Logs);
        Assert.True(viewer.IsShowLog);

        Press(host, LogViewer.CloseLabel);
        Assert.False(viewer.IsShowLog);
        // The overlay is checked one frame after closing, when a frame has passed in which the
        // viewer had nothing to draw.
        host.Step();
        Assert.False(host.World.FindSystem<OverlayGui>()!.HasFrame);

        Swipe(host, 20f, 530f);
        Assert.True(viewer.IsShowLog);
    }

    [DebugBuildFact]
    public void TheWheelScrollsTheShownText()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var host = configured.Host;
        // Enough lines to overflow the view: 300 lines would fit into 960 pixels only at 3.2
        // pixels each, and text that fits could not scroll.
        for (var i = 0; i < 300; i++)
        {
            KQDebug.LogWarning($"line {i}");
        }

        var viewer = LogViewer.Instance!;
        viewer.Show();
        host.Step(2);
        Assert.Equal(Vector2.Zero, viewer.ScrollPosB);

        // Places the pointer over the shown text without pressing, so the wheel moves that pane
        // (ScrollPosB) and leaves the other one (ScrollPosA) at zero.
        host.World.Input.SetContact(0, false, new Vector2(Width / 2f, Height / 2f));
        for (var i = 0; i < 5; i++)
        {
            // A negative wheel amount moves towards later lines, which raises ScrollPosB.Y.
            host.World.Input.AddScroll(-3f);
            host.Step();
        }

        host.Step(10);
        Assert.True(viewer.ScrollPosB.Y > 100f, $"the text scrolled to {viewer.ScrollPosB}");
        Assert.Equal(Vector2.Zero, viewer.ScrollPosA);
    }

    [DebugBuildFact]
    public void WhileTheViewerIsShownPressesDoNotReachTheUiBelow()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var host = configured.Host;
        KQDebug.Log("hello");
        var canvas = UiFactory.CreateCanvas("Game", new Vector2(Width, Height));
        var button = UiFactory.CreateButton("Under", canvas, Color.White);
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        // This first click proves that the button sits under the screen centre and reacts, so the
        // unchanged count later can only come from the viewer.
        host.Click(new Vector2(Width / 2f, Height / 2f));
        Assert.Equal(1, clicks);

        LogViewer.Instance!.Show();
        // Gives the viewer a frame to take effect before the second click arrives.
        host.Step();
        host.Click(new Vector2(Width / 2f, Height / 2f));

        Assert.Equal(1, clicks);
    }

    [DebugBuildFact]
    public void ALogMadeOnAWorkerThreadIsListedFromTheNextFrame()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("main");
        KQDebug? made = null;
        var worker = new Thread(() => made = new KQDebug("Analytics", true));
        worker.Start();
        // Waiting for the worker also guarantees that its write to the captured variable is
        // visible here.
        worker.Join();

        configured.Host.Step();

        Assert.Same(made, Assert.Single(KQDebug.ViewerLogs, log => log.LogName == "Analytics"));
    }

    [Fact]
    public void WithDebugModeOffLoggingMakesNoViewerAndNoOverlay()
    {
        using var configured = new ConfiguredHost(isDebugMode: false);
        var host = configured.Host;

        KQDebug.LogError("boom");
        _ = new KQDebug("Network", true);
        // The same swipe opens the viewer when debug mode is on, so here it shows that no hidden
        // viewer is listening.
        Swipe(host, 20f, 530f);

        Assert.Null(LogViewer.Instance);
        Assert.Null(host.World.FindSystem<OverlayGui>());
    }

    [ReleaseBuildFact]
    public void AReleaseBuildMakesNoViewerEvenWhenTheAssetAsksForDebugMode()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var host = configured.Host;

        KQDebug.Log("hello");
        Swipe(host, 20f, 530f);

        Assert.Null(LogViewer.Instance);
        Assert.Null(host.World.FindSystem<OverlayGui>());
        Assert.Empty(KQDebug.ViewerLogs);
    }

    [Fact]
    public void OverlayTextBreaksAtLineBreaksAndSpacesAndKeepsItsColours()
    {
        // The tags take no width, so "ab cd " is six characters and fills 60 pixels exactly. The
        // word "ef" would start at 60, so it wraps and stays red, and the line break puts "gh" on
        // a third line.
        var layout = new OverlayTextLayout();

        // Every character is 10 pixels wide; 60 pixels hold six.
        layout.Update("ab <color=red>cd ef</color>\ngh", 60f, 13f, static _ => 10f);

        Assert.Equal(3, layout.LineCount);
        Assert.Equal([new OverlayTextPiece(0f, "ab ", null), new OverlayTextPiece(30f, "cd ", Color.Red)], layout.PiecesOf(0));
        Assert.Equal([new OverlayTextPiece(0f, "ef", Color.Red)], layout.PiecesOf(1));
        Assert.Equal([new OverlayTextPiece(0f, "gh", null)], layout.PiecesOf(2));

        // A word too long for the line has no space to break at, so it is cut after six characters
        // and the other four follow. A second Update replaces the earlier lines.
        layout.Update("abcdefghij", 60f, 13f, static _ => 10f);
        Assert.Equal(["abcdef", "ghij"], Enumerable.Range(0, layout.LineCount).Select(line => layout.PiecesOf(line)[0].Text));
    }
}
