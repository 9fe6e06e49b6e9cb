using Vessa.Platform;

/// <summary>
/// Once-only disposal: <see cref="Dispose"/> runs the unmanaged hook, then the managed one; an object
/// reclaimed without disposal runs only the unmanaged hook, from its finaliser.
/// </summary>
public abstract class BaseDisposable : IDisposable
{
    // A finaliser runs on the runtime's own thread, where no world is current: its report goes to the maker's world.
    private readonly World? world = World.Current;
    private bool disposed;

    protected BaseDisposable()
    {
    }

    ~BaseDisposable()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            DisposeUnmanaged();
        }
        catch (Exception exception)
        {
            // An exception escaping a finaliser ends the process.
            EngineLog.Write(world, LogLevel.Error, $"Releasing {GetType().Name} from its finaliser failed: {exception.GetType().Name}: {exception.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        GC.SuppressFinalize(this);
        DisposeUnmanaged();
        DisposeManaged();
    }

    protected virtual void DisposeUnmanaged()
    {
    }

    protected virtual void DisposeManaged()
    {
    }
}
