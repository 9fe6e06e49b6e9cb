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

    public ScreenInfo(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Pixels per inch of the display; 96 on a desktop unless the backend knows better.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen on a desktop.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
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
