using R3;

namespace Vessa.Platform;

/// <summary>
/// A frame provider for the reactive library driven by one tick of our frame loop
/// (the update or the late-update tick). Work items registered during a tick first run at the next one.
/// </summary>
public sealed class FrameTickProvider : FrameProvider
{
    private readonly GameClock clock;
    private IFrameRunnerWorkItem?[] items = new IFrameRunnerWorkItem?[64];
    private int count;
    private bool ticking;

    public FrameTickProvider(GameClock clock)
    {
        this.clock = clock;
    }

    public int RegisteredCount => count;

    public override long GetFrameCount() => clock.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = callback;
    }

    internal void Tick()
    {
        if (ticking)
        {
            return;
        }

        ticking = true;
        try
        {
            var frame = clock.FrameCount;
            var end = count;
            var write = 0;
            for (var read = 0; read < end; read++)
            {
                var item = items[read]!;
                bool keep;
                try
                {
                    keep = item.MoveNext(frame);
                }
                catch (Exception exception)
                {
                    ObservableSystem.GetUnhandledExceptionHandler()(exception);
                    keep = false;
                }

                if (keep)
                {
                    items[write++] = item;
                }
            }

            // Items registered while ticking sit after `end`; move them down behind the kept ones.
            for (var read = end; read < count; read++)
            {
                items[write++] = items[read];
            }

            for (var i = write; i < count; i++)
            {
                items[i] = null;
            }

            count = write;
        }
        finally
        {
            ticking = false;
        }
    }

    internal void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }
}
