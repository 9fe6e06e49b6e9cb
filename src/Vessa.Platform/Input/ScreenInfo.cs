namespace Vessa.Platform;

/// <summary>An axis-aligned rectangle in pixels or units: x, y of the bottom-left corner, width, height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;
}

/// <summary>The window's size, safe area and rendering resolution.</summary>
public sealed class ScreenInfo
{
    private Rect? safeArea;
    private (int Width, int Height)? systemSize;
    private (int Width, int Height)? requestedWindowSize;

    public ScreenInfo(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Pixels per inch of the display; 96 on a desktop unless the backend knows better.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// The part of the screen not covered by notches or system bars, in pixels from the bottom left. Unless one is set,
    /// it is the whole screen (a desktop window has neither), and so it follows the window's size.
    /// </summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Width) || !float.IsFinite(value.Height)
                || value.Width < 0f || value.Height < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(SafeArea), value, "A safe area is a finite rectangle of no negative size.");
            }

            safeArea = value;
        }
    }

    /// <summary>Goes back to the whole screen as the safe area.</summary>
    public void ClearSafeArea() => safeArea = null;

    /// <summary>
    /// The display's own size in pixels (a phone's panel). Unless one is set it is the screen's size: on a desktop the
    /// window is the app's display.
    /// </summary>
    public int SystemWidth => systemSize?.Width ?? Width;

    public int SystemHeight => systemSize?.Height ?? Height;

    public void SetSystemSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A display must be positive in size, not {width}×{height}.");
        }

        systemSize = (width, height);
    }

    /// <summary>
    /// Asks the backend to give the window this size in pixels (a desktop window resizes at the next frame; without a
    /// window the screen takes the size at the next frame). The screen's size changes only once the backend has done so.
    /// </summary>
    public void RequestWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window must be positive in size, not {width}×{height}.");
        }

        requestedWindowSize = (width, height);
    }

    /// <summary>For backends: the pending window-size request, taken once.</summary>
    public bool TryTakeWindowSizeRequest(out int width, out int height)
    {
        if (requestedWindowSize is { } size)
        {
            requestedWindowSize = null;
            (width, height) = size;
            return true;
        }

        (width, height) = (0, 0);
        return false;
    }

    /// <summary>The resolution the scene is rendered at (may be capped below the window's size).</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Asks the backend to render at this resolution.</summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A resolution must be positive, not {width}×{height}.");
        }

        RenderWidth = width;
        RenderHeight = height;
    }

    /// <summary>Called by the backend (or a test) when the window changes size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen must be positive in size, not {width}×{height}.");
        }

        Width = width;
        Height = height;
        RenderWidth = width;
        RenderHeight = height;
    }
}
