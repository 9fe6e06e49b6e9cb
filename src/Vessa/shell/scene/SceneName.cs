namespace Vessa;

/// <summary>The game's scenes; an enumerator's name is the name its scene is loaded by.</summary>
public enum SceneName
{
    None = 0,
    Boot = 1,
    MainGame = 2,
    MainGameUi = 3,
}

public static class SceneNames
{
    private static readonly string[] Names = Enum.GetNames<SceneName>();
    private static readonly SceneName[] Values = Enum.GetValues<SceneName>();

    /// <summary>The scene of an exact, case-sensitive enumerator name; <see cref="SceneName.None"/> for anything else.</summary>
    public static SceneName Parse(string? name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return Values[i];
            }
        }

        return SceneName.None;
    }
}
