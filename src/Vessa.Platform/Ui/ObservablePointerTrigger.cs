using R3;

namespace Vessa.Platform.Ui;

/// <summary>
/// A component that turns one kind of pointer event its object receives into a stream; completes when the
/// object is destroyed. Each kind has its own component so that listening for presses does not also make
/// the object take the clicks or drags meant for an object above it.
/// </summary>
public abstract class ObservablePointerTriggerBase : Component
{
    private Subject<PointerEventData>? subject;

    /// <summary>The event stream; empty once the object is destroyed.</summary>
    public Observable<PointerEventData> Events
        => IsDestroyed ? Observable.Empty<PointerEventData>() : subject ??= new Subject<PointerEventData>();

    protected void Raise(PointerEventData eventData) => subject?.OnNext(eventData);

    protected override void OnDestroyed() => subject?.OnCompleted();
}

public sealed class ObservablePointerDownTrigger : ObservablePointerTriggerBase, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => Raise(eventData);
}

public sealed class ObservablePointerUpTrigger : ObservablePointerTriggerBase, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => Raise(eventData);
}

public sealed class ObservablePointerClickTrigger : ObservablePointerTriggerBase, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Raise(eventData);
}

public sealed class ObservableBeginDragTrigger : ObservablePointerTriggerBase, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Raise(eventData);

    // Taking drags needs a drag handler; this one only listens for the start.
    void IDragHandler.OnDrag(PointerEventData eventData)
    {
    }
}

public sealed class ObservableDragTrigger : ObservablePointerTriggerBase, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => Raise(eventData);
}

public sealed class ObservableEndDragTrigger : ObservablePointerTriggerBase, IEndDragHandler, IDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => Raise(eventData);

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
    }
}

/// <summary>Pointer-event streams of any UI object (a graphic, a button, a panel above graphics).</summary>
public static class PointerEventStreams
{
    /// <summary>Presses that begin on the object (or a graphic below it); completes when it is destroyed.</summary>
    public static Observable<PointerEventData> OnPointerDownAsObservable(this Component component)
        => Events<ObservablePointerDownTrigger>(component);

    /// <summary>Releases of presses the object took, wherever the pointer is released.</summary>
    public static Observable<PointerEventData> OnPointerUpAsObservable(this Component component)
        => Events<ObservablePointerUpTrigger>(component);

    /// <summary>Presses and releases that both land on the object.</summary>
    public static Observable<PointerEventData> OnPointerClickAsObservable(this Component component)
        => Events<ObservablePointerClickTrigger>(component);

    public static Observable<PointerEventData> OnBeginDragAsObservable(this Component component)
        => Events<ObservableBeginDragTrigger>(component);

    public static Observable<PointerEventData> OnDragAsObservable(this Component component)
        => Events<ObservableDragTrigger>(component);

    public static Observable<PointerEventData> OnEndDragAsObservable(this Component component)
        => Events<ObservableEndDragTrigger>(component);

    /// <summary>The button's clicks (the same stream as <see cref="Button.OnClick"/>).</summary>
    public static Observable<Unit> OnClickAsObservable(this Button button) => button.OnClick;

    private static Observable<PointerEventData> Events<TTrigger>(Component component)
        where TTrigger : ObservablePointerTriggerBase, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        var sceneObject = component.SceneObject;
        if (sceneObject.IsDestroyed || component.IsDestroyed)
        {
            return Observable.Empty<PointerEventData>();
        }

        var trigger = sceneObject.GetComponent<TTrigger>() ?? sceneObject.AddComponent<TTrigger>();
        return trigger.Events;
    }
}
