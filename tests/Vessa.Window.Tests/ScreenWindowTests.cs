/*
 * Checks, in a real window, that a screen capture is complete and upright, that copied text
 * reaches a clipboard other than the recording one, and that a canvas panel follows the window's
 * size and safe area. Each test passes InProcessDesktop.Run a callback that builds the scene, then
 * asserts on locals which the callback or its components filled during the run. The two private
 * components do the work that must wait for a certain frame: CaptureAtFrame hands over a texture,
 * and ResizeWatch steps through a resize and a notch before it quits the app.
 */
using System.Numerics;
using SafeAreaCanvas;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Window;

/// <summary>The window's own services seen from the game: screen captures, a resized window and the fitted canvas.</summary>
[Collection(InProcessDesktopCollection.Name)]
public sealed class ScreenWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-screen-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void AScreenCaptureHoldsTheWindowAsDrawnTheRightWayUp()
    {
        Texture? shot = null;
        var exit = InProcessDesktop.Run(folder, 320, 480, 30, _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(320f, 480f));
            // The canvas is 480 units high, so an inset of 240 from the bottom leaves red the
            // upper half, and the blue image's inset from the top leaves it the lower one.
            UiFactory.CreateImage("Top", canvas, new Color(0.9f, 0.1f, 0.1f)).RectTransform.StretchFill(bottom: 240f);
            UiFactory.CreateImage("Bottom", canvas, new Color(0.1f, 0.2f, 0.9f)).RectTransform.StretchFill(top: 240f);
            new SceneObject("Capturer").AddComponent<CaptureAtFrame>().Done = texture => shot = texture;
        });

        Assert.Equal(0, exit);
        Assert.NotNull(shot);
        Assert.Equal((320, 480), (shot.Width, shot.Height));
        var colours = new HashSet<uint>();
        // Four bytes make one pixel, so each step reads one whole colour; a blank capture would
        // leave a single entry in the set.
        for (var i = 0; i < shot.Pixels.Length; i += 4)
        {
            colours.Add(BitConverter.ToUInt32(shot.Pixels.Slice(i, 4)));
        }

        Assert.True(colours.Count > 1, "the capture is one colour");
        // Rows bottom up, as every texture: the red half is at the top.
        var top = shot.GetPixel(160, 400);
        // Row 80 lies in the blue half (rows 0 to 239) and row 400 in the red one. In a capture
        // turned upside down, row 400 would hold what belongs in row 79, and both colour checks
        // would fail.
        var bottom = shot.GetPixel(160, 80);
        Assert.True(top.R > 0.8f && top.B < 0.2f, $"top {top}");
        Assert.True(bottom.B > 0.8f && bottom.R < 0.2f, $"bottom {bottom}");
    }

    [WindowFact]
    public void TheWindowsClipboardIsTheSystemsAndTheGraphicsDeviceIsNamed()
    {
        string? pasted = null;
        string? device = null;
        IClipboard? clipboard = null;
        var exit = InProcessDesktop.Run(folder, 320, 480, 10, _ =>
        {
            // Taken while the world is running and kept in a local, so that its type can be
            // checked after the run.
            clipboard = World.Current!.Device.Clipboard;
            KQ.PluginManager.SetClipBoard("Vessa ステージ 3 & \"more\"");
            pasted = clipboard.GetText();
            device = KQ.PerformanceChecker.GraphicsDeviceName;
        });

        Assert.Equal(0, exit);
        // The text coming back does not by itself tell which clipboard held it, so the type is
        // checked as well.
        Assert.IsNotType<RecordingClipboard>(clipboard);
        Assert.Equal("Vessa ステージ 3 & \"more\"", pasted);
        Assert.False(string.IsNullOrWhiteSpace(device), "the OpenGL renderer was not named");
    }

    [WindowFact]
    public void ResizingTheWindowRefitsTheCanvasToTheNewScreenAndItsSafeArea()
    {
        ResizeWatch? watch = null;
        var exit = InProcessDesktop.Run(folder, 540, 960, 5000, _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(750f, 1334f));
            var panel = UiFactory.CreatePanel("Panel", canvas);
            UiFactory.CreateImage("Face", panel, new Color(0.3f, 0.7f, 0.3f));
            var bounds = canvas.AddComponent<SetCanvasBounds>();
            bounds.panel = panel;
            watch = new SceneObject("Watch").AddComponent<ResizeWatch>();
            // Has to come before the fifth frame, when the watch first uses the panel without a
            // null check.
            watch.Bind(panel, bounds);
        });

        Assert.Equal(0, exit);
        Assert.NotNull(watch);
        Assert.Equal(new Rect(0f, 0f, 540f, 960f), watch.Before);
        Assert.Equal((400, 640), watch.ResizedScreen);
        Assert.Equal(new Rect(0f, 0f, 400f, 640f), watch.Resized);
        // The safe area starts 40 above the bottom and is 560 high, which leaves 640 - 40 - 560 =
        // 40 free at the top as well.
        Assert.Equal(new Rect(0f, 40f, 400f, 560f), watch.Notched);
        // One fit for each of the three areas: the first window, the resized one and the notched
        // one. A fitter that applied itself again on unchanged frames would count higher.
        Assert.Equal(3, watch.ApplyCount);
    }

    private sealed class CaptureAtFrame : Component
    {
        public Action<Texture>? Done { get; set; }

        protected override void OnUpdate()
        {
            // An equality, not a minimum, so the capture is asked for once and not again on later
            // frames.
            if (World.Clock.FrameCount == 10)
            {
                Capture().Forget("the test capture");
            }
        }

        /// <summary>
        /// With no Done set, the null-conditional call skips its argument too, so no capture is
        /// taken.
        /// </summary>
        private async Task Capture() => Done?.Invoke(await ImageCaptureManager.Instance.CaptureTexture2D());
    }

    /// <summary>Asks for a new window size, waits until the window has it, then sets a notch; quits when done.</summary>
    private sealed class ResizeWatch : Component
    {
        private RectTransform? panel;
        private SetCanvasBounds? bounds;
        /// <summary>
        /// Negative until the notch is set, then the frame it was set on; the sign keeps the resize
        /// step from running twice.
        /// </summary>
        private long notchedAt = -1;

        public Rect Before { get; private set; }

        public (int, int) ResizedScreen { get; private set; }

        public Rect Resized { get; private set; }

        public Rect Notched { get; private set; }

        public int ApplyCount { get; private set; }

        public void Bind(RectTransform fitted, SetCanvasBounds fitter) => (panel, bounds) = (fitted, fitter);

        /// <summary>
        /// Moves through three steps by frame number and window size: record and ask, wait for the
        /// size and set the notch, then read the result and quit. If the size never arrives, the
        /// later properties keep their defaults and the test's comparisons fail.
        /// </summary>
        protected override void OnLateUpdate()
        {
            var screen = World.Screen;
            var frame = World.Clock.FrameCount;
            if (frame == 5)
            {
                Before = panel!.ScreenRect;
                screen.RequestWindowSize(400, 640);
            }
            else if (frame > 5 && notchedAt < 0 && screen.Width == 400 && screen.Height == 640)
            {
                // The window system resizes in its own time; the fit follows in the frame the screen changes.
                ResizedScreen = (screen.Width, screen.Height);
                Resized = panel!.ScreenRect;
                // A notch at the top and a home strip at the bottom.
                screen.SafeArea = new Rect(0f, 40f, 400f, 560f);
                notchedAt = frame;
            }
            else if (notchedAt > 0 && frame == notchedAt + 2)
            {
                // Read two frames after the notch was set, for example on frame 14 for a notch set
                // on frame 12, so the fitter has had whole frames in which to see the new safe
                // area.
                Notched = panel!.ScreenRect;
                ApplyCount = bounds!.ApplyCount;
                Application.Quit();
            }
        }
    }
}
