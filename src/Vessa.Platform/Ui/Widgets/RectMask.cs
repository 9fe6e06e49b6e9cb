namespace Vessa.Platform.Ui;

/// <summary>
/// Clips everything below its object to the object's rectangle: nothing of it is drawn, or hit by the pointer, outside.
/// </summary>
public sealed class RectMask : Component
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform => rectTransform ??= RectTransform.GetOrAdd(SceneObject);
}
