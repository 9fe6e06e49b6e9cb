namespace Vessa;

/// <summary>The sawyer who drives the saw.</summary>
public enum ActivePlayerType
{
    None = 0,
    Player1 = 1,
    Player2 = 2,
}
