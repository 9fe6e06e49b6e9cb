using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// Something on a canvas that can be hit by the pointer and may be drawn: a colour, a raycast flag and the
/// object's rectangle. The base draws nothing; <see cref="Image"/> and <see cref="Text"/> draw, and a graphic
/// derived straight from this one is an invisible hit area.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a button (or other control) that tints this graphic by its state.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>True when the renderer has nothing to draw for this graphic (it still takes pointer input).</summary>
    public virtual bool DrawsNothing => true;

    public RectTransform RectTransform => rectTransform ??= RectTransform.GetOrAdd(SceneObject);

    /// <summary>The nearest canvas at or above this graphic, or none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Whether a press at this screen pixel lands on the graphic.</summary>
    public bool Raycast(Vector2 screenPoint)
        => RaycastTarget && IsActiveAndEnabled && RectTransform.ScreenRect.Contains(screenPoint) && IsRaycastLocationValid(screenPoint);

    /// <summary>Lets a graphic refuse a hit inside its rectangle (e.g. a round button).</summary>
    protected virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected override void OnCreated() => rectTransform = RectTransform.GetOrAdd(SceneObject);
}

/// <summary>An invisible graphic that takes pointer input over its rectangle.</summary>
public class HitArea : Graphic
{
}
