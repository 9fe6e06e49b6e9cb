using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle (or the canvas's).
/// Anchors are fractions of the parent's rectangle; the pivot is a fraction of the own rectangle;
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point; <see cref="SizeDelta"/>
/// is the size beyond the distance between the anchors. Units are the canvas's reference units;
/// <see cref="ScreenRect"/> is in pixels, bottom-left origin, y up. The object's <see cref="Transform.LocalScale"/>
/// scales the rectangle about its pivot; its position and rotation are not used by UI layout.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    private UiSystem? system;
    private int cachedLayoutVersion = -1;
    private int cachedTransformVersion = -1;
    private int cachedScreenWidth;
    private int cachedScreenHeight;
    private Rect localRect;
    private Vector2 screenOrigin;
    private Vector2 screenScale;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value, nameof(Pivot));
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value, nameof(AnchoredPosition));
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta = sizeDelta - change;
            AnchoredPosition = anchoredPosition + change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta = sizeDelta + change;
            AnchoredPosition = anchoredPosition + change * pivot;
        }
    }

    /// <summary>The own rectangle in own units, relative to the pivot (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return localRect;
        }
    }

    /// <summary>The rectangle on the screen in pixels, bottom-left origin, y up.</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLayout();
            var min = screenOrigin + screenScale * new Vector2(localRect.X, localRect.Y);
            var max = screenOrigin + screenScale * new Vector2(localRect.XMax, localRect.YMax);
            return new Rect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>Pixels per own unit on each axis: the canvas's scale factor times the scales up the hierarchy.</summary>
    public Vector2 PixelScale
    {
        get
        {
            EnsureLayout();
            return screenScale;
        }
    }

    /// <summary>
    /// Writes the four corners in screen pixels (the overlay canvas's world space): bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException($"Four corners are written; the span holds {corners.Length}.", nameof(corners));
        }

        var r = ScreenRect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>A screen pixel position in own units, relative to the pivot.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint)
    {
        EnsureLayout();
        return new Vector2(
            screenScale.X == 0f ? 0f : (screenPoint.X - screenOrigin.X) / screenScale.X,
            screenScale.Y == 0f ? 0f : (screenPoint.Y - screenOrigin.Y) / screenScale.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    // ---- layout helpers -----------------------------------------------------------------

    /// <summary>Fills the parent, inset by the given margins (own units).</summary>
    public RectTransform StretchFill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>
    /// Anchors and pivots the rectangle at one of nine points of the parent, at a fixed size;
    /// <paramref name="offset"/> moves it from there (e.g. (20, -20) at the upper left is 20 in from both edges).
    /// </summary>
    public RectTransform AnchorAt(TextAnchor point, Vector2 size, Vector2 offset = default)
    {
        var fraction = point.ToFraction();
        AnchorMin = fraction;
        AnchorMax = fraction;
        Pivot = fraction;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches across the parent's width at a fixed height, along its bottom, middle or top.</summary>
    public RectTransform StretchHorizontally(float verticalFraction, float height, float y = 0f)
    {
        AnchorMin = new Vector2(0f, verticalFraction);
        AnchorMax = new Vector2(1f, verticalFraction);
        Pivot = new Vector2(0.5f, verticalFraction);
        SizeDelta = new Vector2(0f, height);
        AnchoredPosition = new Vector2(0f, y);
        return this;
    }

    /// <summary>Stretches across the parent's height at a fixed width, along its left, centre or right.</summary>
    public RectTransform StretchVertically(float horizontalFraction, float width, float x = 0f)
    {
        AnchorMin = new Vector2(horizontalFraction, 0f);
        AnchorMax = new Vector2(horizontalFraction, 1f);
        Pivot = new Vector2(horizontalFraction, 0.5f);
        SizeDelta = new Vector2(width, 0f);
        AnchoredPosition = new Vector2(x, 0f);
        return this;
    }

    protected override void OnCreated()
    {
        system = World.GetSystem<UiSystem>();
        system.InvalidateLayout();
    }

    protected override void OnDestroyed() => system?.InvalidateLayout();

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform GetOrAdd(SceneObject sceneObject)
        => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    private void Set(ref Vector2 field, Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite.");
        }

        if (field == value)
        {
            return;
        }

        field = value;
        system?.InvalidateLayout();
    }

    private void EnsureLayout()
    {
        var ui = system ??= World.GetSystem<UiSystem>();
        var screen = World.Screen;
        var version = Transform.Version;
        if (cachedLayoutVersion == ui.LayoutVersion && cachedTransformVersion == version
            && cachedScreenWidth == screen.Width && cachedScreenHeight == screen.Height)
        {
            return;
        }

        ComputeLayout(screen);
        cachedLayoutVersion = ui.LayoutVersion;
        cachedTransformVersion = version;
        cachedScreenWidth = screen.Width;
        cachedScreenHeight = screen.Height;
    }

    private void ComputeLayout(ScreenInfo screen)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            // A root canvas covers the whole screen, in units of its scale factor.
            var scale = canvas.ScaleFactor;
            var size = new Vector2(screen.Width, screen.Height) / scale;
            localRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            screenScale = new Vector2(scale);
            screenOrigin = pivot * size * scale;
            return;
        }

        Rect parentRect;
        Vector2 parentOrigin;
        Vector2 parentScale;
        var parent = FindParentRect();
        if (parent is null)
        {
            parentRect = new Rect(0f, 0f, screen.Width, screen.Height);
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
        }
        else
        {
            parentRect = parent.Rect;
            parentOrigin = parent.screenOrigin;
            parentScale = parent.screenScale;
        }

        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var anchorMinPoint = parentMin + anchorMin * parentSize;
        var anchorMaxPoint = parentMin + anchorMax * parentSize;
        var span = anchorMaxPoint - anchorMinPoint;
        var ownSize = span + sizeDelta;
        var pivotPoint = anchorMinPoint + span * pivot + anchoredPosition;

        localRect = new Rect(-pivot.X * ownSize.X, -pivot.Y * ownSize.Y, ownSize.X, ownSize.Y);
        var localScale = Transform.LocalScale;
        screenScale = parentScale * new Vector2(localScale.X, localScale.Y);
        screenOrigin = parentOrigin + parentScale * pivotPoint;
    }

    /// <summary>The nearest rectangle above this one; objects without one in between are passed through.</summary>
    private RectTransform? FindParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectTransform>();
            if (rect is not null)
            {
                return rect;
            }
        }

        return null;
    }
}
