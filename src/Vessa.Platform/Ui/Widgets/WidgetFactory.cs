using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>Builds the widgets from code, each filling its parent: toggles, sliders, text fields and scroll views.</summary>
public static class WidgetFactory
{
    /// <summary>A square box on the left of its parent with a check mark inside that shows while on.</summary>
    public static Toggle CreateToggle(string name, Component parent, Color box, Color mark, float size = 32f)
    {
        var area = UiFactory.CreateChild(name, parent).AnchorAt(TextAnchor.MiddleLeft, new Vector2(size, size));
        var background = area.AddComponent<Image>();
        background.Color = box;
        var toggle = area.AddComponent<Toggle>();
        var check = UiFactory.CreateImage("Checkmark", area, mark);
        check.RectTransform.StretchFill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        return toggle;
    }

    /// <summary>A slider across its parent: a thin track, a fill up to the value and a handle on it.</summary>
    public static Slider CreateSlider(string name, Component parent, Color track, Color fill, Color handle, float handleWidth = 14f)
    {
        var root = UiFactory.CreatePanel(name, parent);
        root.AddComponent<HitArea>();
        var slider = root.AddComponent<Slider>();

        var bar = UiFactory.CreateImage("Track", root, track);
        bar.RectTransform.StretchHorizontally(0.5f, 8f);
        bar.RaycastTarget = false;
        var fillArea = UiFactory.CreatePanel("FillArea", bar);
        var fillImage = UiFactory.CreateImage("Fill", fillArea, fill);
        fillImage.RaycastTarget = false;

        // The handle's travel stops half a handle in from each end, so it never leaves the track.
        var slideArea = UiFactory.CreatePanel("HandleSlideArea", root);
        slideArea.StretchFill(handleWidth / 2f, 0f, handleWidth / 2f, 0f);
        var knob = UiFactory.CreateImage("Handle", slideArea, handle);
        knob.RectTransform.SizeDelta = new Vector2(handleWidth, 0f);
        knob.RaycastTarget = false;

        slider.FillRect = fillImage.RectTransform;
        slider.HandleRect = knob.RectTransform;
        slider.TargetGraphic = knob;
        return slider;
    }

    /// <summary>A one-line text field filling its parent: a background and its text, left-aligned.</summary>
    public static InputField CreateInputField(string name, Component parent, Color background, Color textColor, float fontSize, string placeholder = "")
    {
        var image = UiFactory.CreateImage(name, parent, background);
        var field = image.AddComponent<InputField>();
        var text = UiFactory.CreateText("Text", image, "", fontSize, textColor, TextAnchor.MiddleLeft);
        text.RectTransform.StretchFill(6f, 2f, 6f, 2f);
        text.WordWrap = false;
        text.RaycastTarget = false;
        field.TextComponent = text;
        if (placeholder.Length > 0)
        {
            var hint = UiFactory.CreateText("Placeholder", image, placeholder, fontSize, textColor.WithAlpha(textColor.A * 0.45f), TextAnchor.MiddleLeft);
            hint.RectTransform.StretchFill(6f, 2f, 6f, 2f);
            hint.RaycastTarget = false;
            field.Placeholder = hint;
        }

        return field;
    }

    /// <summary>
    /// A vertical scroll view filling its parent: its background clips a content rectangle anchored at its top, whose
    /// children are stacked top down (see <see cref="VerticalLayout"/>).
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Component parent, Color background)
    {
        var image = UiFactory.CreateImage(name, parent, background);
        image.AddComponent<RectMask>();
        var scroll = image.AddComponent<ScrollRect>();
        var content = UiFactory.CreateChild("Content", image);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.AddComponent<VerticalLayout>();
        scroll.Content = content;
        scroll.Viewport = image.RectTransform;

        // A thin bar along the right edge shows where the view is, once the content is longer than the view.
        var track = UiFactory.CreateChild("Scrollbar", image);
        track.StretchVertically(1f, 5f, -2f);
        var handle = UiFactory.CreateImage("Handle", track, new Color(1f, 1f, 1f, 0.35f));
        handle.RaycastTarget = false;
        scroll.VerticalScrollbarHandle = handle.RectTransform;
        return scroll;
    }
}
