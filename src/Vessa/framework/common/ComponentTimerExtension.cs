using R3;
using Vessa.Platform;

namespace KQ;

/// <summary>One-shot timers tied to a component: they end, without firing, when its object is destroyed.</summary>
public static class ComponentTimerExtension
{
    /// <summary>One value (0) after <paramref name="time"/> seconds of game time, then completes.</summary>
    public static Observable<long> DelayTime(this Component component, float time)
    {
        var sceneObject = OwnerOf(component);
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A delay is a finite number of seconds, 0 or more.");
        }

        return Observable.Timer(TimeSpan.FromSeconds(time), sceneObject.World.GameTime)
            .Select(static _ => 0L)
            .TakeUntil(sceneObject.DestroyCancellationToken);
    }

    /// <summary>One value (0) after <paramref name="frame"/> frame updates, then completes.</summary>
    public static Observable<long> DelayFrame(this Component component, int frame = 1)
    {
        var sceneObject = OwnerOf(component);
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        return Observable.TimerFrame(frame, sceneObject.World.UpdateTicks)
            .Select(static _ => 0L)
            .TakeUntil(sceneObject.DestroyCancellationToken);
    }

    private static SceneObject OwnerOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject ?? throw new ArgumentException($"{component.GetType().Name} is not on a scene object.", nameof(component));
    }
}
