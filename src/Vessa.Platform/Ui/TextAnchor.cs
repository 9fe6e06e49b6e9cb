using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>Nine points of a rectangle: where a text sits in its label, or where a rectangle is anchored.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>The point as fractions of a rectangle: (0, 0) lower left, (1, 1) upper right.</summary>
    public static Vector2 ToFraction(this TextAnchor anchor) => new(HorizontalFraction(anchor), VerticalFraction(anchor));

    /// <summary>0 for the left column, 0.5 for the centre, 1 for the right.</summary>
    public static float HorizontalFraction(this TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "Not one of the nine anchor points."),
    };

    /// <summary>0 for the lower row, 0.5 for the middle, 1 for the upper.</summary>
    public static float VerticalFraction(this TextAnchor anchor) => anchor switch
    {
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 1f,
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "Not one of the nine anchor points."),
    };
}
