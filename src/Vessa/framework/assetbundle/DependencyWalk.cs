namespace KQ.AssetBundle;

/// <summary>
/// The post-order walk behind <see cref="CustomAssetBundleManifest.GetAllDependencies"/>, with scratch that outlives
/// a call: an entry is marked by writing the walk's number at its position, so nothing is cleared or allocated per
/// call beyond the result, and marks go by entry, so every spelling of a name (queries ignore letter case) is one.
/// </summary>
internal sealed class DependencyWalk
{
    private int[] marks = [];
    private int walkNumber;
    private Frame[] stack = new Frame[16];
    private string[] found = new string[16];

    public string[] Run(CustomAssetBundleManifest.Info root, string rootName, OrderedDictionary<string, CustomAssetBundleManifest.Info> entries)
    {
        if (marks.Length < entries.Count)
        {
            marks = new int[entries.Count];
            walkNumber = 0;
        }

        if (++walkNumber == int.MaxValue)
        {
            Array.Clear(marks);
            walkNumber = 1;
        }

        var depth = 0;
        var deepest = 0;
        var count = 0;
        Mark(root);
        Push(ref depth, root, rootName);
        deepest = depth;
        try
        {
            while (depth > 0)
            {
                ref var top = ref stack[depth - 1];
                var dependencies = top.Info.Dependencies ?? [];
                if (top.Next < dependencies.Length)
                {
                    var dependency = dependencies[top.Next++];
                    if (dependency is not null
                        && entries.TryGetValue(dependency.ToLowerInvariant(), out var info)
                        && Mark(info))
                    {
                        Push(ref depth, info, dependency);
                        deepest = Math.Max(deepest, depth);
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

                    found[count++] = top.Name;
                }
            }

            return found.AsSpan(0, count).ToArray();
        }
        finally
        {
            Array.Clear(stack, 0, deepest);
            Array.Clear(found, 0, count);
        }
    }

    // False when the entry was met before in this walk (stored already, or on the path: a cycle ends there).
    private bool Mark(CustomAssetBundleManifest.Info info)
    {
        ref var mark = ref marks[info.Position];
        if (mark == walkNumber)
        {
            return false;
        }

        mark = walkNumber;
        return true;
    }

    private void Push(ref int depth, CustomAssetBundleManifest.Info info, string name)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, depth * 2);
        }

        stack[depth++] = new Frame(info, name);
    }

    private struct Frame(CustomAssetBundleManifest.Info info, string name)
    {
        public readonly CustomAssetBundleManifest.Info Info = info;
        public readonly string Name = name;
        public int Next;
    }
}
