namespace Vessa;

/// <summary>The names of the effects the game plays.</summary>
public static class SEName
{
    public const string Saw = "saw";
    public const string Clear = "clear";
}
