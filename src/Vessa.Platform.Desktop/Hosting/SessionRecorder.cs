using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Writes a session down as an input script (<see cref="InputScript"/>) that plays it back to the same frames: the
/// seed of the world's chance, the window's size at the start and at each change, every change of the mouse's left
/// button and position and of the keys, each typed character and each turn of the wheel, with the frame it reached,
/// and each frame's time step where it was not the fixed one. Recording appends to one buffer: nothing is allocated
/// per frame beyond its growth.
/// </summary>
/// <remarks>
/// Touch points beyond the mouse are not recorded: a desktop window gets none. The mouse's position is kept inside the
/// window, as the desktop input gives it to the game.
/// </remarks>
public sealed class SessionRecorder : IInputRecorder, ISessionRecording
{
    private readonly StringBuilder text = new(64 * 1024);
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly string dataFolder;
    private int frame;
    private int width;
    private int height;
    private bool pointerDown;
    private Vector2 pointer = new(float.NaN, float.NaN);

    /// <param name="dataFolder">Where <see cref="SaveSoFar"/> writes.</param>
    public SessionRecorder(int seed, int width, int height, string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.dataFolder = dataFolder;
        Seed = seed;
        (this.width, this.height) = (width, height);
        text.Append("# A recorded session: play it back with --script.\n");
        text.Append(CultureInfo.InvariantCulture, $"seed {seed}\n");
        text.Append(CultureInfo.InvariantCulture, $"at 1 size {width} {height}\n");
    }

    public int Seed { get; }

    /// <summary>The frames recorded so far.</summary>
    public int Frames => frame;

    /// <summary>Starts frame <paramref name="number"/> (from 1), stepped by <paramref name="delta"/> where the fixed step is <paramref name="fixedDelta"/>.</summary>
    public void BeginFrame(int number, float delta, float fixedDelta)
    {
        frame = number;
        if (delta != fixedDelta)
        {
            text.Append(CultureInfo.InvariantCulture, $"at {frame} step {delta:R}\n");
        }
    }

    /// <summary>The window took a new size before this frame (called after <see cref="BeginFrame"/>).</summary>
    public void Resized(int newWidth, int newHeight)
    {
        if ((newWidth, newHeight) == (width, height))
        {
            return;
        }

        (width, height) = (newWidth, newHeight);
        text.Append(CultureInfo.InvariantCulture, $"at {Math.Max(frame, 1)} size {width} {height}\n");
    }

    public void Contact(int fingerId, bool down, Vector2 position)
    {
        if (fingerId != 0)
        {
            return;
        }

        // Window pixels from the top left, inside the window as a script's positions are.
        var x = Math.Clamp(position.X, 0f, width - 1);
        var y = Math.Clamp(height - position.Y, 0f, height - 1);
        var at = new Vector2(x, y);
        if (down && !pointerDown)
        {
            text.Append(CultureInfo.InvariantCulture, $"at {frame} press {x:R} {y:R}\n");
        }
        else
        {
            if (at != pointer)
            {
                text.Append(CultureInfo.InvariantCulture, $"at {frame} move {x:R} {y:R}\n");
            }

            if (!down && pointerDown)
            {
                text.Append(CultureInfo.InvariantCulture, $"at {frame} release\n");
            }
        }

        (pointerDown, pointer) = (down, at);
    }

    public void Key(Key key, bool down)
    {
        var index = (int)key;
        if (key == Platform.Key.None || (uint)index >= (uint)keys.Length || keys[index] == down)
        {
            return;
        }

        keys[index] = down;
        text.Append(CultureInfo.InvariantCulture, $"at {frame} key {key} {(down ? "down" : "up")}\n");
    }

    public void Type(char character)
        => text.Append(CultureInfo.InvariantCulture, $"at {Math.Max(frame, 1)} type U+{(int)character:X4}\n");

    public void Scroll(float delta)
    {
        if (delta != 0f && float.IsFinite(delta))
        {
            text.Append(CultureInfo.InvariantCulture, $"at {Math.Max(frame, 1)} scroll {delta:R}\n");
        }
    }

    /// <summary>The script of the session so far: it ends after the last frame recorded.</summary>
    public string Script()
    {
        var script = new StringBuilder(text.Length + 32).Append(text);
        if (frame > 0)
        {
            script.Append(CultureInfo.InvariantCulture, $"at {frame} quit\n");
        }

        return script.ToString();
    }

    /// <summary>Writes the script to <paramref name="path"/> whole, or leaves the file as it was.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(Script()));
    }

    public string SaveSoFar()
    {
        var path = Path.Combine(dataFolder, "session-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture) + ".txt");
        Save(path);
        EngineLog.Info($"The session so far ({frame} frames) is saved to {path}; play it with --script.");
        return path;
    }
}
