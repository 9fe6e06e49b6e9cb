using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace KQ;

/// <summary>Click streams with a repeat guard, and press and long-press streams of a button.</summary>
public static class UiComponentExtensions
{
    /// <summary>How far, in pixels, a long press may wander from where it began.</summary>
    public const float LongPressSlop = 30f;

    /// <summary>The button's clicks; after each click that passes, clicks are dropped for <paramref name="time"/> seconds of game time.</summary>
    public static Observable<Unit> OnClickAsObservableWithTime(this Button button, float time = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(button);
        ThrowIfNotASpan(time, nameof(time));
        return button.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(time), button.World.GameTime);
    }

    /// <summary>The button's clicks; after each click that passes, clicks are dropped for <paramref name="frame"/> frames.</summary>
    public static Observable<Unit> OnClickAsObservableWithFrame(this Button button, int frame = 30)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        return button.OnClickAsObservable().ThrottleFirstFrame(frame, button.World.UpdateTicks);
    }

    /// <summary>One value at the first frame update after each pointer-down on the button.</summary>
    public static Observable<Unit> OnPressAsObservable(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return Observable.Create<Unit, Button>(button, static (observer, b) =>
        {
            var press = new PressWatch(observer);
            var downs = b.OnPointerDownAsObservable().Subscribe(press, static (_, p) => p.Pending = true);
            var ticks = b.UpdateAsObservable().Subscribe(press, static (_, p) => p.OnTick(), static (result, p) => p.Complete(result));
            return Disposable.Combine(downs, ticks);
        });
    }

    /// <summary>
    /// One value for each press on the button, begun while it is enabled and exactly one finger touches the
    /// screen, that is still held on it <paramref name="longPressTime"/> seconds of game time later within
    /// <see cref="LongPressSlop"/> pixels of where it began.
    /// </summary>
    public static Observable<Unit> OnLongPressAsObservable(this Button button, float longPressTime = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(button);
        ThrowIfNotASpan(longPressTime, nameof(longPressTime));
        return Observable.Create<Unit, (Button Button, float Time)>((button, longPressTime), static (observer, s) =>
        {
            var watch = new LongPressWatch(s.Button, TimeSpan.FromSeconds(s.Time), observer);
            var downs = s.Button.OnPointerDownAsObservable().Subscribe(watch, static (e, w) => w.OnDown(e));
            var ups = s.Button.OnPointerUpAsObservable().Subscribe(watch, static (e, w) => w.OnUp(e));
            // Ends with the button's object.
            var end = s.Button.UpdateAsObservable().Subscribe(watch, static (_, _) => { }, static (result, w) => w.Complete(result));
            return Disposable.Combine(downs, ups, end, watch);
        });
    }

    private static void ThrowIfNotASpan(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(name, seconds, "A time span is a finite number of seconds, 0 or more.");
        }
    }

    private sealed class PressWatch(Observer<Unit> observer)
    {
        public bool Pending { get; set; }

        public void OnTick()
        {
            if (Pending)
            {
                Pending = false;
                observer.OnNext(Unit.Default);
            }
        }

        public void Complete(Result result) => observer.OnCompleted(result);
    }

    private sealed class LongPressWatch(Button button, TimeSpan longPressTime, Observer<Unit> observer) : IDisposable
    {
        private IDisposable? timer;
        private int pointerId;
        private Vector2 pressPosition;

        public void OnDown(PointerEventData eventData)
        {
            if (timer is not null || !button.IsActiveAndEnabled || button.World.Input.TouchCount != 1)
            {
                return;
            }

            pointerId = eventData.PointerId;
            pressPosition = eventData.Position;
            timer = Observable.Timer(longPressTime, button.World.GameTime).Subscribe(this, static (_, w) => w.OnHeld());
        }

        public void OnUp(PointerEventData eventData)
        {
            if (eventData.PointerId == pointerId)
            {
                Cancel();
            }
        }

        public void Complete(Result result)
        {
            Cancel();
            observer.OnCompleted(result);
        }

        public void Dispose() => Cancel();

        private void OnHeld()
        {
            Cancel();
            if (TryGetTouch(out var position) && Vector2.Distance(position, pressPosition) < LongPressSlop)
            {
                observer.OnNext(Unit.Default);
            }
        }

        private bool TryGetTouch(out Vector2 position)
        {
            var input = button.World.Input;
            for (var i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.FingerId == pointerId && touch.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled))
                {
                    position = touch.Position;
                    return true;
                }
            }

            position = default;
            return false;
        }

        private void Cancel()
        {
            timer?.Dispose();
            timer = null;
        }
    }
}
