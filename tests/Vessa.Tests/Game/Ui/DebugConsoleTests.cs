/*
 * Checks the developer console from its set-up at boot to the effect of its options on the game.
 * Most tests start a whole GameSession, open the panel through OpenConsole, find an option with
 * Row, click its button or toggle and then look at the game's own state. Two tests use a bare
 * HeadlessHost instead, to try DebugConsoleSupporter on a hand-made canvas and ConsoleOption on a
 * small probe object. The last session tests turn the question round and check that a release
 * build makes none of these tools.
 */
using System.ComponentModel;
using System.Numerics;
using KQ;
using SafeAreaCanvas;
using Vessa.Platform;
using Vessa.Platform.Tools;
using Vessa.Platform.Ui;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game.Ui;

public sealed class DebugConsoleTests
{
    /// <summary>
    /// Gives null when no live root has the name, so tests can also assert absence; an inactive
    /// root is still found, and one already destroyed is passed over.
    /// </summary>
    private static SceneObject? PersistentRoot(World world, string name)
        => world.Scenes.PersistentScene.GetRootObjects().FirstOrDefault(root => root.Name == name && !root.IsDestroyed);

    /// <summary>
    /// Looks among inactive objects too, since a canvas may be hidden. Single throws on a missing
    /// or doubled name, so a canvas made twice fails here.
    /// </summary>
    private static Canvas CanvasNamed(DebugConsole console, string name)
        => console.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true).Single(canvas => canvas.Name == name);

    /// <summary>
    /// Display names have to be unique among the rows, or Single throws.
    /// </summary>
    private static OptionRow Row(DebugConsole console, string displayName) => console.OptionRows.Single(row => row.Option.DisplayName == displayName);

    /// <summary>
    /// Needs a running console with its panel closed. The click is followed by one frame, and the
    /// assertion makes a panel that did not open fail here and not in a later lookup.
    /// </summary>
    private static DebugConsole OpenConsole(GameSession session)
    {
        var console = DebugConsole.Instance!;
        session.Click(console.TriggerButton);
        session.Step();
        Assert.True(console.IsPanelShown);
        return console;
    }

    [DebugBuildFact]
    public void AtStartUpTheConsoleRunsWithItsTriggerSetUpForTheGame()
    {
        using var session = new GameSession();
        var console = DebugConsole.Instance;

        Assert.NotNull(console);
        Assert.Same(console.SceneObject, PersistentRoot(session.World, DebugConsole.RootName));
        var lines = session.Host.Log.Select(entry => entry.Message).ToList();
        // The two lines must be neighbours, so the set-up logs nothing in between. If both were
        // missing, IndexOf would give -1 twice and the check would compare 0 with -1 and fail.
        Assert.Equal(lines.IndexOf("Begin DebugConsoleSupporter") + 1, lines.IndexOf("End DebugConsoleSupporter"));

        var trigger = CanvasNamed(console, DebugConsole.TriggerCanvasName);
        Assert.Equal(DebugConsoleSupporter.Resolution, trigger.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var container = RectTransform.GetOrAdd(console.TriggerButton.Transform.Parent!.SceneObject);
        Assert.Equal(DebugConsole.TriggerContainerName, container.Name);
        Assert.Equal(DebugConsoleSupporter.TriggerSize, container.SizeDelta);
        // Single also hands back the one child: the safe-area panel has to sit between the canvas
        // and the trigger's container, with nothing left directly under the canvas.
        var safeArea = Assert.Single(trigger.Transform.Children);
        Assert.Equal(DebugConsoleSupporter.SafeAreaObjectName, safeArea.SceneObject.Name);
        Assert.Same(safeArea, container.Transform.Parent);
        Assert.Same(safeArea.SceneObject.GetComponent<RectTransform>(), trigger.GetComponent<SetCanvasBounds>()!.panel);
    }

    [DebugBuildFact]
    public void APanelMadeLaterIsSetUpOnceEvenWhenTheRootChangesAgain()
    {
        using var session = new GameSession();
        var console = DebugConsole.Instance!;
        // Only the trigger's canvas exists before the first opening, inactive ones counted, so the
        // panel's canvas below is one the set-up at boot could not have seen.
        Assert.Single(console.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true));

        OpenConsole(session);
        session.Step();
        var panel = CanvasNamed(console, DebugConsole.PanelCanvasName);
        Assert.Equal(DebugConsoleSupporter.Resolution, panel.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(SortingLayer.NameToId("Default"), panel.SortingLayerId);
        var safeArea = Assert.Single(panel.Transform.Children);
        Assert.Equal("SafeAre", safeArea.SceneObject.Name);
        Assert.Equal(["Panel"], safeArea.Children.Select(child => child.SceneObject.Name));

        // Another change of the root's children sets nothing up twice.
        var extra = new SceneObject(session.World, "Extra");
        extra.Transform.SetParent(console.Transform, false);
        session.Step(2);
        Assert.Single(panel.Transform.Children);
        // A repeated set-up would show here as a second component, even if it had reused the same
        // safe-area panel.
        Assert.Single(panel.SceneObject.Components.OfType<SetCanvasBounds>());

        // The canvases are kept on the "Default" layer.
        var top = SortingLayer.Define("Top");
        panel.SortingLayerId = top;
        // One frame is enough to bring the layer back, so the layer is watched during play and not
        // just written once at set-up.
        session.Step();
        Assert.Equal(SortingLayer.DefaultId, panel.SortingLayerId);
    }

    [Fact]
    public void ACanvasKeepsItsChildrenInOrderInsideTheSafeAreaPanelAndAMissingTriggerIsReported()
    {
        using var host = new HeadlessHost(540, 960);
        // The root carries the console's name but no trigger container, which is what leads to the
        // error looked for in the log below.
        var root = new SceneObject(DebugConsole.RootName);
        var canvas = UiFactory.CreateCanvas("Late", new Vector2(100, 100));
        canvas.Transform.SetParent(root.Transform, false);
        foreach (var name in new[] { "A", "B", "C" })
        {
            // The letter's character code serves as the x position (A is 65, B is 66), so a child
            // that is swapped or moved while being put under the new panel can be told apart.
            UiFactory.CreateChild(name, canvas).AnchoredPosition = new Vector2(name[0], 0);
        }

        // The canvas has to hang under the root before this call and the frame after it, by the
        // end of which the supporter has listed its scaler and moved its children.
        var supporter = DebugConsoleSupporter.Setup();
        host.Step();

        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal([scaler], supporter.CanvasScalers);
        Assert.Equal(DebugConsoleSupporter.Resolution, scaler.ReferenceResolution);
        var safeArea = Assert.Single(canvas.Transform.Children);
        Assert.Equal(["A", "B", "C"], safeArea.Children.Select(child => child.SceneObject.Name));
        Assert.Equal(new Vector2('B', 0), safeArea.Children[1].SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Contains(host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains(DebugConsole.TriggerContainerName, StringComparison.Ordinal));

        // Setting up the same canvas again must not wrap the safe-area panel in a second one.
        supporter.SetupCanvas(scaler);
        Assert.Single(canvas.Transform.Children);
    }

    [DebugBuildFact]
    public void TheOptionsTabListsTheOptionsByDisplayNameAndItsSwitchFollowsTheGame()
    {
        using var session = new GameSession();
        var console = OpenConsole(session);

        // The order counts as well as the names, because the two sequences are compared item by
        // item.
        Assert.Equal(
            ["バナー/デバッグUI非表示", "リセット", "デバッグメニュー", "DeleteSaveData", "SaveSession", "広告用指表示ON/OFF(要リセット)"],
            console.OptionRows.Select(row => row.Option.DisplayName));
        var tapImage = Row(console, "広告用指表示ON/OFF(要リセット)");
        Assert.False(tapImage.Toggle!.IsOn);

        session.Click(tapImage.Toggle);
        // The switch writes through to the game's static flag at the click, with no frame stepped
        // in between.
        Assert.True(MainGameModel.IsShowTapImage);

        var changes = new List<string?>();
        // Subscribed after the click, so the list holds just the change made from code below. That
        // change must be announced once, by property name, and the switch must follow it at once.
        DebugConsoleOptions.Current.PropertyChanged += (_, args) => changes.Add(args.PropertyName);
        DebugConsoleOptions.Current.IshowTapImage = false;
        Assert.False(tapImage.Toggle.IsOn);
        Assert.Equal([nameof(DebugConsoleOptions.IshowTapImage)], changes);
    }

    [DebugBuildFact]
    public void HideAdHidesTheBannerAndTheDeveloperPanelAndKeepsAdvertsAway()
    {
        using var session = new GameSession();
        // The banner comes in after the advert stand-in's load delay, counted from the boot.
        session.Host.StepUntil(() => PersistentRoot(session.World, "Stand-in banner") is { ActiveSelf: true });
        var banner = PersistentRoot(session.World, "Stand-in banner");
        Assert.True(banner is { ActiveSelf: true });
        Assert.True(session.Ui.Main.DebugUi.SceneObject.ActiveSelf);
        var console = OpenConsole(session);

        session.Click(Row(console, "バナー/デバッグUI非表示").Button!);
        session.Step();

        // The banner was looked up while it was showing, and the same object is checked here: it
        // is switched off, not merely replaced.
        Assert.False(banner.ActiveSelf);
        Assert.True(MainGameModel.IsHideAd);
        Assert.False(session.Ui.Main.DebugUi.SceneObject.ActiveSelf);
    }

    [DebugBuildFact]
    public void ResetReloadsTheStageBehindTheLoadingViewAndDeleteSaveDataRemovesTheProgress()
    {
        using var session = new GameSession();
        GameManager.Instance.UserSaveData.SetClearCount(4);
        // Saved so that the progress key exists; otherwise its absence at the end would prove
        // nothing about the delete option.
        GameManager.Instance.UserSaveData.Save();
        var console = OpenConsole(session);
        var oldScene = session.Scene;

        session.Click(Row(console, "リセット").Button!);
        // Checked before any frame is stepped: the view has to cover the stage at the click, ahead
        // of the reload.
        Assert.False(session.IsUncovered);
        session.WaitForReload();
        Assert.NotSame(oldScene, session.Scene);

        // The reload alone must leave the progress in place. The console opened before it is used
        // again below, since it lives under a persistent root and not in the scene that was
        // replaced.
        Assert.True(session.World.Preferences.HasKey(GameSession.ProgressKey));
        session.Click(Row(console, "DeleteSaveData").Button!);
        Assert.False(session.World.Preferences.HasKey(GameSession.ProgressKey));
    }

    [DebugBuildFact]
    public void OpenDebugMenuShowsTheMenuAndPutsThePanelAway()
    {
        using var session = new GameSession();
        var console = OpenConsole(session);

        session.Click(Row(console, "デバッグメニュー").Button!);

        Assert.IsType<DebugMenu>(DebugMenuBase.Instance);
        Assert.True(DebugMenuBase.Instance!.IsShown);
        Assert.False(console.IsPanelShown);
        // The trigger stays visible, so the panel can be opened again after the menu took its
        // place.
        Assert.True(console.TriggerButton.SceneObject.ActiveInHierarchy);
    }

    [DebugBuildFact]
    public void TheConsoleTabShowsTheEngineLogWithItsLevels()
    {
        using var session = new GameSession();
        var console = OpenConsole(session);
        EngineLog.Warning("the saw is blunt");
        session.Step();

        session.Click(console.ConsoleTabButton!);
        session.Step();

        // The warning has to be the newest row, so opening the tab may not log anything after it.
        var line = console.LogRows.Last();
        Assert.Equal("the saw is blunt", line.PlainText);
        Assert.Contains(console.LogRows, row => row.Content == "Begin DebugConsoleSupporter");
        // Compares the warning with an ordinary line from the start-up, as the level shows only in
        // the row's colour.
        Assert.NotEqual(console.LogRows.First(row => row.Content == "Begin DebugConsoleSupporter").Color, line.Color);

        session.Click(console.ClearButton!);
        // The rows are gone at the click itself, without another frame.
        Assert.Empty(console.LogRows);
        session.Click(console.CloseButton!);
        Assert.False(console.IsPanelShown);
    }

    [Fact]
    public void AnOptionsObjectShowsItsPublicActionsAndPropertiesAndAFailingActionIsLogged()
    {
        using var host = new HeadlessHost();
        var probe = new ProbeOptions();

        var options = ConsoleOption.Read(probe);

        // Actions come before properties, although the probe declares its properties first. The
        // public field, the method that returns a value and the one that takes an argument are
        // left out, and IsLoud appears under its DisplayName.
        Assert.Equal(["Shout", "Boom", "Loud", "Count"], options.Select(o => o.DisplayName));
        // A settable bool becomes a toggle, while the read-only int is a plain value.
        Assert.Equal([ConsoleOptionKind.Action, ConsoleOptionKind.Action, ConsoleOptionKind.Toggle, ConsoleOptionKind.Value], options.Select(o => o.Kind));
        options[0].Invoke();
        options[2].SetValue(true);
        Assert.Equal((1, true), (probe.Shouts, probe.IsLoud));
        // The exception thrown by Boom must not reach this caller; it ends up in the log as an
        // error that names the action.
        options[1].Invoke();
        Assert.Contains(host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("Boom", StringComparison.Ordinal));
    }

    [Fact]
    public void WithDebugModeOffNothingOfTheToolsIsMade()
    {
        using var session = new GameSession(releaseBuild: true);
        session.Step(5);
        // Writing a debug line must not bring the log viewer into being either, which the null
        // check on LogViewer covers.
        KQDebug.Log("nothing");

        Assert.Null(DebugConsole.Instance);
        Assert.Null(PersistentRoot(session.World, DebugConsole.RootName));
        Assert.DoesNotContain(session.Host.Log, entry => entry.Message.Contains("DebugConsoleSupporter", StringComparison.Ordinal));
        Assert.Null(LogViewer.Instance);
        Assert.Null(session.World.FindSystem<OverlayGui>());
        Assert.Null(DebugMenuBase.Instance);
        Assert.False(session.Ui.Main.DebugUi.SceneObject.ActiveSelf);
    }

    [ReleaseBuildFact]
    public void AReleaseBuildWithTheShippedConfigurationMakesNoneOfTheTools()
    {
        // Unlike the test above, this one asks for no release configuration: the session keeps its
        // default, and the build itself has to keep the tools away.
        using var session = new GameSession();
        session.Step(5);

        Assert.Null(DebugConsole.Instance);
        Assert.Null(PersistentRoot(session.World, DebugConsole.RootName));
        Assert.Null(LogViewer.Instance);
        Assert.Null(session.World.FindSystem<OverlayGui>());
        Assert.Null(DebugMenuBase.Instance);
    }

    /// <summary>
    /// One member for each case the option reader has to tell apart; adding a public one changes
    /// the lists the test expects.
    /// </summary>
    private sealed class ProbeOptions
    {
        public int Shouts;

        [DisplayName("Loud")]
        public bool IsLoud { get; set; }

        public int Count => 3;

        public void Shout() => Shouts++;

        public void Boom() => throw new InvalidOperationException("no");

        public int NotAnAction() => 1;

        public void WithArgument(int value)
        {
        }
    }
}
