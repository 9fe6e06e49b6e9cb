/*
 * Routes a pointer event in two separate steps: FindHandler climbs from an object through its
 * parents to pick a receiver, and Send calls the handlers on that one object without climbing.
 * Both accept a component only if it is active, enabled and passes Handles for the kind, so an
 * object found for one kind may have nothing that takes another. No state is kept between calls,
 * so a caller that needs the same receiver again must hold on to it.
 */
namespace Vessa.Platform.Ui;

internal enum PointerEventKind
{
    Down,
    Up,
    Click,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>Finds the object that handles a pointer event and delivers it to every handler on that object.</summary>
internal static class PointerDispatch
{
    /// <summary>The first object, from <paramref name="start"/> upwards, with an enabled handler of the event.</summary>
    public static SceneObject? FindHandler(SceneObject start, PointerEventKind kind)
    {
        // The start object is tested first, so the nearest handler wins; a disabled one does not
        // stop the climb. A Down on a label without a handler, inside a panel with an
        // ObservablePointerDownTrigger, yields the panel.
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var sceneObject = t.SceneObject;
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component.IsActiveAndEnabled && Handles(component, kind))
                {
                    return sceneObject;
                }
            }
        }

        return null;
    }

    public static void Send(SceneObject target, PointerEventKind kind, PointerEventData data)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Tested just before each call, so a handler that disables a later component here
            // keeps this event from it.
            if (!component.IsActiveAndEnabled || !Handles(component, kind))
            {
                continue;
            }

            // Caught per component, so one failing handler does not keep the event from the rest.
            try
            {
                Invoke(component, kind, data);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"{component} failed handling {kind}");
            }
        }
    }

    private static bool Handles(Component component, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => component is IPointerDownHandler,
        PointerEventKind.Up => component is IPointerUpHandler,
        PointerEventKind.Click => component is IPointerClickHandler,
        PointerEventKind.BeginDrag => component is IBeginDragHandler,
        PointerEventKind.Drag => component is IDragHandler,
        PointerEventKind.EndDrag => component is IEndDragHandler,
        PointerEventKind.Scroll => component is IScrollHandler,
        _ => false,
    };

    private static void Invoke(Component component, PointerEventKind kind, PointerEventData data)
    {
        // The casts rely on Handles having passed for the same kind; a new kind needs an arm in
        // both, or it is never matched or silently does nothing here.
        switch (kind)
        {
            case PointerEventKind.Down:
                ((IPointerDownHandler)component).OnPointerDown(data);
                break;
            case PointerEventKind.Up:
                ((IPointerUpHandler)component).OnPointerUp(data);
                break;
            case PointerEventKind.Click:
                ((IPointerClickHandler)component).OnPointerClick(data);
                break;
            case PointerEventKind.BeginDrag:
                ((IBeginDragHandler)component).OnBeginDrag(data);
                break;
            case PointerEventKind.Drag:
                ((IDragHandler)component).OnDrag(data);
                break;
            case PointerEventKind.EndDrag:
                ((IEndDragHandler)component).OnEndDrag(data);
                break;
            case PointerEventKind.Scroll:
                ((IScrollHandler)component).OnScroll(data);
                break;
        }
    }
}
