/*
 * Finds the developer console's root object by name and watches its child count, handing each
 * active canvas scaler below it to SetupCanvas. Start-up has to run the console first, because the
 * root is looked up only once and nothing is fitted if it is missing. The root and the list of
 * handled scalers are kept per instance, and that list is what makes repeated scans harmless. The
 * trigger button is sized separately, once, after the watch has begun.
 */
using System.Numerics;
using KQ;
using R3;
using SafeAreaCanvas;
using Vessa.Platform;
using Vessa.Platform.Tools;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Starts the developer console in debug mode and fits its canvases to the game: the trigger's size, the canvases'
/// scaling, their sorting layer and a safe-area panel, also for the canvases the console makes later.
/// </summary>
public sealed class DebugConsoleSupporter
{
    public const string SafeAreaObjectName = "SafeAre";
    public const string SortingLayerName = "Default";

    /// <summary>The reference resolution of every console canvas.</summary>
    public static readonly Vector2 Resolution = new(432f, 768f);

    /// <summary>The size of the console's trigger button container, in reference units.</summary>
    public static readonly Vector2 TriggerSize = new(72f, 72f);

    /// <summary>
    /// Doubles as the record of finished canvases: SetupCanvas skips a scaler that is already in
    /// it.
    /// </summary>
    private readonly List<CanvasScaler> canvasScalerList = new();
    /// <summary>
    /// Null until DoSetup finds the console's root; SetupTriggerSize then has nothing to search and
    /// logs an error.
    /// </summary>
    private SceneObject? root;

    /// <summary>The console canvases set up so far.</summary>
    public IReadOnlyList<CanvasScaler> CanvasScalers => canvasScalerList;

    /// <summary>The start-up entry: in debug mode, starts the console, lists the options on it and fits it.</summary>
    public static void OnAppStarted()
    {
        // A missing config yields null, which also differs from true, so the console stays off.
        if (BasicConfig.Instance?.IsDebugMode != true)
        {
            return;
        }

        DebugConsole.Start();
        DebugConsole.AddOptionContainer(DebugConsoleOptions.Current);
        Setup();
    }

    public static DebugConsoleSupporter Setup()
    {
        EngineLog.Info("Begin DebugConsoleSupporter");
        var supporter = new DebugConsoleSupporter();
        supporter.DoSetup();
        EngineLog.Info("End DebugConsoleSupporter");
        return supporter;
    }

    public void DoSetup()
    {
        var world = World.Current ?? throw new InvalidOperationException("The console is set up in a running world.");
        root = FindRoot(world, DebugConsole.RootName);
        if (root is null)
        {
            EngineLog.Error($"DebugConsoleSupporter: the console's root object \"{DebugConsole.RootName}\" was not found.");
            return;
        }

        // The console makes its panels lazily; a new child of the root is a new canvas to set up.
        Observable.EveryValueChanged(root.Transform, static t => t.Children.Count, world.UpdateTicks, root.DestroyCancellationToken)
            .Subscribe(this, static (_, self) => self.SetupNewCanvases());
        // The watch reports the current count on subscribing, so canvases that already exist are
        // fitted without waiting for a new child.
        SetupTriggerSize();
    }

    public void SetupTriggerSize()
    {
        var container = root is null ? null : FindDescendant(root.Transform, DebugConsole.TriggerContainerName);
        if (container is null)
        {
            EngineLog.Error($"DebugConsoleSupporter: the console's trigger container \"{DebugConsole.TriggerContainerName}\" was not found.");
            return;
        }

        RectTransform.GetOrAdd(container.SceneObject).SizeDelta = TriggerSize;
    }

    public void SetupCanvas(CanvasScaler canvasScaler)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        // Every change of the child count rescans all scalers; without this check a second pass
        // would wrap the content in another safe-area panel.
        if (canvasScalerList.Contains(canvasScaler))
        {
            return;
        }

        canvasScalerList.Add(canvasScaler);
        canvasScaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = Resolution;

        // The scaler's object must carry a Canvas too, as the result is used without a null check.
        var canvas = canvasScaler.GetComponent<Canvas>()!;
        var layerId = SortingLayer.NameToId(SortingLayerName);
        // Created before subscribing so that the callback can end its own subscription through it.
        var keepLayer = new SingleAssignmentDisposable();
        keepLayer.Disposable = Observable.EveryUpdate(canvas.World.UpdateTicks, canvas.SceneObject.DestroyCancellationToken)
            .Subscribe((Canvas: canvas, Id: layerId, Subscription: keepLayer), static (_, s) =>
            {
                s.Canvas.SortingLayerId = s.Id;
                // The layer is written again on each update until it reads back as something other
                // than the id just set; then the subscription ends.
                if (s.Canvas.SortingLayerId != s.Id)
                {
                    s.Subscription.Dispose();
                }
            });

        var canvasObject = canvas.SceneObject;
        // Copied before the panel is attached, so the panel is not moved into itself and
        // reparenting does not disturb the loop.
        var children = canvasObject.Transform.Children.ToArray();
        var safeArea = new SceneObject(canvasObject.World, SafeAreaObjectName);
        var panel = RectTransform.GetOrAdd(safeArea);
        safeArea.Transform.SetParent(canvasObject.Transform, false);
        foreach (var child in children)
        {
            child.SetParent(safeArea.Transform, false);
        }

        canvasObject.AddComponent<SetCanvasBounds>().panel = panel;
    }

    private static SceneObject? FindRoot(World world, string name)
    {
        // The persistent scene is searched first, so its root wins over one of the same name in a
        // loaded scene.
        foreach (var candidate in world.Scenes.PersistentScene.GetRootObjects())
        {
            if (candidate.Name == name && !candidate.IsDestroyed)
            {
                return candidate;
            }
        }

        foreach (var scene in world.Scenes.LoadedScenes)
        {
            foreach (var candidate in scene.GetRootObjects())
            {
                if (candidate.Name == name && !candidate.IsDestroyed)
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Depth-first search that excludes the starting node; a child's whole subtree is searched
    /// before its next sibling.
    /// </summary>
    private static Transform? FindDescendant(Transform node, string name)
    {
        foreach (var child in node.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindDescendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void SetupNewCanvases()
    {
        if (root is null || root.IsDestroyed)
        {
            return;
        }

        // Inactive scalers are passed over, and are picked up only if a later count change finds
        // them active.
        foreach (var scaler in root.GetComponentsInChildren<CanvasScaler>(includeInactive: false))
        {
            SetupCanvas(scaler);
        }
    }
}
