using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// The built-in templates of the popups and the loading view: "PopupManager" (a canvas over the game's screens with
/// the popup holder), "OkPopup", "YesNoPopup" and "LoadingView" (a canvas of its own above the popups). Laid out on
/// the same 750 × 1334 portrait design as the game's screens.
/// </summary>
public static class PopupTemplates
{
    public const string OkPopupName = "OkPopup";
    public const string YesNoPopupName = "YesNoPopup";
    public const string LoadingViewName = "LoadingView";
    public const string OkLabel = "OK";
    public const string YesLabel = "Yes";
    public const string NoLabel = "No";

    /// <summary>Over the game's screens and the scene transitions, under the adverts.</summary>
    public const int PopupSortOrder = 20_000;

    public const int LoadingSortOrder = 20_500;

    public static readonly Vector2 ReferenceResolution = new(750f, 1334f);

    private static readonly Vector2 PanelSize = new(620f, 460f);
    private static readonly Vector2 ButtonSize = new(250f, 120f);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(PopupManager.TemplateName, BuildManager);
        world.Templates.Register(OkPopupName, BuildOkPopup);
        world.Templates.Register(YesNoPopupName, BuildYesNoPopup);
        world.Templates.Register(LoadingViewName, BuildLoadingView);
    }

    private static SceneObject BuildManager()
    {
        var canvas = CreateCanvas(PopupManager.TemplateName, PopupSortOrder);
        var holder = UiFactory.CreatePanel("Popups", canvas);
        canvas.AddComponent<PopupManager>().Bind(holder, OkPopupName, YesNoPopupName);
        return canvas.SceneObject;
    }

    private static SceneObject BuildOkPopup() => BuildOkPopup<OkPopup>();

    private static SceneObject BuildYesNoPopup() => BuildYesNoPopup<YesNoPopup>();

    /// <summary>The "OK" popup's layout with a popup of type <typeparamref name="T"/> on it.</summary>
    internal static SceneObject BuildOkPopup<T>() where T : OkPopup, new()
    {
        var (root, panel) = BuildFrame(OkPopupName);
        var popup = root.AddComponent<T>();
        var message = Message(panel, new Vector2(560f, 260f));
        var ok = UiKit.ChunkyButton(panel, "Ok", OkLabel, UiKit.GreenFace, UiKit.GreenLip, TextAnchor.LowerCenter, ButtonSize, new Vector2(0f, 36f), 60f);
        popup.Bind(message, ok);
        return root.SceneObject;
    }

    /// <summary>The yes/no popup's layout with a popup of type <typeparamref name="T"/> on it.</summary>
    internal static SceneObject BuildYesNoPopup<T>() where T : YesNoPopup, new()
    {
        var (root, panel) = BuildFrame(YesNoPopupName);
        var popup = root.AddComponent<T>();
        var message = Message(panel, new Vector2(560f, 260f));
        var no = UiKit.ChunkyButton(panel, "No", NoLabel, UiKit.OrangeFace, UiKit.OrangeLip, TextAnchor.LowerCenter, ButtonSize, new Vector2(-150f, 36f), 60f);
        var yes = UiKit.ChunkyButton(panel, "Yes", YesLabel, UiKit.GreenFace, UiKit.GreenLip, TextAnchor.LowerCenter, ButtonSize, new Vector2(150f, 36f), 60f);
        popup.Bind(message, yes, LabelOf(yes), no, LabelOf(no));
        return root.SceneObject;
    }

    private static SceneObject BuildLoadingView()
    {
        var canvas = CreateCanvas(LoadingViewName, LoadingSortOrder);
        var view = canvas.AddComponent<LoadingView>();
        // The dimmed backdrop takes every press while the view is up.
        var dim = UiFactory.CreateImage("Dim", canvas, new Color(0.02f, 0.04f, 0.1f, 0.6f));
        dim.RaycastTarget = true;
        UiKit.RoundedPanel(dim, "Plate", new Color(0.08f, 0.12f, 0.2f, 0.85f), TextAnchor.MiddleCenter, new Vector2(280f, 160f), Vector2.Zero, 40f);
        var label = UiKit.Label(dim, "Dots", ".", 120f, UiKit.Cream, TextAnchor.MiddleCenter, new Vector2(280f, 160f), new Vector2(0f, 34f));
        view.Bind(label);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    private static Canvas CreateCanvas(string name, int sortOrder)
    {
        var canvas = UiFactory.CreateCanvas(name, ReferenceResolution, 0f, sortOrder);
        canvas.AddComponent<CanvasMatchBySize>().Apply();
        return canvas;
    }

    /// <summary>A full-screen dim that takes every press, with the popup's panel in the middle.</summary>
    private static (RectTransform Root, RectTransform Panel) BuildFrame(string name)
    {
        var root = new SceneObject(name).AddComponent<RectTransform>();
        root.StretchFill();
        var dim = UiFactory.CreateImage("Dim", root, new Color(0.02f, 0.04f, 0.1f, 0.55f));
        dim.RaycastTarget = true;
        UiKit.RoundedPanel(root, "Shadow", UiKit.Shadow, TextAnchor.MiddleCenter, PanelSize, new Vector2(0f, -14f), 44f);
        var panel = UiKit.RoundedPanel(root, "Panel", UiKit.Cream, TextAnchor.MiddleCenter, PanelSize, Vector2.Zero, 44f);
        return (root, panel.RectTransform);
    }

    private static Text Message(RectTransform panel, Vector2 size)
    {
        var message = UiKit.Label(panel, "Message", "", 44f, UiArt.Outline, TextAnchor.UpperCenter, size, new Vector2(0f, -40f));
        message.WordWrap = true;
        return message;
    }

    /// <summary>The front label of a chunky button (the one its rim copies).</summary>
    private static Text LabelOf(Button button)
        => button.SceneObject.GetComponentInChildren<TextOutline>()!.Front!;
}
