using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Feeds the window's touch points into the world's input, beside the mouse: the mouse's left button is the first
/// touch (a touch screen presses it with the first finger), and every further touch point is a contact of its own.
/// Points are in window pixels, top-left origin.
/// </summary>
public sealed class TouchPoints
{
    private const int MaxContacts = 10;
    private readonly Vector2[] points = new Vector2[MaxContacts];
    private readonly Vector2[] lastPositions = new Vector2[MaxContacts];
    private int previousCount;

    /// <summary>Reads Raylib's touch points.</summary>
    public void Feed(InputState input, int windowHeight)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxContacts);
        for (var i = 0; i < count; i++)
        {
            points[i] = Raylib.GetTouchPosition(i);
        }

        Apply(input, points.AsSpan(0, count), windowHeight);
    }

    /// <summary>Applies one frame's touch points; the first is the mouse's, which the mouse itself feeds.</summary>
    public void Apply(InputState input, ReadOnlySpan<Vector2> touchPoints, int windowHeight)
    {
        var count = Math.Min(touchPoints.Length, MaxContacts);

        for (var i = 1; i < count; i++)
        {
            lastPositions[i] = ScreenCoordinates.ToEngine(touchPoints[i], windowHeight);
            input.SetContact(i, true, lastPositions[i]);
        }

        // Fingers lifted since the last frame end where they were last seen.
        for (var i = Math.Max(count, 1); i < previousCount; i++)
        {
            input.SetContact(i, false, lastPositions[i]);
        }

        previousCount = count;
    }
}
