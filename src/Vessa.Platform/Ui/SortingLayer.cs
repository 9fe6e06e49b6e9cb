namespace Vessa.Platform.Ui;

/// <summary>
/// The sorting layers of canvases, drawn in the order they were defined: "Default" (id 0) first, then the ones a game
/// adds. A canvas on a later layer is drawn over every canvas on an earlier one, whatever their sort orders.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    public const int DefaultId = 0;

    private static LayerTable Table => WorldRegistry.Current.Get<LayerTable>();

    /// <summary>The id of a named layer, or -1 when there is none of that name.</summary>
    public static int NameToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var names = Table.Names;
        lock (names)
        {
            return names.IndexOf(name);
        }
    }

    /// <summary>The name of a layer, or "" for an id that names none.</summary>
    public static string IdToName(int id)
    {
        var names = Table.Names;
        lock (names)
        {
            return id >= 0 && id < names.Count ? names[id] : "";
        }
    }

    public static bool IsValid(int id)
    {
        var names = Table.Names;
        lock (names)
        {
            return id >= 0 && id < names.Count;
        }
    }

    /// <summary>Adds a layer drawn over the existing ones and returns its id (the existing id when the name is taken).</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var names = Table.Names;
        lock (names)
        {
            var existing = names.IndexOf(name);
            if (existing >= 0)
            {
                return existing;
            }

            names.Add(name);
            return names.Count - 1;
        }
    }

    private sealed class LayerTable
    {
        public List<string> Names { get; } = [DefaultName];
    }
}
