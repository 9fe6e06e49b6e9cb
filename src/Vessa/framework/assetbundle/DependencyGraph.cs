using Entries = System.Collections.Generic.OrderedDictionary<string, KQ.AssetBundle.CustomAssetBundleManifest.Info>;

namespace KQ.AssetBundle;

/// <summary>
/// A manifest's dependency lists resolved to entry positions, in one flat run of edges (entry i's edges are
/// <see cref="First"/>[i] up to <see cref="First"/>[i + 1]): a walk follows integers through a few arrays instead of
/// looking every name up in the map. Never changed once made, so walks on several threads may share it.
/// </summary>
/// <remarks>
/// Each edge knows the name as listed, so a walk's result spells names as the lists do, and so the graph can tell when
/// a list it was made from has since been written to (the lists are handed out as they are stored).
/// </remarks>
internal sealed class DependencyGraph
{
    private readonly Entries entries;

    // Each edge's name: listed in an array of its own (a graph resolved from the lists), or, for a graph read from a
    // file, the name at the edge's position as read (the target itself, unless capitals made the two differ).
    private readonly string?[]? spelling;
    private readonly string[]? names;
    private readonly int[]? positionRead;

    private DependencyGraph(Entries entries, int[] first, int[] target, string?[]? spelling, string[]? names, int[]? positionRead)
    {
        this.entries = entries;
        First = first;
        Target = target;
        this.spelling = spelling;
        this.names = names;
        this.positionRead = positionRead;
    }

    /// <summary>Where each entry's edges start; one more than there are entries, the last being the edge count.</summary>
    public int[] First { get; }

    /// <summary>The entry each edge leads to: the one stored under the name lower-cased, or -1 when there is none.</summary>
    public int[] Target { get; }

    public int Count => First.Length - 1;

    /// <summary>Resolves every entry's list by looking its names up lower-cased, as the queries do.</summary>
    public static DependencyGraph Resolve(Entries entries)
    {
        var first = new int[entries.Count + 1];
        for (var i = 0; i < entries.Count; i++)
        {
            first[i + 1] = first[i] + ListOf(entries, i).Length;
        }

        var target = new int[first[^1]];
        var spelling = new string?[target.Length];
        for (var i = 0; i < entries.Count; i++)
        {
            var edge = first[i];
            foreach (var name in ListOf(entries, i))
            {
                spelling[edge] = name;
                target[edge++] = name is null ? -1 : entries.IndexOf(name.ToLowerInvariant());
            }
        }

        return new DependencyGraph(entries, first, target, spelling, null, null);
    }

    /// <summary>
    /// The graph of a manifest as read from its file, whose lists are positions already: <paramref name="target"/>
    /// holds them as read, each list being the names at its positions. Only a name that lower-cases to another text is
    /// looked up, since a dependency is found under its name lower-cased.
    /// </summary>
    public static DependencyGraph FromPositions(Entries entries, int[] first, int[] target, string[] names, bool[] lowerCaseAsIs)
    {
        int[]? found = null;
        for (var i = 0; i < names.Length; i++)
        {
            if (!lowerCaseAsIs[i])
            {
                found ??= CreateIdentity(names.Length);
                found[i] = entries.IndexOf(names[i].ToLowerInvariant());
            }
        }

        if (found is null)
        {
            return new DependencyGraph(entries, first, target, null, names, null);
        }

        var read = (int[])target.Clone();
        for (var edge = 0; edge < target.Length; edge++)
        {
            target[edge] = found[read[edge]];
        }

        return new DependencyGraph(entries, first, target, null, names, read);
    }

    /// <summary>The edge's name as listed.</summary>
    public string? SpellingOf(int edge) => spelling is not null ? spelling[edge] : names![(positionRead ?? Target)[edge]];

    /// <summary>Whether the entry's list still holds the names its edges were made from.</summary>
    public bool IsCurrent(int entry)
    {
        var list = ListOf(entries, entry);
        var edge = First[entry];
        if (list.Length != First[entry + 1] - edge)
        {
            return false;
        }

        foreach (var name in list)
        {
            if (!ReferenceEquals(name, SpellingOf(edge++)))
            {
                return false;
            }
        }

        return true;
    }

    private static string?[] ListOf(Entries entries, int entry) => entries.GetAt(entry).Value.Dependencies ?? [];

    private static int[] CreateIdentity(int count)
    {
        var identity = new int[count];
        for (var i = 0; i < count; i++)
        {
            identity[i] = i;
        }

        return identity;
    }
}
