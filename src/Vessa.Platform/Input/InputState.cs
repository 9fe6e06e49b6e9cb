using System.Numerics;

namespace Vessa.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger on the screen. Positions are pixels with the origin at the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game or tools may ask about.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// The input of the current frame. Backends (or tests) set the raw contacts and keys; at the start of each
/// frame the state turns them into touches with phases. The mouse's left button is touch 0.
/// </summary>
public sealed class InputState
{
    private const int MaxContacts = 10;
    private readonly Contact[] raw = new Contact[MaxContacts];
    private readonly Contact[] current = new Contact[MaxContacts];
    private readonly Contact[] previous = new Contact[MaxContacts];
    private readonly Touch[] touches = new Touch[MaxContacts];
    private readonly bool[] keysRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysNow = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysBefore = new bool[Enum.GetValues<Key>().Length];
    private readonly Queue<char> typedRaw = new();
    private readonly List<char> typed = new();
    private int touchCount;
    private Vector2 pointerPosition;

    /// <summary>Touches of this frame, including the ones that ended this frame.</summary>
    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchCount} touches this frame.");
        }

        return touches[index];
    }

    /// <summary>Position of the primary pointer (touch 0 or the mouse), bottom-left origin.</summary>
    public Vector2 PointerPosition => pointerPosition;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDownThisFrame => current[0].Down && !previous[0].Down;

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld => current[0].Down;

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUpThisFrame => !current[0].Down && previous[0].Down;

    public bool GetMouseButtonDown(int button) => button == 0 && PointerDownThisFrame;

    public bool GetMouseButton(int button) => button == 0 && PointerHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && PointerUpThisFrame;

    public bool GetKey(Key key) => keysNow[(int)key];

    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysBefore[(int)key];

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Vertical wheel movement this frame.</summary>
    public float ScrollDelta { get; private set; }

    private float scrollRaw;

    // ---- fed by backends and tests -------------------------------------------------------

    /// <summary>Sets contact <paramref name="fingerId"/> (0 is the mouse) as down at a position, or up.</summary>
    public void SetContact(int fingerId, bool down, Vector2 position)
    {
        if ((uint)fingerId >= MaxContacts)
        {
            throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, $"Finger ids run from 0 to {MaxContacts - 1}.");
        }

        raw[fingerId] = new Contact(down, position, raw[fingerId].Cancelled);
    }

    /// <summary>Cancels contact <paramref name="fingerId"/>: it ends this frame with the cancelled phase.</summary>
    public void CancelContact(int fingerId)
    {
        raw[fingerId] = new Contact(false, raw[fingerId].Position, true);
    }

    public void SetKey(Key key, bool down) => keysRaw[(int)key] = down;

    public void TypeCharacter(char character) => typedRaw.Enqueue(character);

    public void AddScroll(float delta) => scrollRaw += delta;

    internal void BeginFrame()
    {
        Array.Copy(current, previous, MaxContacts);
        for (var id = 0; id < MaxContacts; id++)
        {
            current[id] = raw[id];
            if (raw[id].Cancelled)
            {
                raw[id] = raw[id] with { Cancelled = false };
            }
        }

        touchCount = 0;
        for (var id = 0; id < MaxContacts; id++)
        {
            var now = current[id];
            var before = previous[id];
            TouchPhase? phase = null;
            if (now.Down && !before.Down)
            {
                phase = TouchPhase.Began;
            }
            else if (now.Down)
            {
                phase = now.Position == before.Position ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else if (before.Down)
            {
                phase = now.Cancelled ? TouchPhase.Cancelled : TouchPhase.Ended;
            }

            if (phase is { } p)
            {
                var position = now.Down ? now.Position : (now.Cancelled ? before.Position : now.Position);
                touches[touchCount++] = new Touch(id, position, before.Down ? position - before.Position : Vector2.Zero, p);
            }
        }

        pointerPosition = current[0].Down || !current[0].Cancelled ? current[0].Position : previous[0].Position;

        Array.Copy(keysNow, keysBefore, keysNow.Length);
        Array.Copy(keysRaw, keysNow, keysRaw.Length);
        typed.Clear();
        while (typedRaw.TryDequeue(out var c))
        {
            typed.Add(c);
        }

        ScrollDelta = scrollRaw;
        scrollRaw = 0;
    }

    private readonly record struct Contact(bool Down, Vector2 Position, bool Cancelled);
}
