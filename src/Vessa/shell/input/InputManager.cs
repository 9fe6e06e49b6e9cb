using System.Numerics;
using Vessa.Platform;

namespace KQ;

/// <summary>Questions about the current frame's touches; the mouse's left button is the first touch. Read afresh each time.</summary>
public static class InputManager
{
    /// <summary>The first touch began this frame.</summary>
    public static bool IsBeganSingleTap => Touches.TouchCount > 0 && Touches.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>The first touch ended this frame (a cancelled touch does not count).</summary>
    public static bool IsEndSingleTap => Touches.TouchCount > 0 && Touches.GetTouch(0).Phase == TouchPhase.Ended;

    /// <summary>The first touch's position when exactly one finger touches, else (0, 0).</summary>
    public static Vector2 SinglePosition => Touches.TouchCount == 1 ? Touches.GetTouch(0).Position : Vector2.Zero;

    /// <summary>The first touch's position while any finger touches, else (0, 0).</summary>
    public static Vector2 FirstPosition => Touches.TouchCount > 0 ? Touches.GetTouch(0).Position : Vector2.Zero;

    /// <summary>The distance between the two touches when exactly two fingers touch, else 0.</summary>
    public static float DoubleDistance
        => Touches.TouchCount == 2 ? Vector2.Distance(Touches.GetTouch(0).Position, Touches.GetTouch(1).Position) : 0f;

    public static bool IsSingleTap => Touches.TouchCount == 1;

    /// <summary>One touch or more.</summary>
    public static bool IsMoreThanSingleTap => Touches.TouchCount > 0;

    public static bool IsDoubleTap => Touches.TouchCount == 2;

    public static bool IsMultiTap => Touches.TouchCount > 1;

    private static InputState Touches => World.Require().Input;
}
