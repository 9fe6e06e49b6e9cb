using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// A scrollable panel of tuning controls for developers. Controls sit in groups under headers that fold them; each is
/// bound to a value of the game through a getter and a setter, so moving a control writes straight into the game, and
/// "reset" (or the panel's end) writes every value back to what it was when its control was made. Made from its
/// template on the first <see cref="Show"/>, then only shown and hidden; it survives scene changes.
/// </summary>
public abstract class DebugMenuBase : Component
{
    /// <summary>Clicks of close and reset within this many seconds of real time after one that was taken are dropped.</summary>
    public const float ClickSpacing = 0.5f;

    private readonly Dictionary<string, List<DebugMenuContentBase>> contentGroupDictionary = new(StringComparer.Ordinal);
    private readonly List<string> groupOrder = new();
    private DebugMenuParts? parts;
    private bool initialized;

    /// <summary>The panel, once made.</summary>
    public static DebugMenuBase? Instance => WorldRegistry.Current.Find<Holder>()?.Menu is { IsDestroyed: false } menu ? menu : null;

    /// <summary>Whether a group's controls start unfolded.</summary>
    public bool IsContentExpand { get; set; } = true;

    public DebugMenuParts Parts => parts ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" has no parts: bind them first.");

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The group keys, in the order added.</summary>
    public IReadOnlyList<string> Groups => groupOrder;

    public IReadOnlyList<DebugMenuContentBase> ContentsOf(string key) => Group(key);

    /// <summary>Makes the panel from the template at <paramref name="path"/> unless it exists, then shows it.</summary>
    public static DebugMenuBase Show(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var menu = Instance;
        if (menu is null)
        {
            var made = SceneObject.Instantiate(path);
            menu = made.GetComponent<DebugMenuBase>();
            if (menu is null)
            {
                SceneObject.Destroy(made);
                throw new InvalidOperationException($"The template \"{path}\" holds no debug menu.");
            }

            WorldRegistry.Current.Get<Holder>().Menu = menu;
            made.DontDestroyOnLoad();
            menu.Init();
        }

        menu.SceneObject.SetActive(true);
        return menu;
    }

    public void Bind(DebugMenuParts menuParts) => parts = menuParts ?? throw new ArgumentNullException(nameof(menuParts));

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Runs <see cref="DebugMenuContentBase.ResetValue"/> on every control of every group.</summary>
    public void ResetAll()
    {
        foreach (var key in groupOrder)
        {
            foreach (var content in contentGroupDictionary[key])
            {
                try
                {
                    content.ResetValue();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception, $"Resetting the debug menu's \"{content.Label.Content.Trim()}\" failed");
                }
            }
        }
    }

    /// <summary>Wires close and reset; subclasses add their groups and controls after calling it.</summary>
    protected virtual void Init()
    {
        if (initialized)
        {
            throw new InvalidOperationException("The debug menu is initialised once.");
        }

        initialized = true;
        var world = World;
        Parts.CloseButton.OnClick.ThrottleFirst(TimeSpan.FromSeconds(ClickSpacing), world.RealTime)
            .Subscribe(this, static (_, self) => self.Hide())
            .AddTo(this);
        Parts.ResetButton.OnClick.ThrottleFirst(TimeSpan.FromSeconds(ClickSpacing), world.RealTime)
            .Subscribe(this, static (_, self) => self.ResetAll())
            .AddTo(this);
    }

    /// <summary>Adds a group under a header "■label" and returns its key; a header click folds or unfolds it.</summary>
    protected string AddGroup(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (contentGroupDictionary.ContainsKey(label))
        {
            throw new ArgumentException($"The debug menu already has a group \"{label}\".", nameof(label));
        }

        var list = new List<DebugMenuContentBase>();
        contentGroupDictionary.Add(label, list);
        groupOrder.Add(label);
        var header = Clone<DebugMenuHeader>(Parts.HeaderPrefab);
        header.Init("■" + label);
        header.OnClickAsObservable.Subscribe(list, static (_, contents) =>
        {
            if (contents.Count == 0)
            {
                return;
            }

            var visible = contents[0].SceneObject.ActiveSelf;
            foreach (var content in contents)
            {
                content.SceneObject.SetActive(!visible);
            }
        }).AddTo(this);
        return label;
    }

    protected DebugMenuBoolContent AddBoolContent(string key, string label, DebugMenuBoolContent.GetParamDelegate getDelegate, DebugMenuBoolContent.SetParamDelegate setDelegate)
    {
        var list = Group(key);
        var content = Clone<DebugMenuBoolContent>(Parts.BoolContentPrefab);
        content.Init(Indent(label), getDelegate, setDelegate);
        return Place(list, content);
    }

    protected DebugMenuIntContent AddIntContent(string key, string label, DebugMenuIntContent.GetParamDelegate getDelegate, DebugMenuIntContent.SetParamDelegate setDelegate, int min, int max)
    {
        var list = Group(key);
        var content = Clone<DebugMenuIntContent>(Parts.IntContentPrefab);
        content.Init(Indent(label), getDelegate, setDelegate, min, max);
        return Place(list, content);
    }

    protected DebugMenuFloatContent AddFloatContent(string key, string label, DebugMenuFloatContent.GetParamDelegate getDelegate, DebugMenuFloatContent.SetParamDelegate setDelegate, float min, float max)
    {
        var list = Group(key);
        var content = Clone<DebugMenuFloatContent>(Parts.FloatContentPrefab);
        content.Init(Indent(label), getDelegate, setDelegate, min, max);
        return Place(list, content);
    }

    protected DebugMenuButtonContent AddButtonContent(string key, string label, Action onClick)
    {
        var list = Group(key);
        var content = Clone<DebugMenuButtonContent>(Parts.ButtonContentPrefab);
        content.Init(Indent(label), onClick);
        return Place(list, content);
    }

    /// <summary>The game's values go back to their start values with the panel.</summary>
    protected override void OnDestroyed()
    {
        ResetAll();
        var holder = WorldRegistry.Current.Find<Holder>();
        if (holder is not null && ReferenceEquals(holder.Menu, this))
        {
            holder.Menu = null;
        }
    }

    private static string Indent(string label) => "  " + (label ?? throw new ArgumentNullException(nameof(label)));

    private List<DebugMenuContentBase> Group(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return contentGroupDictionary.TryGetValue(key, out var list)
            ? list
            : throw new KeyNotFoundException($"The debug menu has no group \"{key}\"; add it with AddGroup first.");
    }

    private T Place<T>(List<DebugMenuContentBase> list, T content) where T : DebugMenuContentBase
    {
        content.SceneObject.SetActive(IsContentExpand);
        list.Add(content);
        return content;
    }

    private T Clone<T>(Func<SceneObject> template) where T : Component
    {
        var made = template();
        made.Transform.SetParent(Parts.ScrollRect.Content!.Transform, false);
        return made.GetComponent<T>() ?? throw new InvalidOperationException($"The debug menu's template for {typeof(T).Name} makes no {typeof(T).Name}.");
    }

    private sealed class Holder
    {
        public DebugMenuBase? Menu { get; set; }
    }
}

/// <summary>What the panel's template wires: the row templates, the scroll view and the two buttons.</summary>
public sealed record DebugMenuParts(
    Func<SceneObject> HeaderPrefab,
    Func<SceneObject> ButtonContentPrefab,
    Func<SceneObject> IntContentPrefab,
    Func<SceneObject> FloatContentPrefab,
    Func<SceneObject> BoolContentPrefab,
    ScrollRect ScrollRect,
    Button CloseButton,
    Button ResetButton);
