using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;

namespace Vessa.Platform.Ui;

/// <summary>Something that draws on the immediate-mode overlay while it wants to.</summary>
public interface IOverlayDrawer
{
    /// <summary>Read once a frame; while no drawer wants the overlay, no overlay frame runs and nothing is drawn.</summary>
    bool WantsOverlay { get; }

    /// <summary>Called once a frame, after the late updates, with the overlay's drawing calls.</summary>
    void OnOverlay(OverlayGui gui);
}

/// <summary>
/// Where an overlay font comes from: a TrueType file (the face at <paramref name="FaceIndex"/> of a collection) and its
/// pixel size, with Japanese glyphs besides the Latin ones when <paramref name="Japanese"/>; the built-in font without a file.
/// </summary>
public readonly record struct OverlayFont(string? Path, float Size, int FaceIndex = 0, bool Japanese = false);

/// <summary>
/// The immediate-mode overlay (Dear ImGui): drawers registered here describe their windows, buttons, scrolling panes
/// and text anew every frame, after the late updates, from the frame's pointer and wheel input. The frame's draw lists
/// are kept for the window backend, which draws them over the UI; headless, nothing draws them but buttons still work,
/// so tests press them. Overlay coordinates are pixels from the top-left corner of the screen.
/// </summary>
/// <remarks>
/// The ImGui context is made with the first frame that a drawer wants, so a world whose drawers never show anything
/// (a release build) never loads the native library. While the overlay is up, presses over its windows do not reach
/// the UI below (see <see cref="Covers"/>).
/// </remarks>
public sealed class OverlayGui : IWorldSystem<OverlayGui>, IDisposable
{
    private readonly List<IOverlayDrawer> drawers = new();
    private readonly List<Rect> windows = new();
    private readonly List<Rect> lastWindows = new();
    private readonly Dictionary<string, Rect> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rect> lastButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> reportedScroll = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OverlayTextLayout> textLayouts = new(StringComparer.Ordinal);
    private readonly World world;
    private IntPtr context;
    private bool frameOpen;
    private bool inWindow;

    private OverlayGui(World world)
    {
        this.world = world;
    }

    static OverlayGui IWorldSystem<OverlayGui>.Create(World world) => new(world);

    /// <summary>The font of overlays made from now on; the window host sets it before its world starts.</summary>
    public static OverlayFont Font { get; set; } = new(null, 13f);

    /// <summary>An overlay frame ran this frame: its draw lists are ready to draw.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Bumped when the font atlas is made anew; the window backend uploads it again.</summary>
    internal int AtlasVersion { get; private set; }

    /// <summary>The native context, once made.</summary>
    internal bool HasContext => context != IntPtr.Zero;

    public void Add(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!drawers.Contains(drawer))
        {
            drawers.Add(drawer);
        }
    }

    public void Remove(IOverlayDrawer drawer) => drawers.Remove(drawer);

    /// <summary>Whether a screen pixel (bottom-left origin, as the UI's pointers) lies on a window of the last overlay frame.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        if (!HasFrame)
        {
            return false;
        }

        var point = ToOverlay(screenPoint);
        foreach (var window in lastWindows)
        {
            if (window.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The screen rectangle (pixels, bottom-left origin) of the button drawn with this label in the last overlay frame;
    /// for tests and scripts that press it.
    /// </summary>
    public bool TryGetButton(string label, out Rect screenRect)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (lastButtons.TryGetValue(label, out var rect))
        {
            var height = world.Screen.Height;
            screenRect = new Rect(rect.X, height - rect.YMax, rect.Width, rect.Height);
            return true;
        }

        screenRect = default;
        return false;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate)
        {
            return;
        }

        HasFrame = false;
        if (!AnyDrawerWants())
        {
            lastWindows.Clear();
            lastButtons.Clear();
            return;
        }

        EnsureContext();
        ImGui.SetCurrentContext(context);
        BeginFrame();
        try
        {
            for (var i = 0; i < drawers.Count; i++)
            {
                var drawer = drawers[i];
                if (!drawer.WantsOverlay)
                {
                    continue;
                }

                try
                {
                    drawer.OnOverlay(this);
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception, $"{drawer.GetType().Name} failed drawing its overlay");
                }
                finally
                {
                    // A drawer that threw inside a window leaves it open; close it so the frame stays whole.
                    if (inWindow)
                    {
                        EndWindow();
                    }
                }
            }
        }
        finally
        {
            ImGui.Render();
            frameOpen = false;
            HasFrame = true;
            lastWindows.Clear();
            lastWindows.AddRange(windows);
            lastButtons.Clear();
            foreach (var (label, rect) in buttons)
            {
                lastButtons[label] = rect;
            }
        }
    }

    // ---- drawing calls, valid inside OnOverlay ------------------------------------------------

    /// <summary>
    /// Opens a borderless window at a fixed rectangle (overlay pixels). With <paramref name="background"/> false it is
    /// see-through; <paramref name="onTop"/> false keeps it behind windows opened later even when pressed;
    /// <paramref name="padded"/> false lets items reach its edges.
    /// </summary>
    public void BeginWindow(string id, Rect area, bool background = true, bool onTop = true, bool padded = true)
    {
        RequireFrame();
        if (inWindow)
        {
            throw new InvalidOperationException("An overlay window is already open; end it first.");
        }

        ImGui.SetNextWindowPos(new Vector2(area.X, area.Y));
        ImGui.SetNextWindowSize(new Vector2(area.Width, area.Height));
        var flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize
            | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoCollapse;
        if (!background)
        {
            flags |= ImGuiWindowFlags.NoBackground;
        }

        if (!onTop)
        {
            flags |= ImGuiWindowFlags.NoBringToFrontOnFocus;
        }

        if (!padded)
        {
            ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
            ImGui.PushStyleVar(ImGuiStyleVar.WindowBorderSize, 0f);
        }

        ImGui.Begin(id, flags);
        if (!padded)
        {
            ImGui.PopStyleVar(2);
        }

        inWindow = true;
        windows.Add(area);
    }

    public void EndWindow()
    {
        RequireWindow();
        ImGui.End();
        inWindow = false;
    }

    /// <summary>
    /// Opens a scrolling pane of <paramref name="size"/> (0 on an axis: the rest of the window) at the cursor. The pane
    /// starts at <paramref name="scroll"/>; the wheel over it scrolls it, and <see cref="EndScrollView"/> hands the new
    /// position back.
    /// </summary>
    public void BeginScrollView(string id, Vector2 size, Vector2 scroll)
    {
        RequireWindow();
        if (!reportedScroll.TryGetValue(id, out var reported) || reported != scroll)
        {
            ImGui.SetNextWindowScroll(scroll);
        }

        ImGui.BeginChild(id, size, true, ImGuiWindowFlags.HorizontalScrollbar);
    }

    /// <summary>Closes the pane opened last and returns its scroll position.</summary>
    public Vector2 EndScrollView(string id)
    {
        RequireWindow();
        var scroll = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
        ImGui.EndChild();
        reportedScroll[id] = scroll;
        return scroll;
    }

    /// <summary>Puts the next item beside the last one instead of below it.</summary>
    public void SameLine() => ImGui.SameLine();

    /// <summary>
    /// A button of <paramref name="size"/> at the cursor; true in the frame it is clicked. The label shows up to a
    /// "##", the part after it only tells buttons of the same label apart.
    /// </summary>
    public bool Button(string label, Vector2 size)
    {
        RequireWindow();
        var clicked = ImGui.Button(label, size);
        buttons[label] = new Rect(ImGui.GetItemRectMin().X, ImGui.GetItemRectMin().Y, ImGui.GetItemRectSize().X, ImGui.GetItemRectSize().Y);
        return clicked;
    }

    /// <summary>A button at a fixed rectangle (overlay pixels) inside the open window.</summary>
    public bool ButtonAt(string label, Rect rect)
    {
        RequireWindow();
        ImGui.SetCursorScreenPos(new Vector2(rect.X, rect.Y));
        return Button(label, new Vector2(rect.Width, rect.Height));
    }

    /// <summary>
    /// A framed box <paramref name="width"/> pixels wide at the cursor showing <paramref name="text"/> with its rich-text
    /// colours, left-aligned and wrapped to the box, as tall as its lines. Only the lines in view are drawn; the layout
    /// is kept while the text and width stay the same.
    /// </summary>
    public void RichTextBox(string id, string text, float width)
    {
        RequireWindow();
        ArgumentNullException.ThrowIfNull(text);
        const float padding = 6f;
        var fontSize = ImGui.GetFontSize();
        if (!textLayouts.TryGetValue(id, out var layout))
        {
            layout = new OverlayTextLayout();
            textLayouts[id] = layout;
        }

        layout.Update(text, Math.Max(1f, width - 2f * padding), fontSize, GlyphAdvance);
        var lineHeight = fontSize + 2f;
        var height = layout.LineCount * lineHeight + 2f * padding;
        var origin = ImGui.GetCursorScreenPos();
        ImGui.Dummy(new Vector2(width, height));

        var drawList = ImGui.GetWindowDrawList();
        var max = origin + new Vector2(width, height);
        drawList.AddRectFilled(origin, max, ImGui.GetColorU32(ImGuiCol.FrameBg), 3f);
        drawList.AddRect(origin, max, ImGui.GetColorU32(ImGuiCol.Border), 3f);

        var clipMin = drawList.GetClipRectMin();
        var clipMax = drawList.GetClipRectMax();
        var first = Math.Max(0, (int)((clipMin.Y - origin.Y - padding) / lineHeight));
        var last = Math.Min(layout.LineCount - 1, (int)((clipMax.Y - origin.Y - padding) / lineHeight));
        var defaultColor = ImGui.GetColorU32(ImGuiCol.Text);
        for (var line = first; line <= last; line++)
        {
            var y = origin.Y + padding + line * lineHeight;
            // By index: a foreach over the list interface would box an enumerator for every line of every frame.
            var pieces = layout.PiecesOf(line);
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                var color = piece.Color is { } c ? ImGui.GetColorU32(new Vector4(c.R, c.G, c.B, c.A)) : defaultColor;
                drawList.AddText(new Vector2(origin.X + padding + piece.X, y), color, piece.Text);
            }
        }
    }

    public void Dispose()
    {
        if (context == IntPtr.Zero)
        {
            return;
        }

        ImGui.DestroyContext(context);
        context = IntPtr.Zero;
    }

    /// <summary>The frame's draw lists; only while <see cref="HasFrame"/>.</summary>
    internal ImDrawDataPtr DrawData
    {
        get
        {
            ImGui.SetCurrentContext(context);
            return ImGui.GetDrawData();
        }
    }

    /// <summary>The font atlas as RGBA pixels, for the window backend to upload; it then names its texture.</summary>
    internal void GetFontAtlas(out IntPtr pixels, out int width, out int height)
    {
        ImGui.SetCurrentContext(context);
        ImGui.GetIO().Fonts.GetTexDataAsRGBA32(out pixels, out width, out height);
    }

    internal void SetFontTexture(IntPtr textureId)
    {
        ImGui.SetCurrentContext(context);
        ImGui.GetIO().Fonts.SetTexID(textureId);
    }

    /// <summary>
    /// The width of a character in the current font at its size; a static method, so the delegate handed to the
    /// layout is made once rather than every frame.
    /// </summary>
    private static float GlyphAdvance(char c)
    {
        var font = ImGui.GetFont();
        return font.FindGlyph(c).AdvanceX * ImGui.GetFontSize() / font.FontSize;
    }

    private bool AnyDrawerWants()
    {
        for (var i = 0; i < drawers.Count; i++)
        {
            if (drawers[i].WantsOverlay)
            {
                return true;
            }
        }

        return false;
    }

    private unsafe void EnsureContext()
    {
        if (context != IntPtr.Zero)
        {
            return;
        }

        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        // No settings file: the overlay's windows are placed by code, and nothing is written beside the app.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        var font = Font;
        if (font.Path is { } path && File.Exists(path))
        {
            var ranges = GlyphRanges(font.Japanese ? (ushort*)io.Fonts.GetGlyphRangesJapanese() : (ushort*)io.Fonts.GetGlyphRangesDefault());
            var config = ImGuiNative.ImFontConfig_ImFontConfig();
            config->FontNo = font.FaceIndex;
            fixed (ushort* rangePointer = ranges)
            {
                io.Fonts.AddFontFromFileTTF(path, font.Size, config, (IntPtr)rangePointer);
                // The atlas is built here, while the ranges are pinned.
                io.Fonts.GetTexDataAsRGBA32(out IntPtr _, out int _, out int _);
            }

            ImGuiNative.ImFontConfig_destroy(config);
        }
        else
        {
            io.Fonts.AddFontDefault();
            io.Fonts.GetTexDataAsRGBA32(out IntPtr _, out int _, out int _);
        }

        io.Fonts.SetTexID(IntPtr.Zero);
        var style = ImGui.GetStyle();
        style.WindowRounding = 0f;
        style.ScrollbarSize = 16f;
        AtlasVersion++;
    }

    /// <summary>The given ranges plus the punctuation, arrows and shapes that log lines and labels use ("●", "■", "→").</summary>
    private static unsafe ushort[] GlyphRanges(ushort* baseRanges)
    {
        var ranges = new List<ushort>();
        for (var p = baseRanges; *p != 0; p += 2)
        {
            ranges.Add(p[0]);
            ranges.Add(p[1]);
        }

        ranges.AddRange([0x2000, 0x206F, 0x2190, 0x21FF, 0x2500, 0x25FF, 0x2600, 0x26FF, 0]);
        return ranges.ToArray();
    }

    private void BeginFrame()
    {
        var io = ImGui.GetIO();
        var screen = world.Screen;
        io.DisplaySize = new Vector2(screen.Width, screen.Height);
        io.DeltaTime = Math.Max(world.Clock.UnscaledDeltaTime, 1e-4f);

        var input = world.Input;
        var pointer = ToOverlay(input.PointerPosition);
        io.AddMousePosEvent(pointer.X, pointer.Y);
        io.AddMouseButtonEvent(0, input.PointerHeld);
        if (input.ScrollDelta != 0f)
        {
            io.AddMouseWheelEvent(0f, input.ScrollDelta);
        }

        windows.Clear();
        buttons.Clear();
        ImGui.NewFrame();
        frameOpen = true;
    }

    private Vector2 ToOverlay(Vector2 screenPoint) => new(screenPoint.X, world.Screen.Height - screenPoint.Y);

    private void RequireFrame()
    {
        if (!frameOpen)
        {
            throw new InvalidOperationException("Overlay calls are made inside OnOverlay.");
        }
    }

    private void RequireWindow()
    {
        RequireFrame();
        if (!inWindow)
        {
            throw new InvalidOperationException("Open an overlay window first.");
        }
    }
}

/// <summary>One coloured stretch of a laid-out overlay text line.</summary>
internal readonly record struct OverlayTextPiece(float X, string Text, Color? Color);

/// <summary>Rich text broken into lines that fit a width: at line breaks, then at the last space that fits, else anywhere.</summary>
internal sealed class OverlayTextLayout
{
    private readonly List<TextRun> runs = new();
    private readonly List<List<OverlayTextPiece>> lines = new();
    private string? source;
    private float width;
    private float fontSize;

    public int LineCount => lines.Count;

    public IReadOnlyList<OverlayTextPiece> PiecesOf(int line) => lines[line];

    public void Update(string text, float maxWidth, float size, Func<char, float> advance)
    {
        if (ReferenceEquals(text, source) && maxWidth == width && size == fontSize)
        {
            return;
        }

        source = text;
        width = maxWidth;
        fontSize = size;
        lines.Clear();
        var plain = RichText.Parse(text, runs);
        var colors = new Color?[plain.Length];
        foreach (var run in runs)
        {
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                colors[i] = run.Color;
            }
        }

        var start = 0;
        while (start <= plain.Length)
        {
            var end = plain.IndexOf('\n', start);
            if (end < 0)
            {
                end = plain.Length;
            }

            WrapLine(plain, colors, start, end, advance);
            start = end + 1;
        }
    }

    private void WrapLine(string plain, Color?[] colors, int start, int end, Func<char, float> advance)
    {
        var lineStart = start;
        var x = 0f;
        var lastSpace = -1;
        for (var i = start; i < end; i++)
        {
            var step = advance(plain[i]);
            if (x + step > width && i > lineStart)
            {
                var breakAt = lastSpace > lineStart ? lastSpace + 1 : i;
                AddLine(plain, colors, lineStart, breakAt, advance);
                lineStart = breakAt;
                lastSpace = -1;
                x = 0f;
                for (var j = lineStart; j < i; j++)
                {
                    x += advance(plain[j]);
                }
            }

            if (plain[i] == ' ')
            {
                lastSpace = i;
            }

            x += step;
        }

        AddLine(plain, colors, lineStart, end, advance);
    }

    private void AddLine(string plain, Color?[] colors, int start, int end, Func<char, float> advance)
    {
        var pieces = new List<OverlayTextPiece>();
        var x = 0f;
        var pieceStart = start;
        var pieceX = 0f;
        for (var i = start; i <= end; i++)
        {
            if (i == end || (i > pieceStart && colors[i] != colors[pieceStart]))
            {
                if (i > pieceStart)
                {
                    pieces.Add(new OverlayTextPiece(pieceX, plain[pieceStart..i], colors[pieceStart]));
                }

                pieceStart = i;
                pieceX = x;
            }

            if (i < end)
            {
                x += advance(plain[i]);
            }
        }

        lines.Add(pieces);
    }
}
