namespace Vessa.Platform;

/// <summary>
/// The table of layer names, numbers 0..31. The app names its own layers at start-up; the names last for one run
/// of the engine (the world's registry holds them).
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    private static string[] Names => WorldRegistry.Current.Get<LayerNames>().Names;

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Names a user layer (6..31).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 6 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "User layers are numbered 6 to 31.");
        }

        ArgumentException.ThrowIfNullOrEmpty(name);
        Names[layer] = name;
    }

    private sealed class LayerNames
    {
        public LayerNames()
        {
            Array.Fill(Names, "");
            BuiltIn.CopyTo(Names, 0);
        }

        public string[] Names { get; } = new string[Count];
    }
}
