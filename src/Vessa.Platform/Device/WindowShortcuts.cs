namespace Vessa.Platform;

/// <summary>
/// The desktop's own keys, whatever the app shows: F11 and Alt+Enter switch between fullscreen and a window. Added before
/// the systems that read keys (the UI's), so the chord's Enter reaches none of them.
/// </summary>
public sealed class WindowShortcuts : IFrameSystem
{
    private readonly World world;

    public WindowShortcuts(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Input)
        {
            return;
        }

        var input = world.Input;
        var chord = input.GetKey(Key.Alt) && input.GetKeyDown(Key.Enter);
        if (chord)
        {
            // The chord's Enter is the window's: it presses no button and strokes no saw.
            input.Consume(Key.Enter);
        }

        if (chord || input.GetKeyDown(Key.F11))
        {
            world.Window.ToggleFullscreen();
        }
    }
}
