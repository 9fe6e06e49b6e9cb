using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Copies the window's mouse, keyboard, typed text and wheel into the world's input, once per frame.</summary>
internal static class DesktopInput
{
    private static readonly TouchPoints Touches = new();

    public static void Feed(InputState input, int windowWidth, int windowHeight, SubFrameInput subFrame)
    {
        // Kept inside the window (a drag past its edge stays at the edge), as a recording writes it down: the replay
        // then gives the game the very positions the session did.
        var window = Vector2.Clamp(Raylib.GetMousePosition(), Vector2.Zero, new Vector2(windowWidth - 1, windowHeight - 1));
        var mouse = ScreenCoordinates.ToEngine(window, windowHeight);
        subFrame.FeedPointer(input, mouse);
        Touches.Feed(input, windowHeight);

        SubFrameInput.FeedKeyTaps(input);

        foreach (var binding in KeyMap.Bindings)
        {
            var down = Raylib.IsKeyDown(binding.Primary)
                || (binding.Alternate != KeyboardKey.Null && Raylib.IsKeyDown(binding.Alternate));
            input.SetKey(binding.Key, down);
        }

        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            TypedCharacters.Type(input, codePoint);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddScroll(wheel);
        }
    }
}
