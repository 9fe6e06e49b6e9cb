using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>The UI scene's building blocks: pictures, rounded panels, rimmed labels and chunky buttons, in the game's colours.</summary>
internal static class UiKit
{
    public static readonly Color Cream = new(1f, 0.95f, 0.77f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color GreenFace = new(0.38f, 0.78f, 0.28f);
    public static readonly Color GreenLip = new(0.16f, 0.45f, 0.13f);
    public static readonly Color OrangeFace = new(1f, 0.64f, 0.2f);
    public static readonly Color OrangeLip = new(0.7f, 0.36f, 0.04f);

    /// <summary>The level of a button's click, under the settings' effect level.</summary>
    public const float ClickVolume = 0.35f;

    /// <summary>
    /// Seconds after a screen's buttons come up during which a press does not press them: a player still sawing
    /// (Space held or tapped, a finger going down) when the screen appears must not skip it.
    /// </summary>
    public const float FreshPressSeconds = 0.5f;

    /// <summary>A rectangle anchored and pivoted at <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Area(Component parent, string name, TextAnchor anchor, Vector2 size, Vector2 offset = default)
        => UiFactory.CreateChild(name, parent).AnchorAt(anchor, size, offset);

    /// <summary>A picture that lets presses through.</summary>
    public static Image Picture(Component parent, string name, Texture? texture, Color color, TextAnchor anchor, Vector2 size, Vector2 offset = default)
    {
        var image = Area(parent, name, anchor, size, offset).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded panel of plain colour.</summary>
    public static Image RoundedPanel(Component parent, string name, Color color, TextAnchor anchor, Vector2 size, Vector2 offset = default, float radius = 28f)
        => Picture(parent, name, UiArt.RoundedRect((int)size.X, (int)size.Y, radius), color, anchor, size, offset);

    /// <summary>
    /// A label with a rim of <paramref name="rim"/> units in <paramref name="rimColor"/> and a drop shadow, centred in
    /// its rectangle; the returned label is the front one, and the rim follows its text.
    /// </summary>
    public static Text RimmedLabel(Component parent, string name, string content, float fontSize, Color color, TextAnchor anchor, Vector2 size, Vector2 offset, Color rimColor, float rim)
    {
        var area = Area(parent, name, anchor, size, offset);
        var directions = rim > 6f ? 16 : 8;
        var copies = new List<Text>(directions + 1);
        copies.Add(Layer(area, "Shadow", content, fontSize, Shadow, new Vector2(0f, -rim * 1.6f)));
        for (var i = 0; i < directions; i++)
        {
            var angle = i * MathF.Tau / directions;
            copies.Add(Layer(area, "Rim", content, fontSize, rimColor, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rim));
        }

        var front = Layer(area, "Text", content, fontSize, color, Vector2.Zero);
        area.AddComponent<TextOutline>().Bind(front, copies.ToArray());
        return front;
    }

    /// <summary>A plain label that lets presses through.</summary>
    public static Text Label(Component parent, string name, string content, float fontSize, Color color, TextAnchor anchor, Vector2 size, Vector2 offset = default)
    {
        var area = Area(parent, name, anchor, size, offset);
        var text = area.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A big rounded button: a dark lip under a lighter face with a shine and a rimmed label; the face sinks into the
    /// lip while pressed, and a click sounds a soft tick.
    /// </summary>
    public static Button ChunkyButton(Component parent, string name, string label, Color face, Color lip, TextAnchor anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        const float lipDepth = 14f;
        const float edge = 5f;
        var radius = size.Y * 0.42f;
        var rootImage = Area(parent, name, anchor, size, offset).AddComponent<Image>();
        rootImage.Texture = UiArt.RoundedRect((int)size.X, (int)size.Y, radius);
        rootImage.Color = lip;

        var faceSize = new Vector2(size.X - edge * 2f, size.Y - edge - lipDepth);
        var faceRect = UiFactory.CreateChild("Face", rootImage).AnchorAt(TextAnchor.UpperCenter, faceSize, new Vector2(0f, -edge));
        var faceImage = faceRect.AddComponent<Image>();
        faceImage.Texture = UiArt.RoundedRect((int)faceSize.X, (int)faceSize.Y, radius - edge);
        faceImage.Color = face;
        faceImage.RaycastTarget = false;

        var shineSize = new Vector2(faceSize.X - 36f, faceSize.Y * 0.36f);
        Picture(faceRect, "Shine", UiArt.RoundedRect((int)shineSize.X, (int)shineSize.Y, shineSize.Y / 2f), Color.White.WithAlpha(0.28f), TextAnchor.UpperCenter, shineSize, new Vector2(0f, -8f));
        RimmedLabel(faceRect, "Label", label, fontSize, Color.White, TextAnchor.MiddleCenter, faceSize, new Vector2(0f, 2f), lip, 5f);

        var button = rootImage.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        rootImage.AddComponent<ButtonPressLook>().Bind(button, faceRect, lipDepth - 4f);
        button.FocusIndicator = FocusRing(rootImage, size, radius);
        var click = rootImage.AddComponent<UISelectableSoundHelper>();
        click.SEName = SEName.Click;
        click.Volume = ClickVolume;
        return button;
    }

    /// <summary>A small flat button for the developer panel; the keyboard leaves it alone (Space and Enter saw).</summary>
    public static Button SmallButton(Component parent, string name, string label, Color color, TextAnchor anchor, Vector2 size, Vector2 offset)
    {
        var image = Area(parent, name, anchor, size, offset).AddComponent<Image>();
        image.Texture = UiArt.RoundedRect((int)size.X, (int)size.Y, 14f);
        image.Color = color;
        Label(image, "Label", label, 28f, Color.White, TextAnchor.MiddleCenter, size);
        var button = image.AddComponent<Button>();
        button.KeyboardFocusable = false;
        return button;
    }

    /// <summary>The colour of the ring around the control with the keyboard focus.</summary>
    public static readonly Color FocusColor = new(1f, 0.93f, 0.35f);

    /// <summary>
    /// A bright ring just outside a control of <paramref name="size"/>, shown while the control has the keyboard
    /// focus; hidden at first.
    /// </summary>
    public static SceneObject FocusRing(Component control, Vector2 size, float radius)
    {
        const float gap = 10f;
        const float thickness = 8f;
        var ringSize = size + new Vector2(gap * 2f);
        var ring = Picture(control, "Focus", UiArt.RoundedFrame((int)ringSize.X, (int)ringSize.Y, radius + gap, thickness), FocusColor, TextAnchor.MiddleCenter, ringSize, Vector2.Zero);
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    private static Text Layer(RectTransform area, string name, string content, float fontSize, Color color, Vector2 offset)
    {
        var text = UiFactory.CreateText(name, area, content, fontSize, color);
        text.RaycastTarget = false;
        text.RectTransform.AnchoredPosition = offset;
        return text;
    }
}
