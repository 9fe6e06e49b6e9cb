using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Vessa.Platform.Desktop;

/// <summary>
/// A developer's tool for runs that should match and do not (a session and its replay): in debug builds, with
/// VESSA_FRAME_DIGEST naming a folder, every frame writes one line to <c>digest-PID.txt</c> there: its number, time
/// step, the clock, the state of the world's chance, each loaded scene's object count and a hash of every object's
/// name, activity and place, and the work posted to the main thread that ran in it (a worker's load landing). The
/// first line two runs' files differ in is the frame they part at. VESSA_FRAME_DETAIL=FROM-TO adds, for those frames,
/// a line per object with its place and components.
/// </summary>
internal sealed class FrameDigest
{
#if DEBUG
    private const bool Available = true;
#else
    private const bool Available = false;
#endif

    private readonly StreamWriter writer;
    private readonly StringBuilder line = new(256);
    private readonly List<string> ran = [];
    private readonly long detailFrom;
    private readonly long detailTo;

    private FrameDigest(string path, long detailFrom, long detailTo)
    {
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        (this.detailFrom, this.detailTo) = (detailFrom, detailTo);
    }

    /// <summary>The digest the environment asks for, or none (always none in a release build).</summary>
    public static FrameDigest? FromEnvironment(World world)
    {
        var folder = Available ? Environment.GetEnvironmentVariable("VESSA_FRAME_DIGEST") : null;
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        var (from, to) = (0L, -1L);
        if (Environment.GetEnvironmentVariable("VESSA_FRAME_DETAIL") is { } range && range.Split('-') is [var first, var last]
            && long.TryParse(first, CultureInfo.InvariantCulture, out var parsedFirst) && long.TryParse(last, CultureInfo.InvariantCulture, out var parsedLast))
        {
            (from, to) = (parsedFirst, parsedLast);
        }

        Directory.CreateDirectory(folder);
        var digest = new FrameDigest(Path.Combine(folder, $"digest-{Environment.ProcessId}.txt"), from, to);
        world.MainThread.Ran = digest.Ran;
        EngineLog.Info($"Frame digest: {Path.Combine(folder, $"digest-{Environment.ProcessId}.txt")}");
        return digest;
    }

    /// <summary>Writes frame <paramref name="frame"/>'s line once the world has stepped it by <paramref name="delta"/>.</summary>
    public void Write(long frame, float delta, World world)
    {
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"{frame} step={delta:R} time={world.Clock.Time:R} scale={world.Clock.TimeScale:R} chance={StateHash(world.Random, 0):x16}");
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            long hash = 17;
            var count = 0;
            foreach (var root in scene.GetRootObjects())
            {
                Hash(root.Transform, ref hash, ref count);
            }

            line.Append(CultureInfo.InvariantCulture, $" {scene.Name}:{count}:{hash:x16}");
        }

        if (ran.Count > 0)
        {
            line.Append(" ran=").AppendJoin(',', ran);
            ran.Clear();
        }

        writer.WriteLine(line);
        if (frame >= detailFrom && frame <= detailTo)
        {
            foreach (var scene in world.Scenes.LoadedScenes)
            {
                foreach (var root in scene.GetRootObjects())
                {
                    Detail(root.Transform, scene.Name);
                }
            }
        }
    }

    private void Ran(SendOrPostCallback callback, object? state)
        => ran.Add($"{callback.Method.DeclaringType?.Name}.{callback.Method.Name}({state?.GetType().Name})");

    private void Detail(Transform transform, string path)
    {
        path += "/" + transform.Name;
        var o = transform.SceneObject;
        writer.WriteLine(FormattableString.Invariant(
            $"  {path} active={o.ActiveSelf} position={transform.LocalPosition} rotation={transform.LocalRotation} scale={transform.LocalScale} components={string.Join(',', o.Components.Select(static c => c.GetType().Name))}"));
        foreach (var child in transform.Children)
        {
            Detail(child, path);
        }
    }

    private static void Hash(Transform transform, ref long hash, ref int count)
    {
        count++;
        var o = transform.SceneObject;
        hash = Mix(hash, Stable(o.Name));
        hash = Mix(hash, o.ActiveSelf ? 1 : 2);
        hash = Mix(hash, o.Components.Count);
        hash = Mix(hash, Bits(transform.LocalPosition));
        hash = Mix(hash, Bits(transform.LocalRotation.AsVector4()));
        hash = Mix(hash, Bits(transform.LocalScale));
        foreach (var child in transform.Children)
        {
            Hash(child, ref hash, ref count);
        }
    }

    // The same in every process, unlike string.GetHashCode.
    private static long Stable(string text)
    {
        long hash = 1469598103;
        foreach (var c in text)
        {
            hash = Mix(hash, c);
        }

        return hash;
    }

    private static long Bits(Vector3 v) => Mix(Mix(BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));

    private static long Bits(Vector4 v) => Mix(Bits(new Vector3(v.X, v.Y, v.Z)), BitConverter.SingleToInt32Bits(v.W));

    private static long Mix(long hash, long value) => unchecked((hash * 1_000_003) ^ value);

    // System.Random keeps its state private: its fields are read through reflection, for this comparison only.
    private static long StateHash(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return 0;
            case ulong number:
                return unchecked((long)number);
            case int or long or uint or bool:
                return Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case double number:
                return BitConverter.DoubleToInt64Bits(number);
            case int[] numbers:
                long sum = 0;
                foreach (var item in numbers)
                {
                    sum = Mix(sum, item);
                }

                return sum;
        }

        if (depth > 3 || value is not ValueType && value.GetType().Namespace != "System")
        {
            return 0;
        }

        long hash = 7;
        foreach (var field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            hash = Mix(hash, StateHash(field.GetValue(value), depth + 1));
        }

        return hash;
    }
}
