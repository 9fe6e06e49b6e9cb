using Vessa.Platform;

/// <summary>The content one save writes: a generation number and a block of entries stamped with it.</summary>
public static class PrefsGenerations
{
    public const string GenerationKey = "generation";
    public const int EntryCount = 200;

    public static void Fill(PreferencesStore store, int generation)
    {
        store.DeleteAll();
        store.SetInt(GenerationKey, generation);
        var prefix = KeyPrefix(generation);
        for (var i = 0; i < EntryCount; i++)
        {
            store.SetString($"{prefix}{i:D3}", $"{generation}:{i}:{new string((char)('a' + i % 26), 40)}");
        }
    }

    /// <summary>Even and odd generations use different keys, so a torn file would show both.</summary>
    public static string KeyPrefix(int generation) => generation % 2 == 0 ? "even-" : "odd-";
}
