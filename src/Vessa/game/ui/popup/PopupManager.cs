using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Makes message popups on demand under its holder. The one instance comes from the "PopupManager" template (the
/// app's own, or the built-in one when the app registers none) and survives scene changes.
/// </summary>
public sealed class PopupManager : Component
{
    public const string TemplateName = "PopupManager";

    private RectTransform? popupHolderTr;
    private string okPopupPrefab = "";
    private string yesNoPopupPrefab = "";

    /// <summary>The manager, made from its template on first use (and again after it was destroyed).</summary>
    public static PopupManager Instance => TemplateInstance.Get<PopupManager>(TemplateName, PopupTemplates.Register);

    public RectTransform PopupHolder => popupHolderTr ?? throw Unwired(nameof(PopupHolder));

    /// <summary>A new "OK" popup under the holder; read it once and keep it.</summary>
    public OkPopup OkPopup => Create<OkPopup>(okPopupPrefab);

    /// <summary>A new yes/no popup under the holder; read it once and keep it.</summary>
    public YesNoPopup YesNoPopup => Create<YesNoPopup>(yesNoPopupPrefab);

    /// <summary>Sets the holder and the names of the two popup templates, as the manager's template does.</summary>
    public void Bind(RectTransform holder, string okPopupTemplate, string yesNoPopupTemplate)
    {
        popupHolderTr = holder ?? throw new ArgumentNullException(nameof(holder));
        ArgumentException.ThrowIfNullOrEmpty(okPopupTemplate);
        ArgumentException.ThrowIfNullOrEmpty(yesNoPopupTemplate);
        okPopupPrefab = okPopupTemplate;
        yesNoPopupPrefab = yesNoPopupTemplate;
    }

    /// <summary>Destroys every popup under the holder.</summary>
    public void DeleteAll()
    {
        var children = PopupHolder.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SceneObject.Destroy(children[i].SceneObject);
        }
    }

    protected override void OnDestroyed() => WorldRegistry.Current.RemoveIfSame(this);

    private T Create<T>(string templateName) where T : BasePopup
    {
        var holder = PopupHolder;
        var sceneObject = SceneObject.Instantiate(templateName, holder.Transform);
        var popup = sceneObject.GetComponent<T>();
        if (popup is null)
        {
            SceneObject.Destroy(sceneObject);
            throw new InvalidOperationException($"The template \"{templateName}\" carries no {typeof(T).Name}.");
        }

        return popup;
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(PopupManager)} on \"{Name}\" has no {part}: bind its parts first.");
}
