using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// The world's UI: keeps the canvases in drawing order, routes pointer presses to the graphics under them and moves
/// the keyboard focus (in the input phase), and brings the controls' tints up to date (after the late update).
/// Created with the first canvas or rectangle; reach it with <c>world.GetSystem&lt;UiSystem&gt;()</c>.
/// </summary>
/// <remarks>
/// Keyboard: the controls that can take the focus are those shown, pressable and not covered (a press at their middle
/// would reach them), so a window over a screen keeps the keys to itself. A screen's main button (<see cref="Button.IsDefault"/>)
/// takes the focus when nothing has it; Tab, Right and Down move it to the next control (top to bottom, left to
/// right), Up and Left back; Enter and Space activate the focused control; a button's
/// <see cref="Button.ShortcutKey"/> clicks it.
/// </remarks>
public sealed class UiSystem : IWorldSystem<UiSystem>
{
    private const int MaxPointers = 10;

    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly PointerEventData[] pointers = new PointerEventData[MaxPointers];
    private readonly World world;
    private Selectable? selected;
    private Selectable? focused;
    private bool keyboardTakenThisFrame;
    private bool orderDirty;
    private int nextRegistration;

    private UiSystem(World world)
    {
        this.world = world;
        for (var i = 0; i < MaxPointers; i++)
        {
            pointers[i] = new PointerEventData(i);
        }
    }

    static UiSystem IWorldSystem<UiSystem>.Create(World world) => new(world);

    /// <summary>
    /// The measurements of the font labels are drawn with, for layout outside the renderer (text animations); the
    /// desktop renderer sets its font's, headless a fixed share of the size stands in.
    /// </summary>
    public IGlyphMetrics GlyphMetrics
    {
        get => glyphMetrics;
        set => glyphMetrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IGlyphMetrics glyphMetrics = FixedGlyphMetrics.Instance;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Every canvas, in drawing order (by sorting layer, then ascending sort order; equal orders in creation order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return canvases;
        }
    }

    /// <summary>Bumped whenever something that layout depends on changes; rectangles recompute when it moves.</summary>
    internal int LayoutVersion { get; private set; }

    internal void InvalidateLayout() => LayoutVersion++;

    internal void InvalidateCanvasOrder() => orderDirty = true;

    /// <summary>
    /// The control that takes the keyboard (a toggle, slider or input field): the last one pressed, until a press lands
    /// elsewhere or it is deselected. Its <see cref="Selectable.OnKeyboard"/> runs every frame in the input phase.
    /// </summary>
    public Selectable? Selected => selected.IsAlive() && selected!.IsActiveAndEnabled ? selected : null;

    /// <summary>A control has the keyboard: keys the game maps to actions of its own (Space as a press) belong to it.</summary>
    /// <remarks>A key that ends a control's hold on the keyboard this frame (Enter ending an edit) still counts as taken.</remarks>
    public bool KeyboardTaken => keyboardTakenThisFrame || (Selected is { TakesKeyboard: true } control && control.IsInteractable());

    /// <summary>Makes <paramref name="selectable"/> the control that takes the keyboard (none: no control).</summary>
    public void Select(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, selected))
        {
            return;
        }

        var previous = selected;
        selected = selectable;
        if (previous.IsAlive())
        {
            previous!.OnDeselected();
        }

        selectable?.OnSelected();
    }

    /// <summary>The control with the keyboard focus, or none.</summary>
    public Selectable? FocusedControl => focused.IsAlive() ? focused : null;

    /// <summary>Gives the keyboard focus to <paramref name="control"/> (none: takes it away).</summary>
    public void Focus(Selectable? control)
    {
        if (focused == control)
        {
            return;
        }

        var previous = focused;
        focused = control;
        if (previous.IsAlive())
        {
            previous!.ShowFocus(false);
        }

        control?.ShowFocus(true);
    }

    /// <summary>The state of a pointer's current press (or its last one).</summary>
    public PointerEventData GetPointer(int pointerId) => pointers[pointerId];

    /// <summary>The top-most graphic that takes pointer input at a screen pixel, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var hit = RaycastBranch(canvas.Transform, screenPoint, true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public void OnFrame(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                RoutePointers();
                RouteWheel();
                RouteKeyboard();
                NavigateByKeyboard();
                break;
            case FramePhase.AfterLateUpdate:
                RefreshSelectables();
                break;
        }
    }

    internal void Register(Canvas canvas)
    {
        canvas.RegistrationIndex = nextRegistration++;
        canvases.Add(canvas);
        orderDirty = true;
        LayoutVersion++;
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        LayoutVersion++;
    }

    internal void Register(Selectable selectable) => selectables.Add(selectable);

    internal void Unregister(Selectable selectable)
    {
        selectables.Remove(selectable);
        if (focused == selectable)
        {
            focused = null;
        }
    }

    private void NavigateByKeyboard()
    {
        // A control that takes the keyboard (an input field, a slider) keeps every key to itself.
        if (world.IsDisposed || selectables.Count == 0 || KeyboardTaken || Selected is { } owner && owner.IsInteractable())
        {
            return;
        }

        var input = world.Input;
        for (var i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is Button { ShortcutKey: not Key.None } button && input.GetKeyDown(button.ShortcutKey)
                && IsShown(button) && IsReachable(button) && button.ActivateFromKeyboard())
            {
                return;
            }
        }

        if (focused is not null && (!focused.IsAlive() || !IsFocusable(focused)))
        {
            Focus(null);
        }

        if (focused is null)
        {
            Focus(FindDefault());
        }

        var step = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) ? 1
            : input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) ? -1
            : 0;
        if (step != 0)
        {
            Focus(Neighbour(focused, step));
        }

        if (focused is not null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            focused.ActivateFromKeyboard();
        }
    }

    private static bool IsShown(Selectable selectable) => selectable.IsInteractable() && selectable.SceneObject.ActiveInHierarchy;

    /// <summary>Shown, pressable and not covered: a press at its middle would reach it (a window over it keeps it).</summary>
    private bool IsFocusable(Selectable selectable) => selectable.KeyboardFocusable && IsShown(selectable) && IsReachable(selectable);

    private bool IsReachable(Selectable selectable)
    {
        var hit = Raycast(RectTransform.GetOrAdd(selectable.SceneObject).ScreenRect.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t == selectable.Transform)
            {
                return true;
            }
        }

        return false;
    }

    private Selectable? FindDefault()
    {
        for (var i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is Button { IsDefault: true } button && IsFocusable(button))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The focusable control after (or before) <paramref name="from"/> in reading order, wrapping round.</summary>
    private Selectable? Neighbour(Selectable? from, int step)
    {
        Selectable? best = null;
        Selectable? wrap = null;
        for (var i = 0; i < selectables.Count; i++)
        {
            var candidate = selectables[i];
            if (candidate == from || !IsFocusable(candidate))
            {
                continue;
            }

            if (from is null || ReadingOrder(candidate, from) * step > 0)
            {
                if (best is null || ReadingOrder(candidate, best) * step < 0)
                {
                    best = candidate;
                }
            }
            else if (wrap is null || ReadingOrder(candidate, wrap) * step < 0)
            {
                wrap = candidate;
            }
        }

        return best ?? wrap ?? from;
    }

    /// <summary>Negative when <paramref name="a"/> comes first: higher on the screen, then further left.</summary>
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = RectTransform.GetOrAdd(a.SceneObject).ScreenRect.Center;
        var rb = RectTransform.GetOrAdd(b.SceneObject).ScreenRect.Center;
        if (MathF.Abs(ra.Y - rb.Y) > 1f)
        {
            return ra.Y > rb.Y ? -1 : 1;
        }

        return ra.X < rb.X ? -1 : ra.X > rb.X ? 1 : 0;
    }

    private void SortIfNeeded()
    {
        if (!orderDirty)
        {
            return;
        }

        // Insertion sort: stable, allocation-free, and there are only a handful of canvases.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }

        orderDirty = false;
    }

    private static int Compare(Canvas a, Canvas b)
        => a.SortingLayerId != b.SortingLayerId ? a.SortingLayerId.CompareTo(b.SortingLayerId)
            : a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
            : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    /// <summary>Children are drawn after (over) their parent and later siblings over earlier ones, so search backwards.</summary>
    private static Graphic? RaycastBranch(Transform node, Vector2 point, bool parentBlocks)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy)
        {
            return null;
        }

        // A masked rectangle hides, and so shields, everything of its own outside it.
        if (sceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.RectTransform.ContainsScreenPoint(point))
        {
            return null;
        }

        var blocks = parentBlocks;
        var group = sceneObject.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBranch(children[i], point, blocks);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!blocks)
        {
            return null;
        }

        var components = sceneObject.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic graphic && !graphic.IsDestroyed && graphic.Raycast(point))
            {
                return graphic;
            }
        }

        return null;
    }

    private void RoutePointers()
    {
        if (world.IsDisposed)
        {
            return;
        }

        var input = world.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var data = pointers[touch.FingerId];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(data, touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (data.IsPressed)
                    {
                        Move(data, touch.Position, touch.DeltaPosition);
                    }

                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (data.IsPressed)
                    {
                        Release(data, touch.Position, touch.DeltaPosition, touch.Phase == TouchPhase.Ended);
                    }

                    break;
            }
        }
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        data.Begin(position);
        // The immediate-mode overlay sits above every canvas: a press on one of its windows is its own.
        if (world.FindSystem<OverlayGui>() is { } overlay && overlay.Covers(position))
        {
            return;
        }

        var hit = Raycast(position);
        data.PressedGraphic = hit;
        if (data.PointerId == 0 || !selected.IsAlive())
        {
            // The mouse (or the first touch) moves the keyboard to the control it presses, or away from any.
            Select(hit is null ? null : FindSelectable(hit.SceneObject));
        }

        if (hit is null)
        {
            return;
        }

        var downTarget = PointerDispatch.FindHandler(hit.SceneObject, PointerEventKind.Down);
        data.PointerPress = downTarget
            ?? PointerDispatch.FindHandler(hit.SceneObject, PointerEventKind.Click)
            ?? PointerDispatch.FindHandler(hit.SceneObject, PointerEventKind.Up);
        data.PointerDrag = PointerDispatch.FindHandler(hit.SceneObject, PointerEventKind.Drag);
        data.EligibleForClick = true;
        if (downTarget is not null)
        {
            PointerDispatch.Send(downTarget, PointerEventKind.Down, data);
        }
    }

    private void Move(PointerEventData data, Vector2 position, Vector2 delta)
    {
        data.Position = position;
        data.Delta = delta;
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed)
        {
            return;
        }

        if (!data.IsDragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.IsDragging = true;
            PointerDispatch.Send(drag, PointerEventKind.BeginDrag, data);
            // A drag taken by another object (a list under a button) cancels the button's press.
            if (data.PointerPress is { } press && press != drag)
            {
                PointerDispatch.Send(press, PointerEventKind.Up, data);
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }

        if (data.IsDragging && delta != Vector2.Zero)
        {
            PointerDispatch.Send(drag, PointerEventKind.Drag, data);
        }
    }

    private void Release(PointerEventData data, Vector2 position, Vector2 delta, bool completed)
    {
        data.Position = position;
        data.Delta = delta;
        var press = data.PointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            PointerDispatch.Send(press, PointerEventKind.Up, data);
            if (completed && data.EligibleForClick)
            {
                var over = Raycast(position);
                if (over is not null && PointerDispatch.FindHandler(over.SceneObject, PointerEventKind.Click) == press)
                {
                    PointerDispatch.Send(press, PointerEventKind.Click, data);
                }
            }
        }

        if (data.IsDragging && data.PointerDrag is { IsDestroyed: false } drag)
        {
            PointerDispatch.Send(drag, PointerEventKind.EndDrag, data);
        }

        data.End();
    }

    private static Selectable? FindSelectable(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsActiveAndEnabled: true, TakesKeyboard: true } selectable)
                {
                    return selectable;
                }
            }
        }

        return null;
    }

    /// <summary>The wheel goes to the scroll handler under the pointer.</summary>
    private void RouteWheel()
    {
        if (world.IsDisposed)
        {
            return;
        }

        var delta = world.Input.ScrollDelta;
        if (delta == 0f)
        {
            return;
        }

        var position = world.Input.PointerPosition;
        if (world.FindSystem<OverlayGui>() is { } overlay && overlay.Covers(position))
        {
            return;
        }

        var hit = Raycast(position);
        if (hit is null || PointerDispatch.FindHandler(hit.SceneObject, PointerEventKind.Scroll) is not { } target)
        {
            return;
        }

        var data = pointers[0];
        data.ScrollDelta = new Vector2(0f, delta);
        PointerDispatch.Send(target, PointerEventKind.Scroll, data);
        data.ScrollDelta = Vector2.Zero;
    }

    private void RouteKeyboard()
    {
        if (world.IsDisposed)
        {
            return;
        }

        var target = Selected;
        keyboardTakenThisFrame = false;
        if (target is null || !target.TakesKeyboard || !target.IsInteractable())
        {
            return;
        }

        keyboardTakenThisFrame = true;

        try
        {
            target.OnKeyboard(world.Input);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception, $"{target} failed handling the keyboard");
        }
    }

    private void RefreshSelectables()
    {
        for (var i = 0; i < selectables.Count; i++)
        {
            selectables[i].RefreshTint();
        }
    }
}
