using System.Runtime.CompilerServices;

namespace Vessa.Platform;

/// <summary>
/// Scenes registered by name with a builder, loaded asynchronously: a load requested in one frame
/// completes at the start of a later frame.
/// </summary>
public sealed class SceneRegistry
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly Queue<SceneOperation> pending = new();
    private readonly List<Action> afterFirstLoad = new();
    private int nextHandle = 1;
    private Scene? building;
    private bool firstLoaded;

    internal SceneRegistry(World world)
    {
        this.world = world;
        PersistentScene = new Scene(PersistentSceneName, 0) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", nextHandle++) { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene of objects kept across single loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene last loaded in single mode (or set active).</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>Registers a scene; <paramref name="builder"/> creates its objects when it loads.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Runs <paramref name="callback"/> once, right after the first scene has loaded; at once when one already has.
    /// Pieces that start themselves with the app (rather than with a scene) hook in here.
    /// </summary>
    public void RunAfterFirstSceneLoad(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (firstLoaded)
        {
            callback();
            return;
        }

        afterFirstLoad.Add(callback);
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene))
        {
            throw new InvalidOperationException($"{scene} is not loaded.");
        }

        ActiveScene = scene;
    }

    /// <summary>Requests a load; it completes at the start of the next frame.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var operation = new SceneOperation(name, mode, isUnload: false);
        if (!builders.ContainsKey(name))
        {
            operation.Fail(new InvalidOperationException($"Scene \"{name}\" is not registered."));
            EngineLog.Error($"Scene \"{name}\" couldn't be loaded: it is not registered.");
            return operation;
        }

        pending.Enqueue(operation);
        return operation;
    }

    /// <summary>Requests the unloading of a loaded scene by name; it completes at the start of the next frame.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var operation = new SceneOperation(name, LoadSceneMode.Additive, isUnload: true);
        pending.Enqueue(operation);
        return operation;
    }

    /// <summary>Builds a scene at once (used by hosts to open the first scene and by tests).</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new InvalidOperationException($"Scene \"{name}\" is not registered.");
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray())
            {
                Unload(scene, pickNewActive: false);
            }
        }

        var created = new Scene(name, nextHandle++);
        loaded.Add(created);
        var previous = building;
        building = created;
        try
        {
            builder(created);
        }
        finally
        {
            building = previous;
        }

        created.IsLoaded = true;
        if (mode == LoadSceneMode.Single || !ActiveScene.IsLoaded)
        {
            ActiveScene = created;
        }

        if (!firstLoaded)
        {
            firstLoaded = true;
            foreach (var callback in afterFirstLoad)
            {
                try
                {
                    callback();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception, "A start-up step after the first scene failed");
                }
            }

            afterFirstLoad.Clear();
        }

        return created;
    }

    /// <summary>Runs the requested loads and unloads; called by the frame loop at the start of a frame.</summary>
    internal void ProcessPending()
    {
        var count = pending.Count;
        for (var i = 0; i < count; i++)
        {
            var operation = pending.Dequeue();
            try
            {
                if (operation.IsUnload)
                {
                    var scene = GetSceneByName(operation.SceneName)
                        ?? throw new InvalidOperationException($"Scene \"{operation.SceneName}\" is not loaded.");
                    Unload(scene);
                    operation.Complete(scene);
                }
                else
                {
                    operation.Complete(LoadSceneNow(operation.SceneName, operation.Mode));
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"Scene \"{operation.SceneName}\" couldn't be {(operation.IsUnload ? "unloaded" : "loaded")}");
                operation.Fail(exception);
            }
        }
    }

    /// <summary>Destroys every object at once (world teardown).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in loaded.ToArray())
        {
            Unload(scene, pickNewActive: false);
        }

        foreach (var root in PersistentScene.Roots.ToArray())
        {
            root.DestroyNow();
        }

        pending.Clear();
    }

    private void Unload(Scene scene, bool pickNewActive = true)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            root.DestroyNow();
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        world.ForgetDestroyed();
        if (ActiveScene == scene && pickNewActive)
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : new Scene("Untitled", nextHandle++) { IsLoaded = true };
            if (!loaded.Contains(ActiveScene))
            {
                loaded.Add(ActiveScene);
            }
        }
    }
}

/// <summary>A scene load or unload in progress; await it, or poll <see cref="IsDone"/>.</summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource<Scene> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName, LoadSceneMode mode, bool isUnload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = isUnload;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    public bool IsDone => completion.Task.IsCompleted;

    public Scene? Scene => completion.Task.IsCompletedSuccessfully ? completion.Task.Result : null;

    public Task<Scene> Task => completion.Task;

    public TaskAwaiter<Scene> GetAwaiter() => completion.Task.GetAwaiter();

    internal void Complete(Scene scene) => completion.TrySetResult(scene);

    internal void Fail(Exception exception) => completion.TrySetException(exception);
}
