namespace KQ.AssetBundle;

/// <summary>
/// The post-order walk behind <see cref="CustomAssetBundleManifest.GetAllDependencies"/> over a
/// <see cref="DependencyGraph"/>, with scratch that outlives a call: an entry is marked by writing the walk's number at
/// its position, so nothing is cleared or allocated per call beyond the result (a walk that stops early leaves marks
/// that no later walk reads), and marks go by entry, so every spelling of a name (queries ignore letter case) is one.
/// One walk at a time per instance; the manifest hands an instance to one caller at a time.
/// </summary>
internal sealed class DependencyWalk
{
    private int[] marks = [];
    private int walkNumber;
    private Frame[] stack = new Frame[16];
    private int[] found = new int[16];

    /// <summary>
    /// The names <paramref name="root"/> needs, each after what it needs, spelled as the lists that led to them; null
    /// when a list marked in <paramref name="checkLists"/> (by entry; none when null) no longer holds what the graph
    /// was made from.
    /// </summary>
    public string[]? Run(DependencyGraph graph, int root, bool[]? checkLists)
    {
        if (marks.Length < graph.Count)
        {
            marks = new int[graph.Count];
            walkNumber = 0;
        }

        if (++walkNumber == int.MaxValue)
        {
            Array.Clear(marks);
            walkNumber = 1;
        }

        var first = graph.First;
        var target = graph.Target;
        if (checkLists is not null && checkLists[root] && !graph.IsCurrent(root))
        {
            return null;
        }

        marks[root] = walkNumber;
        stack[0] = new Frame(root, first[root], -1);
        var depth = 1;
        var count = 0;
        while (depth > 0)
        {
            ref var top = ref stack[depth - 1];
            if (top.Next < first[top.Entry + 1])
            {
                var edge = top.Next++;
                var next = target[edge];
                if (next >= 0 && marks[next] != walkNumber)
                {
                    if (checkLists is not null && checkLists[next] && !graph.IsCurrent(next))
                    {
                        return null;
                    }

                    marks[next] = walkNumber;
                    if (depth == stack.Length)
                    {
                        Array.Resize(ref stack, depth * 2);
                    }

                    stack[depth++] = new Frame(next, first[next], edge);
                }

                continue;
            }

            depth--;
            if (depth > 0)
            {
                if (count == found.Length)
                {
                    Array.Resize(ref found, count * 2);
                }

                found[count++] = top.ReachedBy;
            }
        }

        if (count == 0)
        {
            return [];
        }

        // Only an edge to an entry is followed, and such an edge has a name.
        var result = new string[count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = graph.SpellingOf(found[i])!;
        }

        return result;
    }

    private struct Frame(int entry, int next, int reachedBy)
    {
        public readonly int Entry = entry;
        public readonly int ReachedBy = reachedBy;
        public int Next = next;
    }
}
