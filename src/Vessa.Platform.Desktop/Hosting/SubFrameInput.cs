using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Keeps the presses and releases that begin and end between two frames: clicks of the left mouse button (from the X
/// server's raw events where there are any) and keys tapped within a frame (from Raylib's queue of pressed keys). Each
/// reaches the world's input in order, so a click shorter than a frame is a frame with the press and one with the release.
/// </summary>
internal sealed class SubFrameInput : IDisposable
{
    private readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();
    private readonly bool[] plan = new bool[32];
    private bool pointerFedDown;

    /// <summary>Reads the window system's button events that came in since the last frame; call it before Raylib polls.</summary>
    public void BeforePoll() => rawButtons?.Collect();

    /// <summary>Feeds the left button's changes since the last frame, ending at its state now, at <paramref name="position"/>.</summary>
    public void FeedPointer(InputState input, Vector2 position)
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var reported = rawButtons is not null && Raylib.IsCursorOnScreen() ? rawButtons.LeftChanges : ReadOnlySpan<bool>.Empty;
        var steps = ButtonChanges.Plan(pointerFedDown, reported, down, plan);
        rawButtons?.Clear();
        for (var i = 0; i < steps; i++)
        {
            input.SetContact(0, plan[i], position);
        }

        input.SetContact(0, down, position);
        pointerFedDown = down;
    }

    /// <summary>
    /// Feeds the keys that went down and up again since the last frame (still in Raylib's queue of pressed keys, but no
    /// longer down) as a press; the key's state fed afterwards is then its release.
    /// </summary>
    public static void FeedKeyTaps(InputState input)
    {
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            var keyboardKey = (KeyboardKey)pressed;
            var key = KeyMap.ToKey(keyboardKey);
            if (key != Key.None && !Raylib.IsKeyDown(keyboardKey))
            {
                input.SetKey(key, true);
            }
        }
    }

    public void Dispose() => rawButtons?.Dispose();
}
