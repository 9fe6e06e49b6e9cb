namespace Vessa;

/// <summary>The names of the effects and the background track the game plays.</summary>
public static class SEName
{
    /// <summary>The quiet background track, looping under every screen.</summary>
    public const string FieldTrack = "field";

    public const string Saw = "saw";
    public const string Clear = "clear";

    /// <summary>The soft click of the screens' buttons.</summary>
    public const string Click = "click";

    /// <summary>The saw snapping: the stage is lost.</summary>
    public const string Snap = "snap";
}
