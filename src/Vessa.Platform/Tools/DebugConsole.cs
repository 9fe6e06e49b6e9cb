/*
 * Connects the engine's log and the registered options objects to an on-screen panel. Log entries
 * travel from the sink into a queue, are drained into a capped list once per update, and become
 * text rows only when the console tab is refreshed. Options travel from a versioned registry
 * through ConsoleOption.Read into OptionRow objects, which own their controls and their change
 * subscription. Refresh joins both paths and rebuilds only what a version number or dirty flag
 * marks as stale. Start must come first because it makes the trigger, and the panel's fields stay
 * null until EnsurePanel has run.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Numerics;
using R3;
using Vessa.Platform.Ui;

namespace Vessa.Platform.Tools;

/// <summary>The panel's tabs.</summary>
public enum DebugConsoleTab
{
    Options,
    Console,
}

/// <summary>
/// The in-game developer console: a small trigger button in the upper right corner opens a panel with two tabs,
/// "Options" (the public actions and properties of the registered options objects, under their display names) and
/// "Console" (the engine's log since the console started, newest last). Everything hangs under one root object named
/// <see cref="RootName"/>; each canvas is a direct child of it, the panel's made on its first opening.
/// </summary>
public sealed class DebugConsole : Component
{
    public const string RootName = "DebugConsole";
    public const string TriggerContainerName = "DebugConsoleTrigger";
    public const string TriggerCanvasName = "TriggerCanvas";
    public const string PanelCanvasName = "PanelCanvas";

    /// <summary>Above the game, its fades, its adverts and its debug menu.</summary>
    public const int CanvasSortOrder = 32_000;

    /// <summary>The console keeps this many of the newest log lines.</summary>
    public const int MaxLogEntries = 200;

    public static readonly Vector2 ReferenceResolution = new(432f, 768f);

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.95f);
    private static readonly Color BarColor = new(0.12f, 0.13f, 0.17f, 1f);
    private static readonly Color ListColor = new(0.1f, 0.11f, 0.14f, 1f);
    private static readonly Color ButtonColor = new(0.28f, 0.31f, 0.38f, 1f);
    private static readonly Color ActiveTabColor = new(0.25f, 0.42f, 0.7f, 1f);
    private static readonly Color TextColor = new(0.93f, 0.94f, 0.97f, 1f);

    /// <summary>
    /// The log sink enqueues here and OnUpdate dequeues; a concurrent queue lets the two happen on
    /// different threads without a lock.
    /// </summary>
    private readonly ConcurrentQueue<LogEntry> incoming = new();
    /// <summary>
    /// Touched by the console's own methods only, never by the sink, so it needs no locking; oldest
    /// entry first.
    /// </summary>
    private readonly List<LogEntry> entries = new();
    private readonly List<OptionRow> optionRows = new();
    private readonly List<Text> logRows = new();
    private IDisposable? logSink;
    private Button? trigger;
    private Canvas? triggerCanvas;
    private Canvas? panelCanvas;
    private Button? optionsTabButton;
    private Button? consoleTabButton;
    private Button? closeButton;
    private Button? clearButton;
    private ScrollRect? optionsView;
    private ScrollRect? consoleView;
    private DebugConsoleTab activeTab = DebugConsoleTab.Options;
    /// <summary>
    /// The registry's version starts at 0, so -1 guarantees a mismatch and the first Refresh builds
    /// the rows.
    /// </summary>
    private int optionsVersion = -1;
    /// <summary>
    /// Starts true so that the console tab is built on its first showing, even if no entry has
    /// arrived since.
    /// </summary>
    private bool logDirty = true;

    /// <summary>The running console, or none.</summary>
    public static DebugConsole? Instance => WorldRegistry.Current.Find<Holder>()?.Console is { IsDestroyed: false } console ? console : null;

    /// <summary>
    /// Set by BuildTrigger, which Start calls before it returns the console.
    /// </summary>
    public Button TriggerButton => trigger!;

    public bool IsPanelShown => panelCanvas is not null && panelCanvas.SceneObject.ActiveSelf;

    public DebugConsoleTab ActiveTab => activeTab;

    /// <summary>The rows of the options tab, once the panel is made.</summary>
    public IReadOnlyList<OptionRow> OptionRows => optionRows;

    /// <summary>The lines of the console tab, oldest first, once shown.</summary>
    public IReadOnlyList<Text> LogRows => logRows;

    /// <summary>
    /// Null until the panel is first opened, like the other panel buttons below.
    /// </summary>
    public Button? OptionsTabButton => optionsTabButton;

    public Button? ConsoleTabButton => consoleTabButton;

    public Button? CloseButton => closeButton;

    public Button? ClearButton => clearButton;

    /// <summary>Starts the console (once): its root, kept across scenes, and the trigger button.</summary>
    public static DebugConsole Start()
    {
        // A second call returns the running console, so there is one root and one log sink per
        // world; a destroyed console does not count as running.
        if (Instance is { } running)
        {
            return running;
        }

        var root = new SceneObject(RootName);
        root.DontDestroyOnLoad();
        var console = root.AddComponent<DebugConsole>();
        WorldRegistry.Current.Get<Holder>().Console = console;
        console.BuildTrigger();
        return console;
    }

    /// <summary>Lists the public actions and properties of <paramref name="container"/> on the options tab.</summary>
    public static void AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        WorldRegistry.Current.Get<ConsoleOptionRegistry>().Add(container);
    }

    /// <summary>
    /// Takes the container out of the registry; the version changes only if it was registered, and
    /// an open panel drops the rows at its next Refresh.
    /// </summary>
    public static void RemoveOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        WorldRegistry.Current.Get<ConsoleOptionRegistry>().Remove(container);
    }

    /// <summary>Opens the panel (made now on its first opening) on the current tab and hides the trigger.</summary>
    public void ShowPanel()
    {
        // The panel must exist before the next lines use it, and SelectTab only reaches the views
        // once it does.
        EnsurePanel();
        panelCanvas!.SceneObject.SetActive(true);
        triggerCanvas!.SceneObject.SetActive(false);
        SelectTab(activeTab);
    }

    /// <summary>Closes the panel; the trigger shows again.</summary>
    public void HidePanel()
    {
        panelCanvas?.SceneObject.SetActive(false);
        triggerCanvas?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Before the panel exists this only remembers the tab; ShowPanel calls it again with that tab
    /// once the views are made.
    /// </summary>
    public void SelectTab(DebugConsoleTab tab)
    {
        activeTab = tab;
        if (panelCanvas is null)
        {
            return;
        }

        optionsView!.SceneObject.SetActive(tab == DebugConsoleTab.Options);
        // The view's parent is the area that also holds the Clear button, so switching the parent
        // hides or shows both together.
        consoleView!.Transform.Parent!.SceneObject.SetActive(tab == DebugConsoleTab.Console);
        optionsTabButton!.GetComponent<Image>()!.Color = tab == DebugConsoleTab.Options ? ActiveTabColor : ButtonColor;
        consoleTabButton!.GetComponent<Image>()!.Color = tab == DebugConsoleTab.Console ? ActiveTabColor : ButtonColor;
        // Fills the chosen tab at once instead of leaving old rows until the next update.
        Refresh();
    }

    protected override void OnCreated()
    {
        // The lambda captures this local instead of the console, so the sink holds a reference to
        // the queue alone.
        var queue = incoming;
        logSink = EngineLog.AddSink(entry => queue.Enqueue(entry));
    }

    protected override void OnUpdate()
    {
        // Runs while the panel is hidden too; otherwise the queue would grow without limit until
        // the panel was opened.
        while (incoming.TryDequeue(out var entry))
        {
            entries.Add(entry);
            logDirty = true;
        }

        if (entries.Count > MaxLogEntries)
        {
            // Drops the oldest lines first: with 205 entries and a limit of 200, the first 5 go.
            // The list only grows in the loop above, so the dirty flag is already set here.
            entries.RemoveRange(0, entries.Count - MaxLogEntries);
        }

        if (IsPanelShown)
        {
            Refresh();
        }
    }

    protected override void OnDestroyed()
    {
        // Detaches from the log first, so no further entries are queued for a console that is
        // going away.
        logSink?.Dispose();
        logSink = null;
        // Disposing the rows removes their handlers from the options objects, which can outlive
        // the console.
        ClearOptionRows();
        var holder = WorldRegistry.Current.Find<Holder>();
        // Clears the entry only if it still points here, so a console started later in the same
        // world is not forgotten.
        if (holder is not null && ReferenceEquals(holder.Console, this))
        {
            holder.Console = null;
        }
    }

    private static Canvas CreateCanvas(Component root, string name)
    {
        var canvas = UiFactory.CreateCanvas(name, ReferenceResolution, 0.5f, CanvasSortOrder);
        canvas.Transform.SetParent(root.Transform, false);
        return canvas;
    }

    private static Button BarButton(Component parent, string name, string label, TextAnchor anchor, Vector2 size, Vector2 offset)
    {
        var button = UiFactory.CreateButton(name, parent, ButtonColor, label, 16f, TextColor);
        RectTransform.GetOrAdd(button.SceneObject).AnchorAt(anchor, size, offset);
        return button;
    }

    private void BuildTrigger()
    {
        triggerCanvas = CreateCanvas(this, TriggerCanvasName);
        var container = UiFactory.CreateChild(TriggerContainerName, triggerCanvas).AnchorAt(TextAnchor.UpperRight, new Vector2(44f, 44f), new Vector2(-4f, -4f));
        trigger = UiFactory.CreateButton("Trigger", container, new Color(0.1f, 0.1f, 0.12f, 0.6f), "DEV", 13f, TextColor);

        // The keyboard's focus ring stays on the game's buttons; the trigger is for the mouse.
        trigger.KeyboardFocusable = false;
        trigger.OnClick.Subscribe(this, static (_, self) => self.ShowPanel()).AddTo(this);
    }

    /// <summary>
    /// Builds the whole panel once and leaves it inactive; later calls return at once, so the
    /// controls and their subscriptions are never doubled.
    /// </summary>
    private void EnsurePanel()
    {
        if (panelCanvas is not null)
        {
            return;
        }

        panelCanvas = CreateCanvas(this, PanelCanvasName);
        var panel = UiFactory.CreateImage("Panel", panelCanvas, PanelColor);
        var bar = UiFactory.CreateImage("TabBar", panel, BarColor);
        bar.RectTransform.StretchHorizontally(1f, 48f);
        optionsTabButton = BarButton(bar, "OptionsTab", "Options", TextAnchor.MiddleLeft, new Vector2(100f, 36f), new Vector2(6f, 0f));
        // Options starts at 6 and is 100 wide, ending at 106; starting at 112 leaves a gap of 6
        // between the tabs.
        consoleTabButton = BarButton(bar, "ConsoleTab", "Console", TextAnchor.MiddleLeft, new Vector2(100f, 36f), new Vector2(112f, 0f));
        closeButton = BarButton(bar, "Close", "Close", TextAnchor.MiddleRight, new Vector2(80f, 36f), new Vector2(-6f, 0f));
        optionsTabButton.OnClick.Subscribe(this, static (_, self) => self.SelectTab(DebugConsoleTab.Options)).AddTo(this);
        consoleTabButton.OnClick.Subscribe(this, static (_, self) => self.SelectTab(DebugConsoleTab.Console)).AddTo(this);
        closeButton.OnClick.Subscribe(this, static (_, self) => self.HidePanel()).AddTo(this);

        var body = UiFactory.CreatePanel("Body", panel);
        // The top inset of 54 is the bar's height of 48 plus the same margin of 6 used on the
        // other sides.
        body.StretchFill(6f, 6f, 6f, 54f);
        optionsView = WidgetFactory.CreateScrollView("OptionsView", body, ListColor);

        var consoleArea = UiFactory.CreatePanel("ConsoleArea", body);
        consoleView = WidgetFactory.CreateScrollView("ConsoleView", consoleArea, ListColor);
        // The Clear button below is 36 high and sits 2 above the bottom edge, so it reaches 38;
        // the inset of 44 leaves 6 between it and the list.
        RectTransform.GetOrAdd(consoleView.SceneObject).StretchFill(0f, 44f, 0f, 0f);
        clearButton = BarButton(consoleArea, "Clear", "Clear", TextAnchor.LowerLeft, new Vector2(90f, 36f), new Vector2(0f, 2f));
        clearButton.OnClick.Subscribe(this, static (_, self) =>
        {
            // Removes only entries already drained; those still in the queue appear after the next
            // update.
            self.entries.Clear();
            self.logDirty = true;
            self.Refresh();
        }).AddTo(this);
        panelCanvas.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Called each update while the panel is shown, so it must stay cheap when nothing changed.
    /// Option rows follow the registry on either tab, while log rows wait for the console tab and
    /// the flag stays set until then.
    /// </summary>
    private void Refresh()
    {
        if (panelCanvas is null)
        {
            return;
        }

        var registry = WorldRegistry.Current.Get<ConsoleOptionRegistry>();
        if (registry.Version != optionsVersion)
        {
            optionsVersion = registry.Version;
            BuildOptionRows(registry);
        }

        if (activeTab == DebugConsoleTab.Console && logDirty)
        {
            logDirty = false;
            BuildLogRows();
        }
    }

    private void BuildOptionRows(ConsoleOptionRegistry registry)
    {
        // The old rows are disposed before new ones are made, or their change handlers would stay
        // attached to the options objects.
        ClearOptionRows();
        var content = optionsView!.Content!;
        foreach (var container in registry.Containers)
        {
            foreach (var option in ConsoleOption.Read(container))
            {
                optionRows.Add(OptionRow.Create(content, option));
            }
        }

        content.GetComponent<VerticalLayout>()?.Layout();
    }

    private void ClearOptionRows()
    {
        foreach (var row in optionRows)
        {
            row.Dispose();
        }

        optionRows.Clear();
    }

    /// <summary>
    /// Rebuilds the complete list from the entries, which OnUpdate has already cut to the limit.
    /// </summary>
    private void BuildLogRows()
    {
        foreach (var row in logRows)
        {
            // Each text sits in its own "Line" holder; destroying the holder removes the text with
            // it and leaves no empty line in the layout.
            SceneObject.Destroy(row.Transform.Parent!.SceneObject);
        }

        logRows.Clear();
        var content = consoleView!.Content!;
        foreach (var entry in entries)
        {
            var holder = UiFactory.CreateChild("Line", content);
            holder.SizeDelta = new Vector2(0f, 20f);
            var color = entry.Level switch
            {
                LogLevel.Error => new Color(1f, 0.45f, 0.42f),
                LogLevel.Warning => new Color(1f, 0.86f, 0.35f),
                _ => TextColor,
            };
            var text = UiFactory.CreateText("Text", holder, entry.Message, 13f, color, TextAnchor.MiddleLeft);
            // Messages are shown literally, so markup-like text in a log line is not taken as
            // formatting.
            text.SupportRichText = false;
            text.WordWrap = false;
            text.RaycastTarget = false;
            logRows.Add(text);
        }

        // Laid out before the scroll position is set, so that the end is measured with the new
        // rows in place.
        content.GetComponent<VerticalLayout>()?.Layout();
        // The newest line is the one wanted: show the end.
        consoleView.VerticalNormalizedPosition = 0f;
    }

    /// <summary>
    /// Registry slot for the console; looking it up through the current world's registry gives each
    /// world its own instance instead of one static.
    /// </summary>
    private sealed class Holder
    {
        public DebugConsole? Console { get; set; }
    }
}

/// <summary>One row of the options tab: a button for an action, a label and a toggle for a switch, a label for a value.</summary>
public sealed class OptionRow : IDisposable
{
    private static readonly Color TextColor = new(0.93f, 0.94f, 0.97f, 1f);
    private static readonly Color ButtonColor = new(0.28f, 0.31f, 0.38f, 1f);
    private static readonly Color Accent = new(0.36f, 0.72f, 0.38f, 1f);

    private readonly RectTransform row;
    /// <summary>
    /// Set together with the handler or not at all; the delegate is kept because unsubscribing
    /// needs the same one that was added.
    /// </summary>
    private readonly INotifyPropertyChanged? notifier;
    private readonly PropertyChangedEventHandler? handler;

    private OptionRow(ConsoleOption option, RectTransform row, Button? button, Toggle? toggle, Text label)
    {
        Option = option;
        this.row = row;
        Button = button;
        Toggle = toggle;
        Label = label;
        // Only properties have a value to follow, so action rows never subscribe.
        if (option.Property is not null && option.Target is INotifyPropertyChanged source)
        {
            notifier = source;
            handler = (_, args) =>
            {
                // A null name refreshes the row whatever changed; otherwise the member's own name
                // is compared, not its display name.
                if (args.PropertyName is null || args.PropertyName == option.Property.Name)
                {
                    ShowValue();
                }
            };
            source.PropertyChanged += handler;
        }

        ShowValue();
    }

    public ConsoleOption Option { get; }

    public Button? Button { get; }

    public Toggle? Toggle { get; }

    public Text Label { get; }

    /// <summary>
    /// Unsubscribes before destroying the row, so the options object no longer reaches it.
    /// </summary>
    public void Dispose()
    {
        if (notifier is not null && handler is not null)
        {
            notifier.PropertyChanged -= handler;
        }

        SceneObject.Destroy(row.SceneObject);
    }

    internal static OptionRow Create(RectTransform content, ConsoleOption option)
    {
        var row = UiFactory.CreateChild("Option", content);
        row.SizeDelta = new Vector2(0f, 46f);
        switch (option.Kind)
        {
            case ConsoleOptionKind.Action:
                {
                    var place = UiFactory.CreatePanel("Place", row);
                    place.StretchFill(4f, 4f, 4f, 4f);
                    var button = UiFactory.CreateButton("Button", place, ButtonColor);
                    var label = UiFactory.CreateText("Label", button, option.DisplayName, 16f, TextColor, TextAnchor.MiddleLeft);
                    label.RectTransform.StretchFill(10f, 0f, 10f, 0f);
                    label.RaycastTarget = false;
                    button.OnClick.Subscribe(option, static (_, o) => o.Invoke()).AddTo(button);
                    return new OptionRow(option, row, button, null, label);
                }

            case ConsoleOptionKind.Toggle:
                {
                    var label = UiFactory.CreateText("Label", row, option.DisplayName, 16f, TextColor, TextAnchor.MiddleLeft);
                    // The toggle's place is 40 wide and 8 from the right edge, taking 48; the
                    // inset of 56 leaves 8 between label and toggle.
                    label.RectTransform.StretchFill(10f, 0f, 56f, 0f);
                    label.RaycastTarget = false;
                    var place = UiFactory.CreateChild("TogglePlace", row).AnchorAt(TextAnchor.MiddleRight, new Vector2(40f, 40f), new Vector2(-8f, 0f));
                    var toggle = WidgetFactory.CreateToggle("Toggle", place, new Color(0.95f, 0.95f, 0.95f), Accent, 30f);
                    // Carries the player's change to the property. The constructor's first
                    // ShowValue comes after this, but sets the toggle without notifying and so
                    // writes nothing back.
                    toggle.OnValueChanged.Subscribe(option, static (value, o) => o.SetValue(value)).AddTo(toggle);
                    return new OptionRow(option, row, null, toggle, label);
                }

            // Values are read-only here: no control is made, and ShowValue replaces the label's
            // text with name and value.
            default:
                {
                    var label = UiFactory.CreateText("Label", row, option.DisplayName, 16f, TextColor, TextAnchor.MiddleLeft);
                    label.RectTransform.StretchFill(10f, 0f, 10f, 0f);
                    label.RaycastTarget = false;
                    return new OptionRow(option, row, null, null, label);
                }
        }
    }

    /// <summary>
    /// A property named "Lives" holding 3 reads "Lives: 3". A getter that throws is logged by
    /// GetValue and yields null, shown as off or as an empty value. The alive checks cover a change
    /// notice arriving after the controls are destroyed; action rows match neither branch.
    /// </summary>
    private void ShowValue()
    {
        if (Toggle.IsAlive())
        {
            Toggle!.SetIsOnWithoutNotify(Option.GetValue() is true);
        }
        else if (Option.Kind == ConsoleOptionKind.Value && Label.IsAlive())
        {
            Label.Content = $"{Option.DisplayName}: {Option.GetValue()}";
        }
    }
}
