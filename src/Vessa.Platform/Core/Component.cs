namespace Vessa.Platform;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// created → enabled → started (before its first update) → update → late update → disabled → destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private CancellationTokenSource? destroyTokenSource;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    /// <summary>True once the component or its object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsDestroyPending { get; set; }

    /// <summary>Whether the enabled callback has run without a matching disabled callback.</summary>
    internal bool IsLive { get; private set; }

    /// <summary>Enabled components receive updates while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Cancelled when the component is destroyed, also when its object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(true);
            }

            destroyTokenSource ??= new CancellationTokenSource();
            return destroyTokenSource.Token;
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
    }

    internal void RunCreated() => Guard(static c => c.OnCreated(), "created");

    internal void RunStarted()
    {
        IsStarted = true;
        Guard(static c => c.OnStarted(), "started");
    }

    // Per-frame callbacks are called directly: wrapping them in a delegate would allocate every frame.
    internal void RunUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception exception)
        {
            ReportFailure(exception, "update");
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception exception)
        {
            ReportFailure(exception, "late update");
        }
    }

    /// <summary>Brings the enabled/disabled callbacks in line with the current state.</summary>
    internal void RefreshLive()
    {
        var shouldLive = enabled && !IsDestroyed && !IsDestroyPendingFinal && SceneObject.ActiveInHierarchy;
        if (shouldLive == IsLive)
        {
            return;
        }

        IsLive = shouldLive;
        if (shouldLive)
        {
            Guard(static c => c.OnEnabled(), "enabled");
        }
        else
        {
            Guard(static c => c.OnDisabled(), "disabled");
        }
    }

    /// <summary>Set just before the destroyed callback so that the disabled callback runs first.</summary>
    internal bool IsDestroyPendingFinal { get; private set; }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyPendingFinal = true;
        RefreshLive();
        Guard(static c => c.OnDestroyed(), "destroyed");
        IsDestroyed = true;
        if (destroyTokenSource is not null)
        {
            try
            {
                destroyTokenSource.Cancel();
            }
            catch (AggregateException exception)
            {
                EngineLog.Exception(exception, $"A stream tied to {GetType().Name} on \"{SceneObject.Name}\" failed while ending");
            }

            destroyTokenSource.Dispose();
            destroyTokenSource = null;
        }
    }

    // Static callbacks, not method groups: a method group makes a new delegate at every call, and objects are
    // switched on and off during play.
    private void Guard(Action<Component> callback, string stage)
    {
        try
        {
            callback(this);
        }
        catch (Exception exception)
        {
            ReportFailure(exception, stage);
        }
    }

    private void ReportFailure(Exception exception, string stage)
        => EngineLog.Exception(exception, $"{GetType().Name} on \"{SceneObject?.Name}\" failed in its {stage} callback");

    public override string ToString() => $"{GetType().Name} on \"{SceneObject?.Name}\"";
}
