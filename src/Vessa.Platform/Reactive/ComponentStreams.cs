using R3;

namespace Vessa.Platform;

/// <summary>Ties streams and subscriptions to the life of a component's scene object.</summary>
public static class ComponentStreams
{
    /// <summary>Per-frame ticks at the update of the component's world, ending when its object is destroyed.</summary>
    public static Observable<Unit> UpdateAsObservable(this Component component)
        => Observable.EveryUpdate(component.World.UpdateTicks, component.SceneObject.DestroyCancellationToken);

    /// <summary>Per-frame ticks at the late update, ending when the object is destroyed.</summary>
    public static Observable<Unit> LateUpdateAsObservable(this Component component)
        => Observable.EveryUpdate(component.World.LateUpdateTicks, component.SceneObject.DestroyCancellationToken);

    /// <summary>The selected value at once, then each change, compared once per frame; ends with the object.</summary>
    public static Observable<TValue> ObserveEveryValueChanged<TSource, TValue>(this TSource source, Func<TSource, TValue> selector, Component owner)
        where TSource : class
        => Observable.EveryValueChanged(source, selector, owner.World.UpdateTicks, owner.SceneObject.DestroyCancellationToken);

    /// <summary>Completes the stream when the component's object is destroyed.</summary>
    public static Observable<T> TakeUntilDestroy<T>(this Observable<T> source, Component component)
        => source.TakeUntil(component.SceneObject.DestroyCancellationToken);

    /// <summary>Completes the stream when the object is destroyed.</summary>
    public static Observable<T> TakeUntilDestroy<T>(this Observable<T> source, SceneObject sceneObject)
        => source.TakeUntil(sceneObject.DestroyCancellationToken);

    /// <summary>One value when the object is destroyed, then completes.</summary>
    public static Observable<Unit> OnDestroyAsObservable(this SceneObject sceneObject)
    {
        var token = sceneObject.DestroyCancellationToken;
        return Observable.Create<Unit, CancellationToken>(token, static (observer, t) =>
        {
            if (t.IsCancellationRequested)
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
                return Disposable.Empty;
            }

            return t.Register(() =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            });
        });
    }

    /// <summary>Disposes the subscription when the component's object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
        => disposable.AddTo(component.SceneObject);

    /// <summary>Disposes the subscription when the object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, SceneObject sceneObject) where T : IDisposable
    {
        if (sceneObject.IsDestroyed)
        {
            disposable.Dispose();
            return disposable;
        }

        sceneObject.DestroyCancellationToken.Register(static state => ((IDisposable)state!).Dispose(), disposable);
        return disposable;
    }
}
