using System.Diagnostics;
using System.Globalization;
using Xunit.Sdk;

namespace Vessa.Tests.Support.Fuzzing;

/// <summary>
/// How a decoder's damaged inputs are made: valid samples of one layer of the format (the bytes the decoder gets, or
/// an inner layer that <see cref="Wrap"/> seals the way a real sender would, so damage reaches past checksums).
/// </summary>
public sealed record FuzzLayer(string Name, IReadOnlyList<byte[]> Samples, Func<byte[], byte[]>? Wrap = null)
{
    public byte[] Seal(byte[] inner) => Wrap is null ? inner : Wrap(inner);
}

/// <summary>
/// A seeded, time-bounded random test of a decoder of outside bytes. Every sample must decode; every damaged input
/// must end in the decoder's documented error (or decode) within a time and an allocation limit. A failure names the
/// seed and the input's number, and prints the input so it can be kept as a regular test case.
/// </summary>
/// <remarks>
/// The seed is fixed per decoder, so the suite is repeatable; VESSA_FUZZ_SEED (a number, or "random") and
/// VESSA_FUZZ_SECONDS explore further.
/// </remarks>
public sealed class DecoderFuzz
{
    private const double DefaultSeconds = 1.0;

    private readonly string name;
    private readonly Action<byte[]> decode;
    private readonly Func<Exception, bool> isDocumented;
    private readonly List<FuzzLayer> layers = new();

    public DecoderFuzz(string name, Action<byte[]> decode, Func<Exception, bool> isDocumented)
    {
        this.name = name;
        this.decode = decode;
        this.isDocumented = isDocumented;
    }

    /// <summary>The most one input may take; a hang is reported once this has passed after the run's time.</summary>
    public TimeSpan InputTimeLimit { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The most bytes one input may make its decoder allocate on its thread.</summary>
    public long AllocationLimit { get; init; } = 64L << 20;

    public DecoderFuzz Layer(string layerName, IReadOnlyList<byte[]> samples, Func<byte[], byte[]>? wrap = null)
    {
        layers.Add(new FuzzLayer(layerName, samples, wrap));
        return this;
    }

    /// <summary>Runs the samples, then damaged inputs until the time is up; fails with the first fault found.</summary>
    /// <returns>The number of damaged inputs tried.</returns>
    public int Run()
    {
        if (layers.Count == 0)
        {
            throw new InvalidOperationException("A decoder fuzz needs at least one layer of samples.");
        }

        var seed = Seed();
        var duration = TimeSpan.FromSeconds(Seconds());
        var state = new RunState();
        var worker = new Thread(() => Loop(seed, duration, state)) { IsBackground = true, Name = "fuzz " + name };
        worker.Start();
        if (!worker.Join(duration + InputTimeLimit + TimeSpan.FromSeconds(5)))
        {
            var current = state.Current;
            throw new XunitException(Describe(seed, current, "never returned (it hangs)"));
        }

        if (state.Failure is { } failure)
        {
            throw new XunitException(failure);
        }

        return state.Tried;
    }

    /// <summary>Decodes one kept input, as a regular case: it must end in the documented error or decode.</summary>
    public void Check(byte[] input)
    {
        var problem = Try(new FuzzInput(0, "kept", input, ["kept input"]));
        if (problem is not null)
        {
            throw new XunitException(Describe(0, new FuzzInput(0, "kept", input, ["kept input"]), problem));
        }
    }

    private static int Seed()
    {
        var text = Environment.GetEnvironmentVariable("VESSA_FUZZ_SEED");
        if (string.Equals(text, "random", StringComparison.OrdinalIgnoreCase))
        {
            return Random.Shared.Next();
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : 20270102;
    }

    private static double Seconds()
        => double.TryParse(Environment.GetEnvironmentVariable("VESSA_FUZZ_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : DefaultSeconds;

    private void Loop(int seed, TimeSpan duration, RunState state)
    {
        foreach (var layer in layers)
        {
            foreach (var sample in layer.Samples)
            {
                var input = new FuzzInput(-1, layer.Name, layer.Seal(sample), ["valid sample"]);
                state.Current = input;
                try
                {
                    decode(input.Bytes);
                }
                catch (Exception exception)
                {
                    state.Failure = Describe(seed, input, $"refused a valid sample: {exception.GetType().Name}: {exception.Message}");
                    return;
                }
            }
        }

        var clock = Stopwatch.StartNew();
        for (var number = 0; clock.Elapsed < duration; number++)
        {
            var random = new Random(HashCode.Combine(seed, number));
            var layer = layers[random.Next(layers.Count)];
            var steps = new List<string>();
            var inner = Mutator.Next(random, layer.Samples, steps);
            var input = new FuzzInput(number, layer.Name, layer.Seal(inner), steps);
            state.Current = input;
            state.Tried = number + 1;
            if (Try(input) is { } problem)
            {
                state.Failure = Describe(seed, input, problem);
                return;
            }
        }
    }

    private string? Try(FuzzInput input)
    {
        var started = Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            decode(input.Bytes);
        }
        catch (Exception exception) when (isDocumented(exception))
        {
        }
        catch (Exception exception)
        {
            return $"threw {exception.GetType().FullName}, not its documented error: {exception.Message}\n{exception.StackTrace}";
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (allocated > AllocationLimit)
        {
            return $"allocated {allocated} bytes, more than {AllocationLimit}";
        }

        var elapsed = Stopwatch.GetElapsedTime(started);
        return elapsed > InputTimeLimit ? $"took {elapsed.TotalSeconds:0.00} s, more than {InputTimeLimit.TotalSeconds} s" : null;
    }

    private string Describe(int seed, FuzzInput? input, string problem)
    {
        if (input is null)
        {
            return $"{name} (seed {seed}): {problem} before its first input";
        }

        var bytes = input.Bytes;
        var shown = bytes.Length <= 16384
            ? Convert.ToBase64String(bytes)
            : $"(too long to print; written to {Keep(bytes, seed, input.Number)})";
        return $"{name} (seed {seed}, input {input.Number}, layer {input.Layer}, {string.Join("; ", input.Steps)}) {problem}\n" +
               $"input of {bytes.Length} bytes (Base64): {shown}";
    }

    private string Keep(byte[] bytes, int seed, int number)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vessa-fuzz-{name}-{seed}-{number}.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private sealed record FuzzInput(int Number, string Layer, byte[] Bytes, IReadOnlyList<string> Steps);

    private sealed class RunState
    {
        private volatile FuzzInput? current;

        public FuzzInput? Current
        {
            get => current;
            set => current = value;
        }

        public int Tried { get; set; }

        public string? Failure { get; set; }
    }
}
