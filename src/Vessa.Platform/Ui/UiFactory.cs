using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>Builds UI objects from code: a canvas, then panels, images, labels and buttons inside it.</summary>
public static class UiFactory
{
    /// <summary>
    /// A root object with a canvas that scales <paramref name="referenceResolution"/> to the screen,
    /// matching its width (0), its height (1) or a blend.
    /// </summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0f, int sortOrder = 0)
    {
        var sceneObject = new SceneObject(name);
        var canvas = sceneObject.AddComponent<Canvas>();
        var scaler = sceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle that fills its parent.</summary>
    public static RectTransform CreatePanel(string name, Component parent)
    {
        var rect = CreateChild(name, parent);
        rect.StretchFill();
        return rect;
    }

    /// <summary>A rectangle under <paramref name="parent"/> with the default layout (100 × 100, centred).</summary>
    public static RectTransform CreateChild(string name, Component parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var sceneObject = new SceneObject(parent.World, name);
        sceneObject.Transform.SetParent(parent.Transform, false);
        return RectTransform.GetOrAdd(sceneObject);
    }

    /// <summary>A plain-coloured (or textured) image filling its parent; set its layout through <see cref="Graphic.RectTransform"/>.</summary>
    public static Image CreateImage(string name, Component parent, Color color, Texture? texture = null)
    {
        var image = CreatePanel(name, parent).AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text CreateText(string name, Component parent, string content, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = CreatePanel(name, parent).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a coloured background image filling its parent, and a centred label when one is given.</summary>
    public static Button CreateButton(string name, Component parent, Color color, string? label = null, float fontSize = 32f, Color? labelColor = null)
    {
        var background = CreateImage(name, parent, color);
        var button = background.AddComponent<Button>();
        if (label is not null)
        {
            var text = CreateText("Label", background, label, fontSize, labelColor ?? Color.Black);
            text.RaycastTarget = false;
        }

        return button;
    }

    /// <summary>An invisible rectangle that takes pointer input, filling its parent.</summary>
    public static HitArea CreateHitArea(string name, Component parent) => CreatePanel(name, parent).AddComponent<HitArea>();

    /// <summary>A canvas group on <paramref name="target"/>'s object, added when missing.</summary>
    public static CanvasGroup GetOrAddCanvasGroup(Component target)
        => target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
}
