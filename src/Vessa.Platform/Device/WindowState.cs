namespace Vessa.Platform;

/// <summary>
/// The window as the app sees it on a desktop: whether it has the focus, whether it fills the screen, and whether the
/// world pauses while it is away. The backend reports focus and fullscreen and takes the fullscreen requests; without
/// a window the host grants a request at once.
/// </summary>
public sealed class WindowState
{
    private bool? fullscreenRequest;

    /// <summary>Whether the window has the keyboard focus; true until the backend says otherwise.</summary>
    public bool HasFocus { get; private set; } = true;

    public bool IsFullscreen { get; private set; }

    /// <summary>
    /// Whether losing the focus pauses the world. Hosts of reproducible runs (a fixed number of frames, a script) turn
    /// it off: such a run never pauses.
    /// </summary>
    public bool PauseWhenUnfocused { get; set; } = true;

    /// <summary>True while the world is paused: its clock stands still, its frames do not run and its sound is muted.</summary>
    public bool IsPaused => PauseWhenUnfocused && !HasFocus;

    /// <summary>Asks the backend to fill the screen (or to go back to a window) at the next frame.</summary>
    public void RequestFullscreen(bool fullscreen) => fullscreenRequest = fullscreen;

    /// <summary>Asks for the other of fullscreen and windowed, counting a request not yet granted.</summary>
    public void ToggleFullscreen() => fullscreenRequest = !(fullscreenRequest ?? IsFullscreen);

    /// <summary>For backends: the pending fullscreen request, taken once; none when it asks for what already is.</summary>
    public bool TryTakeFullscreenRequest(out bool fullscreen)
    {
        fullscreen = fullscreenRequest ?? IsFullscreen;
        var pending = fullscreenRequest is { } wanted && wanted != IsFullscreen;
        fullscreenRequest = null;
        return pending;
    }

    /// <summary>For backends: the window gained or lost the focus.</summary>
    public void ReportFocus(bool focused) => HasFocus = focused;

    /// <summary>For backends: the window now fills the screen, or no longer does.</summary>
    public void ReportFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
}
