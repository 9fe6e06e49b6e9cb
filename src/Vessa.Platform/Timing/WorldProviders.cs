using R3;

namespace Vessa.Platform;

/// <summary>
/// The reactive library's process-wide default providers, installed once: each forwards to the caller's world (its
/// update tick and its game time), so streams made without a provider follow the world of the code that made them
/// while several worlds run side by side. Outside a world they fall back to the library's own defaults.
/// </summary>
internal static class WorldProviders
{
    private static readonly Lazy<bool> Installed = new(static () =>
    {
        ObservableSystem.DefaultFrameProvider = new CurrentWorldFrameProvider(ObservableSystem.DefaultFrameProvider);
        ObservableSystem.DefaultTimeProvider = new CurrentWorldTimeProvider(ObservableSystem.DefaultTimeProvider);
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => EngineLog.Exception(e, "A stream failed without an error handler"));
        return true;
    });

    public static void Install() => _ = Installed.Value;

    private sealed class CurrentWorldFrameProvider(FrameProvider outside) : FrameProvider
    {
        private FrameProvider Target => (FrameProvider?)World.Current?.UpdateTicks ?? outside;

        public override long GetFrameCount() => Target.GetFrameCount();

        public override void Register(IFrameRunnerWorkItem callback) => Target.Register(callback);
    }

    private sealed class CurrentWorldTimeProvider(TimeProvider outside) : TimeProvider
    {
        // Game time counts in ticks; the fallback's stamps are scaled to the same unit, so the frequency never changes.
        private readonly double outsideToTicks = (double)TimeSpan.TicksPerSecond / outside.TimestampFrequency;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override TimeZoneInfo LocalTimeZone => World.Current?.GameTime.LocalTimeZone ?? outside.LocalTimeZone;

        public override long GetTimestamp() => World.Current is { } world
            ? world.GameTime.GetTimestamp()
            : (long)(outside.GetTimestamp() * outsideToTicks);

        public override DateTimeOffset GetUtcNow() => World.Current?.GameTime.GetUtcNow() ?? outside.GetUtcNow();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
            => World.Current?.GameTime.CreateTimer(callback, state, dueTime, period) ?? outside.CreateTimer(callback, state, dueTime, period);
    }
}
