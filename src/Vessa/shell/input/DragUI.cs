using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Turns a press on the UI element it sits on into a stream of pointer movements, one delta in pixels per frame
/// while exactly one finger (or the mouse) stays down.
/// </summary>
public sealed class DragUI : Component
{
    private readonly Subject<Vector2> dragSubject = new();
    private ObservablePointerDownTrigger? trigger;
    private IDisposable? presses;

    public Observable<Vector2> DragAsObservable => dragSubject;

    /// <summary>Starts listening for presses on the element.</summary>
    public void Initialize()
    {
        trigger ??= GetComponent<ObservablePointerDownTrigger>() ?? AddComponent<ObservablePointerDownTrigger>();
        presses?.Dispose();
        presses = trigger.Events.Subscribe(this, static (_, drag) => drag.OnPressed());
    }

    /// <summary>Follows the pointer from here on, each press with its own per-frame stream, until the touch count leaves 1.</summary>
    public void OnPressed()
    {
        var follow = new Follow(World.Input.PointerPosition, dragSubject, World.Input);
        // Ends by itself; the destroy token's registration goes with it, so presses leave nothing behind.
        Observable.EveryUpdate(World.UpdateTicks)
            .TakeWhile(static _ => InputManager.IsSingleTap)
            .TakeUntil(DestroyCancellationToken)
            .Subscribe(follow, static (_, f) => f.OnFrame());
    }

    protected override void OnDestroyed()
    {
        presses?.Dispose();
        dragSubject.OnCompleted();
    }

    private sealed class Follow(Vector2 start, Subject<Vector2> deltas, InputState input)
    {
        private Vector2 last = start;

        public void OnFrame()
        {
            var position = input.PointerPosition;
            deltas.OnNext(position - last);
            last = position;
        }
    }
}
