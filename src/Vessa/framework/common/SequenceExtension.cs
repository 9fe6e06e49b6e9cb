namespace SequenceExtension;

public static class SequenceExtension
{
    /// <summary>The first element whose key equals the smallest key; the default when there are no elements.</summary>
    public static TSource? FindMin<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector)
    {
        var items = Materialize(source, selector);
        return items.Count == 0 ? default : FirstWithKey(items, selector, items.Min(selector));
    }

    /// <summary>The first element whose key equals the largest key; the default when there are no elements.</summary>
    public static TSource? FindMax<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector)
    {
        var items = Materialize(source, selector);
        return items.Count == 0 ? default : FirstWithKey(items, selector, items.Max(selector));
    }

    private static IReadOnlyList<TSource> Materialize<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        // The sequence is walked twice (extreme key, then first match): a one-shot sequence must be kept.
        return source as IReadOnlyList<TSource> ?? source.ToList();
    }

    private static TSource? FirstWithKey<TSource, TKey>(IReadOnlyList<TSource> items, Func<TSource, TKey> selector, TKey key)
    {
        var comparer = EqualityComparer<TKey>.Default;
        foreach (var item in items)
        {
            if (comparer.Equals(selector(item), key))
            {
                return item;
            }
        }

        return default;
    }
}
