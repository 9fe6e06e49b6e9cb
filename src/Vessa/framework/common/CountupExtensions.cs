using R3;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// Per-frame count-ups tied to a component's object. The running count lives in a state made when the
/// helper is called, so a returned stream is meant to be subscribed once.
/// </summary>
public static class CountupExtensions
{
    /// <summary>Per frame update, elapsed / <paramref name="duration"/> while below 1; completes at 1 without emitting it.</summary>
    public static Observable<float> CountupAsObservable(this Component component, float duration, bool isRealtime = false)
        => Countup(component, duration, isRealtime, lateTick: false);

    /// <summary>As <see cref="CountupAsObservable"/>, driven by the late-update tick.</summary>
    public static Observable<float> LateCountupAsObservable(this Component component, float duration, bool isRealtime = false)
        => Countup(component, duration, isRealtime, lateTick: true);

    /// <summary>Per frame update, counted frames / <paramref name="frame"/> while below 1.</summary>
    public static Observable<float> CountupFrameAsObservable(this Component component, int frame)
    {
        if (!IsOnLiveObject(component) || frame <= 0)
        {
            return Observable.Empty<float>();
        }

        var count = new FrameCount(frame);
        return component.UpdateAsObservable()
            .Select(count, static (_, c) => c.Advance())
            .TakeWhile(static share => share < 1f);
    }

    /// <summary>
    /// Per frame update, the value from <paramref name="start"/> to <paramref name="end"/> for the elapsed share
    /// of <paramref name="duration"/>, while that share is below 1. A duration of 0 or less completes at the
    /// first frame update without a value.
    /// </summary>
    public static Observable<float> NumberCountAsObservable(this Component component, float start, float end, float duration, bool isRealtime = false)
    {
        if (!IsOnLiveObject(component))
        {
            return Observable.Empty<float>();
        }

        var count = new TimeCount(component.World.Clock, duration, isRealtime, start, end);
        return component.UpdateAsObservable()
            .Select(count, static (_, c) => c.Advance())
            .TakeWhile(static share => share < 1f)
            .Select(count, static (share, c) => c.ValueAt(share));
    }

    private static Observable<float> Countup(Component component, float duration, bool isRealtime, bool lateTick)
    {
        if (!IsOnLiveObject(component) || !(duration > 0f))
        {
            return Observable.Empty<float>();
        }

        var count = new TimeCount(component.World.Clock, duration, isRealtime, 0f, 1f);
        var ticks = lateTick ? component.LateUpdateAsObservable() : component.UpdateAsObservable();
        return ticks
            .Select(count, static (_, c) => c.Advance())
            .TakeWhile(static share => share < 1f);
    }

    private static bool IsOnLiveObject(Component? component)
        => component is { IsDestroyed: false, SceneObject: { IsDestroyed: false } };

    private sealed class TimeCount(GameClock clock, float duration, bool isRealtime, float start, float end)
    {
        private float elapsed;

        /// <summary>Adds this frame's delta; returns the elapsed share of the duration.</summary>
        public float Advance()
        {
            elapsed += isRealtime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            // A duration of 0 or less is over at once, also when no time has passed yet.
            return duration > 0f ? elapsed / duration : float.PositiveInfinity;
        }

        public float ValueAt(float share) => start + (end - start) * Math.Clamp(share, 0f, 1f);
    }

    private sealed class FrameCount(int frame)
    {
        private int counted;

        public float Advance() => ++counted / (float)frame;
    }
}
