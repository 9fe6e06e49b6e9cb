using System.Collections.Concurrent;
using System.Reflection;
using R3;

namespace Vessa.Platform;

/// <summary>Points in the frame at which engine systems (physics, UI input, animation, ...) run.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot: pointer events are routed here.</summary>
    Input,

    /// <summary>Before the components' update: physics steps here.</summary>
    BeforeUpdate,

    /// <summary>After updates, ticks and continuations: animators advance here.</summary>
    AfterUpdate,

    /// <summary>After the late updates, before end-of-frame destruction.</summary>
    AfterLateUpdate,
}

/// <summary>An engine system that takes part in the frame loop.</summary>
public interface IFrameSystem
{
    void OnFrame(FramePhase phase);
}

/// <summary>An engine system that its world makes on first use (<see cref="World.GetSystem{T}"/>), handing itself in.</summary>
public interface IWorldSystem<TSelf> : IFrameSystem
    where TSelf : class, IWorldSystem<TSelf>
{
    static abstract TSelf Create(World world);
}

/// <summary>
/// Everything one running engine holds: clocks, scenes, objects, input, resources and systems.
/// Hosts create it, step it frame by frame and dispose it, which tears down every object and its registry of
/// state. The world is current for the host that made it: for its thread and for every task and thread started from
/// there, so several hosts can run worlds side by side in one process (tests do).
/// </summary>
/// <remarks>
/// Frame order: clock → input snapshot → <see cref="FramePhase.Input"/> → pending scene loads →
/// <see cref="FramePhase.BeforeUpdate"/> → start callbacks → updates → update tick (per-frame streams) →
/// game and real timers → main-thread continuations → <see cref="FramePhase.AfterUpdate"/> →
/// late updates → late-update tick → <see cref="FramePhase.AfterLateUpdate"/> → end-of-frame destruction.
/// Drawing (desktop only) follows.
/// </remarks>
public sealed class World : IDisposable
{
    // Flows with the execution context: awaits, Task.Run, new threads and timers started by the host all see its world.
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> UpdateOverrides = new();

    private readonly List<Component> startPending = new();
    private readonly List<Component> updatables = new();
    private readonly List<Component> lateUpdatables = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly SynchronizationContext? previousContext;
    private bool disposed;
    private volatile bool ended;

    /// <param name="randomSeed">The seed of <see cref="Random"/>; none seeds it from the system.</param>
    public World(int screenWidth = 540, int screenHeight = 960, string? dataFolder = null, string? resourcesFolder = null, int? randomSeed = null)
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("A world is already running on this host's thread; dispose it first.");
        }

        WorldProviders.Install();

        // State left behind by code that ran here while no world existed starts fresh with this world too.
        WorldRegistry.RenewDetached();

        Clock = new GameClock();
        // A player's run draws a fresh seed from the system; tests and replays pass theirs.
#pragma warning disable RS0030
        Random = randomSeed is { } seed ? new Random(seed) : new Random();
#pragma warning restore RS0030
        UpdateTicks = new FrameTickProvider(Clock);
        LateUpdateTicks = new FrameTickProvider(Clock);
        GameTime = new FrameTimeProvider(() => Clock.Time);
        RealTime = new FrameTimeProvider(() => Clock.UnscaledTime);
        MainThread = new MainThreadContext();
        Scenes = new SceneRegistry(this);
        Templates = new TemplateRegistry();
        Broker = new MessageBroker();
        Input = new InputState();
        Screen = new ScreenInfo(screenWidth, screenHeight);
        Device = new DeviceServices();
        DataFolder = dataFolder ?? Platform.DataFolder.Resolve();
        Resources = new ResourceStore(resourcesFolder ?? Path.Combine(AppContext.BaseDirectory, "resources"));
        Texture.AddResourceLoader(Resources);
        Assets = new AssetCatalog(this);

        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        CurrentWorld.Value = this;

        // Clips are resources from the first frame on: the audio system adds their loader.
        GetSystem<AudioSystem>();
    }

    /// <summary>The world of the caller's host, or none outside a host (a disposed world is none).</summary>
    public static World? Current => CurrentWorld.Value is { ended: false } world ? world : null;

    /// <summary>The world of the caller's host; throws when none runs, as code that needs one was called outside a host.</summary>
    public static World Require() => Current ?? throw new InvalidOperationException("No world is running: start a host first.");

    /// <summary>Whether <see cref="Application.Quit"/> was called in this world; the desktop host then closes the window.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>The sinks of this world's log lines: the host's, the debug console's.</summary>
    internal LogSinks LogSinks { get; } = new();

    /// <summary>Singletons and the other state that would otherwise be process-wide, torn down with this world.</summary>
    public WorldRegistry Registry { get; } = new();

    public GameClock Clock { get; }

    /// <summary>The source of chance of this run: game code draws from it, never from a process-wide one.</summary>
    public Random Random { get; }

    /// <summary>Frame provider of the update tick (the default for per-frame streams).</summary>
    public FrameTickProvider UpdateTicks { get; }

    /// <summary>Frame provider of the late-update tick.</summary>
    public FrameTickProvider LateUpdateTicks { get; }

    /// <summary>Time provider of game time (scaled); the default for timers and throttles.</summary>
    public FrameTimeProvider GameTime { get; }

    /// <summary>Time provider of real (unscaled) time.</summary>
    public FrameTimeProvider RealTime { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>
    /// The calendar clock, for time stamps that leave the game (a server reads them); game code never times anything
    /// with it. The machine's clock unless a host or a test sets another.
    /// </summary>
#pragma warning disable RS0030 // the one door to the calendar clock: hosts and tests set it, game code reads it here
    public TimeProvider WallClock { get; set; } = TimeProvider.System;
#pragma warning restore RS0030

    public SceneRegistry Scenes { get; }

    public TemplateRegistry Templates { get; }

    public MessageBroker Broker { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The desktop window's focus and fullscreen state.</summary>
    public WindowState Window { get; } = new();

    /// <summary>The graphics device's name, the clipboard and the URL opener.</summary>
    public DeviceServices Device { get; }

    public ResourceStore Resources { get; }

    /// <summary>The assets by address, loaded on later frames and reference-counted.</summary>
    public AssetCatalog Assets { get; }

    /// <summary>The read-only data folder shipped with the app; beside the executable unless a host or test sets another.</summary>
    public string StreamingAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The app's data folder: preferences, logs, screenshots.</summary>
    public string DataFolder { get; }

    public PreferencesStore Preferences => preferences ??= new PreferencesStore(Path.Combine(DataFolder, PreferencesStore.DefaultFileName));

    private PreferencesStore? preferences;

    /// <summary>
    /// Writes the preferences changed since their last save, once a save already under way (on another thread) is
    /// done. The desktop host calls it as the window closes, so closing never cuts a save short nor drops a change.
    /// </summary>
    public void FinishSaving()
    {
        if (preferences is null)
        {
            return;
        }

        try
        {
            preferences.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The preferences could not be saved at exit: {exception.Message}");
        }
    }

    /// <summary>Puts a store on file operations of the caller's in place, before anything reads the preferences (tests).</summary>
    internal void UsePreferencesFiles(IStorageFiles files)
    {
        if (preferences is not null)
        {
            throw new InvalidOperationException("The preferences are already open.");
        }

        preferences = new PreferencesStore(Path.Combine(DataFolder, PreferencesStore.DefaultFileName), files);
    }

    public bool IsDisposed => disposed;

    /// <summary>The system of type <typeparamref name="T"/>, created for this world and added on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem<T>
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        var created = T.Create(this);
        systems.Add(created);
        return created;
    }

    public T? FindSystem<T>() where T : class, IFrameSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; none while the window's absence pauses the world.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Window.IsPaused)
        {
            return;
        }

        if (CurrentWorld.Value != this)
        {
            StepAsCurrent(realDelta);
            return;
        }

        StepFrame(realDelta);
    }

    private void StepFrame(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        Input.BeginFrame();
        RunSystems(FramePhase.Input);
        Scenes.ProcessPending();
        RunSystems(FramePhase.BeforeUpdate);
        RunStarts();

        var count = updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var component = updatables[i];
            if (component.IsStarted && component.IsLive)
            {
                component.RunUpdate();
            }
        }

        UpdateTicks.Tick();
        GameTime.Fire();
        RealTime.Fire();
        MainThread.Drain();
        RunSystems(FramePhase.AfterUpdate);

        count = lateUpdatables.Count;
        for (var i = 0; i < count; i++)
        {
            var component = lateUpdatables[i];
            if (component.IsStarted && component.IsLive)
            {
                component.RunLateUpdate();
            }
        }

        LateUpdateTicks.Tick();
        RunSystems(FramePhase.AfterLateUpdate);
        RunDestruction();
    }

    internal void RegisterComponent(Component component)
    {
        var flags = UpdateOverrides.GetOrAdd(component.GetType(), static type => (Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate")));
        startPending.Add(component);
        if (flags.Update)
        {
            updatables.Add(component);
        }

        if (flags.LateUpdate)
        {
            lateUpdatables.Add(component);
        }
    }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    /// <summary>Drops destroyed components from the per-frame lists.</summary>
    internal void ForgetDestroyed()
    {
        startPending.RemoveAll(static c => c.IsDestroyed);
        updatables.RemoveAll(static c => c.IsDestroyed);
        lateUpdatables.RemoveAll(static c => c.IsDestroyed);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (CurrentWorld.Value != this)
        {
            RunAsCurrent(Teardown);
        }
        else
        {
            Teardown();
        }
    }

    // Stepped from outside its host's flow (another thread): the frame's code still finds this world. A method of its
    // own, so the closure is made only here and not on every frame.
    private void StepAsCurrent(float realDelta) => RunAsCurrent(() => StepFrame(realDelta));

    private void RunAsCurrent(Action action)
    {
        var outer = CurrentWorld.Value;
        CurrentWorld.Value = this;
        try
        {
            action();
        }
        finally
        {
            CurrentWorld.Value = outer;
        }
    }

    // Runs with this world current, so destroy callbacks and disposing entries still find it (it ends afterwards).
    private void Teardown()
    {
        try
        {
            // One part failing to let go stops none of the rest: every step below still runs.
            try
            {
                Scenes.DestroyAll();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "Destroying the world's scenes failed");
            }

            destroyQueue.Clear();
            foreach (var system in systems)
            {
                try
                {
                    (system as IDisposable)?.Dispose();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception, $"Disposing the world's {system.GetType().Name} failed");
                }
            }

            systems.Clear();
            UpdateTicks.Clear();
            LateUpdateTicks.Clear();
            GameTime.Clear();
            RealTime.Clear();
            Broker.Clear();
            Registry.Clear();
        }
        finally
        {
            ended = true;
            if (SynchronizationContext.Current == MainThread)
            {
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }

            if (CurrentWorld.Value == this)
            {
                CurrentWorld.Value = null;
            }
        }
    }

    private static bool Overrides(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }

    private void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].OnFrame(phase);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"{systems[i].GetType().Name} failed in the {phase} phase");
            }
        }
    }

    private void RunStarts()
    {
        if (startPending.Count == 0)
        {
            return;
        }

        var count = startPending.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var component = startPending[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component.IsLive && !component.IsStarted)
            {
                component.RunStarted();
                continue;
            }

            if (!component.IsStarted)
            {
                startPending[write++] = component;
            }
        }

        // Components added during the start callbacks wait for the next frame.
        for (var i = count; i < startPending.Count; i++)
        {
            startPending[write++] = startPending[i];
        }

        startPending.RemoveRange(write, startPending.Count - write);
    }

    private void RunDestruction()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }

        // Destroy callbacks may destroy more; those go in the same end of frame.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject sceneObject:
                    sceneObject.DestroyNow();
                    break;
                case Component component when !component.IsDestroyed:
                    component.RunDestroy();
                    component.SceneObject.RemoveComponent(component);
                    break;
            }
        }

        destroyQueue.Clear();
        ForgetDestroyed();
    }
}
