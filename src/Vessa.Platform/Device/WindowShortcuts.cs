namespace Vessa.Platform;

/// <summary>The desktop's own keys, whatever the app shows: F11 and Alt+Enter switch between fullscreen and a window.</summary>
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
        if (input.GetKeyDown(Key.F11) || (input.GetKey(Key.Alt) && input.GetKeyDown(Key.Enter)))
        {
            world.Window.ToggleFullscreen();
        }
    }
}
