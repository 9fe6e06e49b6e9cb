using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// A scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which clips it, see <see cref="RectMask"/>),
/// by dragging anywhere on it or by the mouse wheel over it, and never further than its edges allow. Vertical by
/// default; the content's top starts at the viewport's top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;

    /// <summary>The moving rectangle; anchor it at the viewport's top (anchors and pivot y = 1).</summary>
    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible window onto the content; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public bool Vertical { get; set; } = true;

    /// <summary>
    /// A bar that shows which part of the content is in view: stretched across its parent's width, it covers the share
    /// of its parent's height that the view shows, at the place it shows; hidden while everything fits.
    /// </summary>
    public RectTransform? VerticalScrollbarHandle { get; set; }

    public bool Horizontal { get; set; }

    /// <summary>Units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Whether a drag is moving the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>How far the content is scrolled: 1 at the top, 0 at the bottom (1 when it fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = VerticalRange();
            return range <= 0f || content is null ? 1f : 1f - Math.Clamp(content.AnchoredPosition.Y / range, 0f, 1f);
        }

        set
        {
            if (content is null)
            {
                return;
            }

            var range = VerticalRange();
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, range * (1f - Math.Clamp(value, 0f, 1f)));
        }
    }

    /// <summary>Moves the content by <paramref name="units"/> (positive x to the right, positive y up) within its limits.</summary>
    public void ScrollBy(Vector2 units)
    {
        if (content is null)
        {
            return;
        }

        var position = content.AnchoredPosition;
        if (Vertical)
        {
            position.Y = Math.Clamp(position.Y + units.Y, 0f, VerticalRange());
        }

        if (Horizontal)
        {
            position.X = Math.Clamp(position.X + units.X, -HorizontalRange(), 0f);
        }

        content.AnchoredPosition = position;
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        var scale = ViewRect.PixelScale;
        ScrollBy(new Vector2(scale.X == 0f ? 0f : eventData.Delta.X / scale.X, scale.Y == 0f ? 0f : eventData.Delta.Y / scale.Y));
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>Wheel away from the user shows what is above: the content moves down.</summary>
    public void OnScroll(PointerEventData eventData) => ScrollBy(new Vector2(0f, -eventData.ScrollDelta.Y * ScrollSensitivity));

    protected override void OnLateUpdate()
    {
        // Content that shrank (a folded group) must not stay scrolled past its end.
        ScrollBy(Vector2.Zero);
        UpdateScrollbar();
    }

    private void UpdateScrollbar()
    {
        if (!VerticalScrollbarHandle.IsAlive() || content is null)
        {
            return;
        }

        var handle = VerticalScrollbarHandle!;
        var contentHeight = content.Rect.Height;
        var viewHeight = ViewRect.Rect.Height;
        var fits = contentHeight <= viewHeight || contentHeight <= 0f;
        if (handle.SceneObject.ActiveSelf == fits)
        {
            handle.SceneObject.SetActive(!fits);
        }

        if (fits)
        {
            return;
        }

        var shown = viewHeight / contentHeight;
        var top = 1f - Math.Clamp(content.AnchoredPosition.Y / contentHeight, 0f, 1f - shown);
        handle.AnchorMin = new Vector2(0f, top - shown);
        handle.AnchorMax = new Vector2(1f, top);
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }

    private RectTransform ViewRect => viewport ?? RectTransform.GetOrAdd(SceneObject);

    private float VerticalRange() => content is null ? 0f : Math.Max(0f, content.Rect.Height - ViewRect.Rect.Height);

    private float HorizontalRange() => content is null ? 0f : Math.Max(0f, content.Rect.Width - ViewRect.Rect.Width);
}
