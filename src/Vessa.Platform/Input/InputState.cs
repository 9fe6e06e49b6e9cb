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
    F11,

    /// <summary>Either Alt key.</summary>
    Alt,
}

/// <summary>What a recorder of the input is told: each contact, key, typed character and wheel turn as the backend sets it.</summary>
public interface IInputRecorder
{
    void Contact(int fingerId, bool down, Vector2 position);

    void Key(Key key, bool down);

    void Type(char character);

    void Scroll(float delta);
}

/// <summary>
/// The input of the current frame. Backends (or tests) set the raw contacts and keys; at the start of each
/// frame the state turns them into touches with phases. The mouse's left button is touch 0.
/// </summary>
/// <remarks>
/// Nothing set between two frames is lost: every change of a contact or key is kept in order, and each frame takes
/// at most one change of each. A press and release set before the same frame (a click shorter than a frame) so become
/// a frame with the press and the next frame with the release. Setting the state a contact or key already has only
/// moves the contact.
/// </remarks>
public sealed class InputState
{
    private const int MaxContacts = 10;

    /// <summary>Changes of one contact or key waiting for their frames; a backlog beyond this drops its oldest clicks.</summary>
    internal const int MaxPendingChanges = 16;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly ContactQueue[] pending = CreateQueues();
    private readonly Contact[] current = new Contact[MaxContacts];
    private readonly Contact[] previous = new Contact[MaxContacts];
    private readonly Touch[] touches = new Touch[MaxContacts];
    private readonly int[] keyChangesPending = new int[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] consumedUntilUp = new bool[KeyCount];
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

    /// <summary>Told every contact and key the backend sets, in order, as it sets them (a session being recorded).</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>Sets contact <paramref name="fingerId"/> (0 is the mouse) as down at a position, or up.</summary>
    public void SetContact(int fingerId, bool down, Vector2 position)
    {
        if ((uint)fingerId >= MaxContacts)
        {
            throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, $"Finger ids run from 0 to {MaxContacts - 1}.");
        }

        Recorder?.Contact(fingerId, down, position);
        pending[fingerId].Set(new Contact(down, position, false), current[fingerId].Down);
    }

    /// <summary>The position last set for contact <paramref name="fingerId"/>, whether or not a frame has taken it yet.</summary>
    public Vector2 GetContactPosition(int fingerId)
    {
        if ((uint)fingerId >= MaxContacts)
        {
            throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, $"Finger ids run from 0 to {MaxContacts - 1}.");
        }

        return pending[fingerId].TryPeekLast(out var last) ? last.Position : current[fingerId].Position;
    }

    /// <summary>
    /// Cancels contact <paramref name="fingerId"/>: it ends at the next frame with the cancelled phase, and changes
    /// still waiting for their frames are dropped.
    /// </summary>
    public void CancelContact(int fingerId)
    {
        var position = GetContactPosition(fingerId);
        pending[fingerId].Clear();
        pending[fingerId].Set(new Contact(false, position, true), current[fingerId].Down);
    }

    public void SetKey(Key key, bool down)
    {
        Recorder?.Key(key, down);
        var index = (int)key;
        if (consumedUntilUp[index])
        {
            consumedUntilUp[index] = down;
            return;
        }

        var pendingCount = keyChangesPending[index];
        var latest = keysNow[index] ^ (pendingCount % 2 == 1);
        if (down == latest)
        {
            return;
        }

        // A backlog that is full drops its two oldest changes (one press and its release), so the order holds.
        keyChangesPending[index] = pendingCount < MaxPendingChanges ? pendingCount + 1 : pendingCount - 1;
    }

    /// <summary>
    /// Takes the press of <paramref name="key"/> away from everything that reads the input after this call, in this
    /// frame and until the key is let go (neither held nor released is seen), so a shortcut that used it keeps it to
    /// itself: Alt+Enter is not also an Enter. Changes still waiting for their frames go with it.
    /// </summary>
    public void Consume(Key key)
    {
        var index = (int)key;
        var latestDown = keysNow[index] ^ (keyChangesPending[index] % 2 == 1);
        keysNow[index] = false;
        keysBefore[index] = false;
        keyChangesPending[index] = 0;
        consumedUntilUp[index] = latestDown;
    }

    public void TypeCharacter(char character)
    {
        Recorder?.Type(character);
        typedRaw.Enqueue(character);
    }

    public void AddScroll(float delta)
    {
        Recorder?.Scroll(delta);
        scrollRaw += delta;
    }

    internal void BeginFrame()
    {
        Array.Copy(current, previous, MaxContacts);
        for (var id = 0; id < MaxContacts; id++)
        {
            current[id] = pending[id].TryDequeue(out var next) ? next : current[id] with { Cancelled = false };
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
        for (var key = 0; key < KeyCount; key++)
        {
            if (keyChangesPending[key] > 0)
            {
                keysNow[key] = !keysNow[key];
                keyChangesPending[key]--;
            }
        }
        typed.Clear();
        while (typedRaw.TryDequeue(out var c))
        {
            typed.Add(c);
        }

        ScrollDelta = scrollRaw;
        scrollRaw = 0;
    }

    private static ContactQueue[] CreateQueues()
    {
        var queues = new ContactQueue[MaxContacts];
        for (var i = 0; i < queues.Length; i++)
        {
            queues[i] = new ContactQueue();
        }

        return queues;
    }

    private readonly record struct Contact(bool Down, Vector2 Position, bool Cancelled);

    /// <summary>
    /// The states of one contact still waiting for their frames, oldest first. Neighbours always differ in being
    /// down, so each entry is one press or release; only the first may repeat the current state (a move).
    /// </summary>
    private sealed class ContactQueue
    {
        private readonly Contact[] items = new Contact[MaxPendingChanges];
        private int head;
        private int count;

        public void Set(Contact contact, bool currentlyDown)
        {
            if (count > 0 && Last.Down == contact.Down)
            {
                Last = contact with { Cancelled = contact.Cancelled || Last.Cancelled };
                return;
            }

            if (count == 1 && items[head].Down == currentlyDown)
            {
                // A move waiting alone: the change takes its place (and its frame) with its own position.
                items[head] = contact;
                return;
            }

            if (count == MaxPendingChanges)
            {
                // Full: drop the oldest press and release (or move and change), keeping the alternation.
                head = (head + 2) % MaxPendingChanges;
                count -= 2;
            }

            items[(head + count) % MaxPendingChanges] = contact;
            count++;
        }

        public bool TryPeekLast(out Contact contact)
        {
            contact = count > 0 ? Last : default;
            return count > 0;
        }

        public bool TryDequeue(out Contact contact)
        {
            if (count == 0)
            {
                contact = default;
                return false;
            }

            contact = items[head];
            head = (head + 1) % MaxPendingChanges;
            count--;
            return true;
        }

        public void Clear() => head = count = 0;

        private ref Contact Last => ref items[(head + count - 1) % MaxPendingChanges];
    }
}
