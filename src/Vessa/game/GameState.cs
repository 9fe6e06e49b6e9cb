namespace Vessa;

/// <summary>The state of one stage; the values leave gaps on purpose.</summary>
public enum GameState
{
    /// <summary>Title screen shown; waiting for the player to start.</summary>
    Title = 1,

    /// <summary>The player saws.</summary>
    InGame = 11,

    /// <summary>The saw broke or a sawyer was knocked out; slow motion plays.</summary>
    Failed = 21,

    /// <summary>The log broke.</summary>
    Clear = 22,

    /// <summary>The result screen is shown.</summary>
    Result = 31,
}
