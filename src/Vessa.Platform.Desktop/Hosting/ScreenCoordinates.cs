using System.Numerics;

namespace Vessa.Platform.Desktop;

/// <summary>Converts between the window's coordinates (origin top left, y down) and the engine's (origin bottom left, y up).</summary>
public static class ScreenCoordinates
{
    /// <summary>A window position in pixels as an engine screen position; the window's top edge is y = height.</summary>
    public static Vector2 ToEngine(Vector2 windowPosition, int windowHeight)
        => new(windowPosition.X, windowHeight - windowPosition.Y);
}
