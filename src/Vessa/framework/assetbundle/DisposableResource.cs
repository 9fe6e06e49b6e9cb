using R3;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>A loaded value with what releases it: read <see cref="Value"/>, dispose when done; the release runs once.</summary>
public interface IDisposableResource<out T> : IDisposable
{
    T? Value { get; }
}

/// <summary>A value read through a getter, released by an action; after release the value is none.</summary>
public sealed class AnonymousDisposableResource<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly Action disposeAction;
    private Func<T>? getter;

    public AnonymousDisposableResource(Action disposeAction, Func<T> getter)
    {
        ArgumentNullException.ThrowIfNull(disposeAction);
        ArgumentNullException.ThrowIfNull(getter);
        this.disposeAction = disposeAction;
        this.getter = getter;
    }

    public T? Value => getter is { } read ? read() : default;

    protected override void DisposeUnmanaged()
    {
        disposeAction();
        getter = null;
    }
}

/// <summary>A value released by disposing a disposable.</summary>
public sealed class AnonymousDisposableResourceFromValue<T>(IDisposable dispose, T value) : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposable dispose = dispose ?? throw new ArgumentNullException(nameof(dispose));

    public T? Value { get; } = value;

    protected override void DisposeManaged() => dispose.Dispose();
}

/// <summary>A resource whose release also runs an action afterwards.</summary>
public sealed class DisposableResourcePlusAction<T>(IDisposableResource<T> src, Action act) : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposableResource<T> src = src ?? throw new ArgumentNullException(nameof(src));
    private readonly Action act = act ?? throw new ArgumentNullException(nameof(act));

    public T? Value => src.Value;

    protected override void DisposeManaged()
    {
        src.Dispose();
        act();
    }
}

/// <summary>
/// A resource shared by holders: its primary hold and every holder handed out must all be released before the
/// resource underneath is; <see cref="DisposeForce"/> releases it at once.
/// </summary>
public sealed class RefCountDisposableResource<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposableResource<T> src;
    private readonly RefCountDisposable refCounter;

    public RefCountDisposableResource(IDisposableResource<T> src)
    {
        this.src = src ?? throw new ArgumentNullException(nameof(src));
        refCounter = new RefCountDisposable(src);
    }

    public T? Value => src.Value;

    /// <summary>True once the resource underneath has been released.</summary>
    public bool IsDisposed { get; private set; }

    public static RefCountDisposableResource<T> Create(Action dispose, T val)
        => new(DisposableResource.Create(Disposable.Create(dispose), val));

    /// <summary>A new holder; none once the resource has been released (its disposal then does nothing).</summary>
    public IDisposableResource<T> GetDisposableResource() => DisposableResource.Create<T>(refCounter.GetHolder(() => IsDisposed = true), src.Value!);

    /// <summary>Takes a holder and releases the primary hold.</summary>
    public IDisposableResource<T> DisposeAndGetDisposableResouce()
    {
        var holder = GetDisposableResource();
        Dispose();
        return holder;
    }

    /// <summary>Releases the resource now, whatever holders remain.</summary>
    public void DisposeForce()
    {
        IsDisposed = true;
        refCounter.Force();
    }

    protected override void DisposeManaged() => refCounter.ReleasePrimary(() => IsDisposed = true);

    /// <summary>Disposes the underlying once the primary hold is released and no holder remains.</summary>
    private sealed class RefCountDisposable(IDisposable underlying)
    {
        private int holders;
        private bool primaryReleased;
        private bool disposed;

        public IDisposable GetHolder(Action onDisposed)
        {
            if (disposed)
            {
                return Disposable.Empty;
            }

            holders++;
            var released = false;
            return Disposable.Create(() =>
            {
                if (released)
                {
                    return;
                }

                released = true;
                holders--;
                TryDispose(onDisposed);
            });
        }

        public void ReleasePrimary(Action onDisposed)
        {
            if (primaryReleased)
            {
                return;
            }

            primaryReleased = true;
            TryDispose(onDisposed);
        }

        public void Force()
        {
            if (!disposed)
            {
                disposed = true;
                underlying.Dispose();
            }
        }

        private void TryDispose(Action onDisposed)
        {
            if (!disposed && primaryReleased && holders == 0)
            {
                disposed = true;
                underlying.Dispose();
                onDisposed();
            }
        }
    }
}

/// <summary>Makes disposable resources.</summary>
public static class DisposableResource
{
    public static IDisposableResource<T> Create<T>(Action disposeAction, Func<T> getter) => new AnonymousDisposableResource<T>(disposeAction, getter);

    public static IDisposableResource<T> Create<T>(IDisposable dispose, T value) => new AnonymousDisposableResourceFromValue<T>(dispose, value);

    /// <summary><paramref name="src"/>, whose release runs <paramref name="act"/> afterwards.</summary>
    public static IDisposableResource<T> DoOnDispose<T>(this IDisposableResource<T> src, Action act) => new DisposableResourcePlusAction<T>(src, act);

    public static RefCountDisposableResource<T> RefCount<T>(this IDisposableResource<T> src) => new(src);

    /// <summary>A resource whose release destroys the scene object (if it still lives); none for none or a destroyed one.</summary>
    public static IDisposableResource<SceneObject>? CreateDestructionUponDisposal(SceneObject? resource)
    {
        if (resource is null || resource.IsDestroyed)
        {
            return null;
        }

        return Create(Disposable.Create(() =>
        {
            if (!resource.IsDestroyed)
            {
                SceneObject.Destroy(resource);
            }
        }), resource);
    }
}
