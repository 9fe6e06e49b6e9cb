/*
 * Turns a seconds-reading delegate into timestamps, dates and timers that advance only when that
 * clock does. CreateTimer puts a timer in a shared list, and Change sets its due timestamp. Fire
 * must then be called for any callback to run: it takes one clock reading, runs the due timers in
 * list order and drops the idle ones. A dropped timer re-enters the list through Reschedule when
 * its holder calls Change again. Nothing here locks, so calls belong on one thread.
 */
namespace Vessa.Platform;

/// <summary>
/// A <see cref="TimeProvider"/> that reads one of the world's clocks (game or real time) and fires
/// its timers from the frame loop on the main thread, once the clock has passed their due time.
/// So timers, throttle windows and delays wait game time and follow the time scale.
/// </summary>
public sealed class FrameTimeProvider : TimeProvider
{
    /// <summary>
    /// Arbitrary but fixed start for GetUtcNow: a clock at 90 seconds reads 00:01:30 on this day,
    /// whatever the machine's date.
    /// </summary>
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly Func<double> now;
    private readonly List<FrameTimer> timers = new();
    private bool firing;

    public FrameTimeProvider(Func<double> secondsNow)
    {
        now = secondsNow;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Timers waiting to fire; for tests and diagnostics.</summary>
    public int ActiveTimerCount
    {
        get
        {
            var active = 0;
            foreach (var timer in timers)
            {
                if (timer.IsScheduled)
                {
                    active++;
                }
            }

            return active;
        }
    }

    /// <summary>
    /// Seconds become 100 ns ticks, matching TimestampFrequency: 1.5 s gives 15,000,000. Rounding
    /// keeps a floating-point value just under a tick from losing that tick.
    /// </summary>
    public override long GetTimestamp() => (long)Math.Round(now() * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(GetTimestamp());

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new FrameTimer(this, callback, state);
        timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer that is due; called by the frame loop after the clock advanced.</summary>
    internal void Fire()
    {
        // A callback that calls Fire again returns here, so the list is not pruned under the outer
        // loop's index.
        if (firing)
        {
            return;
        }

        firing = true;
        try
        {
            var stamp = GetTimestamp();
            // Timers created while firing are looked at next frame: a zero delay still waits one frame.
            var end = timers.Count;
            for (var i = 0; i < end; i++)
            {
                var timer = timers[i];
                if (timer.IsScheduled && timer.DueTimestamp <= stamp)
                {
                    timer.FireOnce(stamp);
                }
            }

            // Pruning waits until the loop ends so indices stay valid. A one-shot timer that its
            // callback scheduled again is kept.
            timers.RemoveAll(static t => t.IsDisposed || !t.IsScheduled);
        }
        finally
        {
            firing = false;
        }
    }

    internal void Clear()
    {
        foreach (var timer in timers)
        {
            // Disposing first makes a later Change by a timer's holder return false instead of
            // putting it back in the list.
            timer.Dispose();
        }

        timers.Clear();
    }

    private void Reschedule(FrameTimer timer)
    {
        // A timer may still be listed or already pruned; a second entry would make
        // ActiveTimerCount count it twice.
        if (!timers.Contains(timer))
        {
            timers.Add(timer);
        }
    }

    private sealed class FrameTimer : ITimer
    {
        private readonly FrameTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        private long periodTicks;

        public FrameTimer(FrameTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public long DueTimestamp { get; private set; }

        public bool IsScheduled { get; private set; }

        public bool IsDisposed { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (IsDisposed)
            {
                return false;
            }

            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                IsScheduled = false;
                return true;
            }

            if (dueTime < TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(dueTime));
            }

            // Zero marks a one-shot timer; infinite, zero and negative periods all end up here.
            periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            DueTimestamp = owner.GetTimestamp() + dueTime.Ticks;
            IsScheduled = true;
            owner.Reschedule(this);
            return true;
        }

        public void FireOnce(long stamp)
        {
            // The next state is set before the callback runs, so a Change or Dispose made inside
            // it stands.
            if (periodTicks > 0)
            {
                DueTimestamp += periodTicks;
                // Missed periods collapse into one call: with period 10, due 100 and stamp 135,
                // 110 is already past, so the next due is 145. At stamp 105 it stays 110, keeping
                // the rhythm.
                if (DueTimestamp <= stamp)
                {
                    DueTimestamp = stamp + periodTicks;
                }
            }
            else
            {
                IsScheduled = false;
            }

            try
            {
                callback(state);
            }
            catch (Exception exception)
            {
                // Logging here lets the remaining timers run; a periodic one stays scheduled after
                // a failure.
                EngineLog.Exception(exception, "A timer callback failed");
            }
        }

        public void Dispose()
        {
            // Only flags change, so disposing inside a callback leaves the list being walked
            // intact; Fire removes the entry afterwards.
            IsDisposed = true;
            IsScheduled = false;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
