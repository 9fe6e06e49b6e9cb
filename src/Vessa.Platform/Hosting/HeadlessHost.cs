using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// Runs a fresh world without a window: frames are stepped with a fixed delta, input is injected,
/// nothing is drawn. The world is current on the thread that made the host and in the tasks and threads started from
/// there. Disposing it tears the world down with all of its state, and removes the temporary data folder it made.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const int DefaultRandomSeed = 20261225;

    private readonly string? ownedDataFolder;
    private readonly IDisposable logSink;
    private readonly List<LogEntry> log = new();

    /// <param name="randomSeed">The world's seed of chance: fixed by default, so a headless run repeats exactly.</param>
    public HeadlessHost(int width = 540, int height = 960, float fixedDelta = 1f / 60f, string? dataFolder = null, string? resourcesFolder = null, int randomSeed = DefaultRandomSeed)
    {
        if (!(fixedDelta > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedDelta), fixedDelta, "The fixed delta must be positive.");
        }

        if (dataFolder is null)
        {
            ownedDataFolder = Path.Combine(Path.GetTempPath(), "vessa-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownedDataFolder);
            dataFolder = ownedDataFolder;
        }

        FixedDelta = fixedDelta;
        try
        {
            World = new World(width, height, dataFolder, resourcesFolder, randomSeed);
        }
        catch
        {
            RemoveOwnedDataFolder();
            throw;
        }

        logSink = World.LogSinks.Add(entry =>
        {
            lock (log)
            {
                log.Add(entry);
            }
        });
    }

    public World World { get; }

    public float FixedDelta { get; }

    /// <summary>Every line the engine logged while this host ran.</summary>
    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            lock (log)
            {
                return log.ToArray();
            }
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Without a window, a requested window size is the screen's size from the next frame on.
            if (World.Screen.TryTakeWindowSizeRequest(out var width, out var height))
            {
                World.Screen.Resize(width, height);
            }

            if (World.Window.TryTakeFullscreenRequest(out var fullscreen))
            {
                World.Window.ReportFullscreen(fullscreen);
            }

            World.Step(FixedDelta);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / FixedDelta - 1e-4));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Puts the primary pointer down at a pixel position (bottom-left origin); takes effect at the next frame.</summary>
    public void PointerDown(Vector2 position) => World.Input.SetContact(0, true, position);

    public void PointerDown(float x, float y) => PointerDown(new Vector2(x, y));

    public void PointerMove(Vector2 position) => World.Input.SetContact(0, true, position);

    public void PointerUp() => World.Input.SetContact(0, false, World.Input.GetContactPosition(0));

    /// <summary>A press and release: down for one frame, then up for one frame.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    public void SetTouch(int fingerId, bool down, Vector2 position) => World.Input.SetContact(fingerId, down, position);

    public void SetKey(Key key, bool down) => World.Input.SetKey(key, down);

    public void Dispose()
    {
        try
        {
            World.Dispose();
        }
        finally
        {
            logSink.Dispose();
            RemoveOwnedDataFolder();
        }
    }

    private void RemoveOwnedDataFolder()
    {
        if (ownedDataFolder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(ownedDataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere: the folder sits in the temp folder, harmless.
        }
    }
}
