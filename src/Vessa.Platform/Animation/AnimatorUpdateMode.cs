namespace Vessa.Platform;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows down, speeds up and stops with the time scale.</summary>
    Normal,

    /// <summary>Real time: ignores the time scale.</summary>
    UnscaledTime,
}
