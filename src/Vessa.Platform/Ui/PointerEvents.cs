using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// One pointer's press as the UI routes it. Each pointer keeps one instance for its whole life and updates it
/// in place, so a handler that needs values later copies them rather than keeping the instance.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>
    /// A press of its own: the UI keeps one per screen pointer (ids 0..9); game code makes one with another id for a
    /// press that comes from elsewhere, such as a key acting as a press on a control.
    /// </summary>
    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>The finger id; 0 is the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Current position in screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The graphic hit when the press began.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The object that took the press (got pointer-down, or would get the click); none if nothing did.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag events of this press, or none.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The wheel's movement, in notches (positive: away from the user), during a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Still able to become a click (no drag has taken the press over).</summary>
    public bool EligibleForClick { get; internal set; }

    internal bool IsPressed { get; set; }

    internal void Begin(Vector2 position)
    {
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PressedGraphic = null;
        PointerPress = null;
        PointerDrag = null;
        IsDragging = false;
        EligibleForClick = false;
        IsPressed = true;
    }

    internal void End()
    {
        IsPressed = false;
        IsDragging = false;
        EligibleForClick = false;
        PressedGraphic = null;
        PointerPress = null;
        PointerDrag = null;
    }
}

/// <summary>Receives the press on the graphic it sits on, or on a graphic below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that this object took, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release that both landed on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the start of a drag: the press moved beyond the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives every move of a drag. Implementing it makes the object take the drags that start on it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the release that ends a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives the mouse wheel while the pointer is over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
