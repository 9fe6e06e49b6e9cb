namespace Vessa;

/// <summary>Where the pieces of the main game stand; the sawyers and the camera are placed against these.</summary>
public static class GameLayout
{
    /// <summary>The first sawyer stands at +x, the second at −x, both on the ground (y = 0) in the cut plane (z = 0).</summary>
    public const float SawyerX = 1.6f;

    /// <summary>The saw cuts in the plane z = 0; the logs lie across it along z.</summary>
    public const float CutPlaneZ = 0f;

    /// <summary>Height of the trestles' top beams, on which the logs rest.</summary>
    public const float TrestleHeight = 0.55f;

    /// <summary>Length of every log, along z.</summary>
    public const float LogLength = 1.8f;

    /// <summary>How far the saw travels either way from the middle before it meets its end stop.</summary>
    public const float SawTravel = 0.5f;
}
