/*
 * Measures what the engine adds to per-frame work by running the same counters in two ways. Setup
 * fills a headless host with StreamTicker components and builds an equal number of plain Ticker
 * objects with their delegates. Frame then steps the host once, while PlainLoop makes the calls
 * directly. The counters are not reset between runs, so they only grow.
 */
using BenchmarkDotNet.Attributes;
using R3;
using Vessa.Platform;

namespace Vessa.Benchmarks;

/// <summary>
/// One headless frame with 1,000 active components, each with one per-frame stream, against a baseline
/// that does the same calls in a plain loop (the floor any frame loop has to pay).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int ComponentCount = 1000;
    private HeadlessHost? host;
    private Ticker[] plain = [];
    private Action[] plainStreams = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < ComponentCount; i++)
        {
            new SceneObject("ticker " + i).AddComponent<StreamTicker>();
        }

        // Steps taken here keep start-up work, such as subscriptions made in OnStarted, out of the
        // timed frames.
        host.Step(5);

        plain = new Ticker[ComponentCount];
        plainStreams = new Action[ComponentCount];
        for (var i = 0; i < ComponentCount; i++)
        {
            var ticker = new Ticker();
            plain[i] = ticker;
            plainStreams[i] = ticker.OnTick;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (var i = 0; i < plain.Length; i++)
        {
            // One virtual call and one delegate call per ticker, so a run raises each Count by 2.
            plain[i].Update();
            plainStreams[i]();
        }
    }

    [Benchmark]
    public void Frame() => host!.Step();

    private class Ticker
    {
        public int Count;

        public virtual void Update() => Count++;

        public void OnTick() => Count++;
    }

    private sealed class StreamTicker : Component
    {
        public int Updates;
        public int Ticks;

        protected override void OnStarted()
            => this.UpdateAsObservable().Subscribe(this, static (_, self) => self.Ticks++);

        protected override void OnUpdate() => Updates++;
    }
}
