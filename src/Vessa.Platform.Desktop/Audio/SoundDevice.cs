using System.Collections.Concurrent;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Keeps the mix playing on a sound device, from a thread of its own so that nothing a device does holds up a frame
/// or the quit. With no device it keeps pulling the mix at its pace into silence (so sounds go on ending in time)
/// and tries the openers again every <see cref="RetryInterval"/>; a device that goes away is reported once and
/// replaced the same way. What it has to say waits in <see cref="TryTakeNotice"/> for the game's thread to log.
/// </summary>
internal sealed class SoundDevice : IDisposable
{
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(3);

    /// <summary>How long the quit waits for the device to close before it leaves it behind.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1.5);

    private static readonly TimeSpan SilentBlock = TimeSpan.FromMilliseconds(10);

    private readonly AudioMixer mixer;
    private readonly IReadOnlyList<ISoundOutputOpener> openers;
    private readonly Action<TimeSpan> idle;
    private readonly ConcurrentQueue<Notice> notices = new();
    private readonly ManualResetEventSlim stopping = new();
    private readonly float[] silence;
    private Thread? thread;
    private ISoundOutput? output;
    private TimeSpan sinceLastTry;
    private bool triedOnce;
    private bool toldMissing;
    private volatile bool hasDevice;

    /// <param name="idle">Waits out a stretch of silence; the default sleeps, tests pass one that returns at once.</param>
    public SoundDevice(AudioMixer mixer, IReadOnlyList<ISoundOutputOpener> openers, Action<TimeSpan>? idle = null)
    {
        this.mixer = mixer;
        this.openers = openers;
        this.idle = idle ?? (span => stopping.Wait(span));
        silence = new float[(int)(mixer.SampleRate * SilentBlock.TotalSeconds) * mixer.Channels];
    }

    public bool HasDevice => hasDevice;

    /// <summary>Runs <see cref="Step"/> on a background thread until disposed.</summary>
    public void Start()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Sound" };
        thread.Start();
    }

    public bool TryTakeNotice(out Notice notice) => notices.TryDequeue(out notice);

    /// <summary>One turn of the sound thread: a stretch played, waited out or mixed into silence.</summary>
    internal void Step()
    {
        if (output is null)
        {
            if (!triedOnce || sinceLastTry >= RetryInterval)
            {
                TryOpen();
            }

            if (output is null)
            {
                mixer.Mix(silence);
                idle(SilentBlock);
                sinceLastTry += SilentBlock;
                return;
            }
        }

        if (output.Play())
        {
            return;
        }

        notices.Enqueue(new Notice(LogLevel.Warning, $"The sound device ({output.Name}) went away: the game plays on silently and takes the sound up again when a device is there."));
        toldMissing = true;
        Close();
    }

    public void Dispose()
    {
        stopping.Set();
        if (thread is null)
        {
            Close();
            return;
        }

        if (!thread.Join(CloseTimeout))
        {
            EngineLog.Warning("The sound device did not close in time; the game quits without it.");
        }
    }

    private void Run()
    {
        while (!stopping.IsSet)
        {
            Step();
        }

        // The quit faded every voice out: play the fade before closing, so the sound ends without a click.
        for (var block = 0; block < 3 && output is not null; block++)
        {
            if (!output.Play())
            {
                break;
            }
        }

        Close();
    }

    private void TryOpen()
    {
        triedOnce = true;
        sinceLastTry = TimeSpan.Zero;
        foreach (var opener in openers)
        {
            if (opener.TryOpen(mixer) is not { } opened)
            {
                continue;
            }

            output = opened;
            hasDevice = true;
            notices.Enqueue(new Notice(LogLevel.Info, $"Sound plays through {opened.Name}."));
            toldMissing = false;
            return;
        }

        if (!toldMissing)
        {
            toldMissing = true;
            notices.Enqueue(new Notice(LogLevel.Info, "No sound device: the game runs without sound until one is there."));
        }
    }

    private void Close()
    {
        hasDevice = false;
        var closing = output;
        output = null;
        sinceLastTry = TimeSpan.Zero;
        closing?.Dispose();
    }

    public readonly record struct Notice(LogLevel Level, string Message);
}
