/*
 * Builds the debug menu's panel in code and registers it as a template under a resource path.
 * Build lays out the canvas, title, scroll list and two buttons, then binds them to the menu
 * component together with five row factories. The menu is given those factories as delegates, and
 * each call makes a fresh row with its content component already wired to its controls. Row,
 * RowLabel and Part do the shared layout, dividing a row's width by fractions.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>The debug menu's template, registered under <see cref="DebugMenu.ResourcePath"/>: the panel and its row templates.</summary>
public static class DebugMenuTemplate
{
    /// <summary>Above the game, the fades and the adverts.</summary>
    public const int SortOrder = 31_000;

    /// <summary>
    /// The portrait 9:16 layout size that the canvas is created with; the fixed sizes and margins
    /// below are chosen against it.
    /// </summary>
    private static readonly Vector2 Reference = new(432f, 768f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.94f);
    private static readonly Color ListColor = new(0.13f, 0.14f, 0.18f, 1f);
    private static readonly Color HeaderColor = new(0.2f, 0.3f, 0.52f, 1f);
    private static readonly Color RowText = new(0.92f, 0.93f, 0.96f, 1f);
    private static readonly Color ButtonColor = new(0.3f, 0.33f, 0.4f, 1f);
    private static readonly Color Accent = new(0.36f, 0.72f, 0.38f, 1f);
    private static readonly Color FieldColor = new(0.96f, 0.96f, 0.96f, 1f);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Only the recipe is stored here; a panel is built when the factory is called, and each
        // call builds a new one.
        world.Templates.Register(DebugMenu.ResourcePath, static () => Build<DebugMenu>(DebugMenu.ResourcePath));
    }

    /// <summary>A panel of this look driven by the menu <typeparamref name="T"/>.</summary>
    internal static SceneObject Build<T>(string name) where T : DebugMenuBase, new()
    {
        // The generic parameter lets another menu class reuse the look, as nothing here depends on
        // DebugMenu itself.
        var canvas = UiFactory.CreateCanvas(name, Reference, 0.5f, SortOrder);
        var root = canvas.SceneObject;
        var menu = root.AddComponent<T>();

        var panel = UiFactory.CreateImage("Panel", canvas, PanelColor);
        panel.RectTransform.StretchFill(10f, 10f, 10f, 10f);
        var title = UiFactory.CreateText("Title", panel, "Debug Menu", 20f, RowText, TextAnchor.MiddleLeft);
        title.RectTransform.AnchorAt(TextAnchor.UpperLeft, new Vector2(200f, 40f), new Vector2(12f, -6f));
        title.RaycastTarget = false;

        var close = SmallButton(panel, "Close", "Close");
        // At the bottom: the console's trigger sits in the upper right corner.
        close.RectTransform().AnchorAt(TextAnchor.LowerRight, new Vector2(84f, 36f), new Vector2(-8f, 8f));
        var reset = SmallButton(panel, "Reset", "Reset");
        // Sits left of Close: its margin of 8, its width of 84 and a gap of 8 make 100.
        reset.RectTransform().AnchorAt(TextAnchor.LowerRight, new Vector2(84f, 36f), new Vector2(-100f, 8f));

        var scroll = WidgetFactory.CreateScrollView("ScrollView", panel, ListColor);
        // The 52 at top and bottom keeps the list clear of the title, which ends 46 below the
        // panel's top, and of the buttons, which end 44 above its bottom.
        scroll.RectTransform().StretchFill(8f, 52f, 8f, 52f);

        // Bound last, when every part exists. The five factories share one signature, as do the
        // two buttons, so their order here is what tells them apart.
        menu.Bind(new DebugMenuParts(CreateHeader, CreateButtonRow, CreateIntRow, CreateFloatRow, CreateBoolRow, scroll, close, reset));
        return root;
    }

    /// <summary>
    /// This method hides the type of the same name in expressions within the class, which is why
    /// the static GetOrAdd is called by its full name.
    /// </summary>
    private static RectTransform RectTransform(this Component component) => Vessa.Platform.Ui.RectTransform.GetOrAdd(component.SceneObject);

    private static Button SmallButton(Component parent, string name, string label)
        => UiFactory.CreateButton(name, parent, ButtonColor, label, 17f, RowText);

    /// <summary>
    /// Fixes only the height; the width delta of 0 means the row adds no width of its own.
    /// </summary>
    private static RectTransform Row(string name, float height)
    {
        var row = new SceneObject(name);
        var rect = Vessa.Platform.Ui.RectTransform.GetOrAdd(row);
        rect.SizeDelta = new Vector2(0f, height);
        return rect;
    }

    /// <summary>
    /// Covers the row's left share at full height, 8 units narrower than that share: in a row 400
    /// wide, 0.36 gives 144 − 8 = 136. The text starts empty, and the caller hands the label to the
    /// row's content.
    /// </summary>
    private static Text RowLabel(RectTransform row, float widthFraction)
    {
        var label = UiFactory.CreateText("Label", row, "", 16f, RowText, TextAnchor.MiddleLeft);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = new Vector2(widthFraction, 1f);
        label.RectTransform.SizeDelta = new Vector2(-8f, 0f);
        label.RectTransform.AnchoredPosition = new Vector2(4f, 0f);
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// An area between two fractions of the row's width and the middle 70% of its height, so 35
    /// units in a row 50 high. Being 6 units narrower than its share keeps neighbouring controls
    /// apart.
    /// </summary>
    private static RectTransform Part(RectTransform row, string name, float from, float to)
    {
        var part = UiFactory.CreateChild(name, row);
        part.AnchorMin = new Vector2(from, 0.15f);
        part.AnchorMax = new Vector2(to, 0.85f);
        part.SizeDelta = new Vector2(-6f, 0f);
        part.AnchoredPosition = Vector2.Zero;
        return part;
    }

    private static SceneObject CreateHeader()
    {
        var row = Row("Header", 40f);
        var background = row.AddComponent<Image>();
        background.Color = HeaderColor;
        var button = row.AddComponent<Button>();
        var label = UiFactory.CreateText("Label", row, "", 18f, RowText, TextAnchor.MiddleLeft);
        label.RectTransform.StretchFill(10f, 0f, 10f, 0f);
        // The label takes no pointer hits, so the whole bar acts as the button.
        label.RaycastTarget = false;
        row.AddComponent<DebugMenuHeader>().Bind(label, button);
        return row.SceneObject;
    }

    private static SceneObject CreateBoolRow()
    {
        var row = Row("BoolContent", 46f);
        var content = row.AddComponent<DebugMenuBoolContent>();
        content.Label = RowLabel(row, 0.62f);
        var place = Part(row, "Toggle", 0.62f, 1f);
        content.Toggle = WidgetFactory.CreateToggle("Toggle", place, FieldColor, Accent, 30f);
        return row.SceneObject;
    }

    private static SceneObject CreateIntRow() => CreateNumberRow<DebugMenuIntContent>("IntContent");

    private static SceneObject CreateFloatRow() => CreateNumberRow<DebugMenuFloatContent>("FloatContent");

    /// <summary>
    /// Both number rows share one layout: label up to 0.36, slider up to 0.72, input field for the
    /// rest.
    /// </summary>
    private static SceneObject CreateNumberRow<T>(string name) where T : DebugMenuContentBase, new()
    {
        var row = Row(name, 50f);
        var content = row.AddComponent<T>();
        content.Label = RowLabel(row, 0.36f);
        var slider = WidgetFactory.CreateSlider("Slider", Part(row, "SliderArea", 0.36f, 0.72f), ButtonColor, Accent, FieldColor);
        var field = WidgetFactory.CreateInputField("InputField", Part(row, "FieldArea", 0.72f, 1f), FieldColor, new Color(0.1f, 0.1f, 0.12f), 15f);
        // The slider and field are set through the concrete types, so a further number content
        // type needs its own case here to receive them.
        switch (content)
        {
            case DebugMenuIntContent integer:
                integer.Slider = slider;
                integer.InputField = field;
                break;
            case DebugMenuFloatContent real:
                real.Slider = slider;
                real.InputField = field;
                break;
        }

        return row.SceneObject;
    }

    private static SceneObject CreateButtonRow()
    {
        var row = Row("ButtonContent", 46f);
        var content = row.AddComponent<DebugMenuButtonContent>();
        var place = Part(row, "ButtonArea", 0f, 1f);
        var button = UiFactory.CreateButton("Button", place, ButtonColor);
        // The label is made here, not by CreateButton, so that it can be left-aligned and handed
        // to the content.
        var label = UiFactory.CreateText("Label", button, "", 16f, RowText, TextAnchor.MiddleLeft);
        label.RectTransform.StretchFill(6f, 0f, 6f, 0f);
        label.RaycastTarget = false;
        content.Label = label;
        content.Button = button;
        return row.SceneObject;
    }
}
