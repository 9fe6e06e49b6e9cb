namespace Vessa.ReferenceServer;

/// <summary>
/// Entries by key that expire once unused for <c>idleTimeout</c> on the server's clock, and of which at most
/// <c>capacity</c> are kept: a new entry in a full table pushes out the one used longest ago. Safe from any thread.
/// </summary>
public sealed class ExpiringTable<TValue>
{
    private readonly TimeProvider clock;
    private readonly TimeSpan idleTimeout;
    private readonly int capacity;
    private readonly Dictionary<string, LinkedListNode<Entry>> byKey = new(StringComparer.Ordinal);

    // Least recently used first.
    private readonly LinkedList<Entry> byUse = new();

    public ExpiringTable(TimeProvider clock, TimeSpan idleTimeout, int capacity)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        this.clock = clock;
        this.idleTimeout = idleTimeout;
        this.capacity = capacity;
    }

    /// <summary>The entries not yet expired.</summary>
    public int Count
    {
        get
        {
            lock (byUse)
            {
                RemoveExpired(clock.GetUtcNow());
                return byKey.Count;
            }
        }
    }

    /// <summary>Adds or replaces an entry, used now.</summary>
    public void Set(string key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (byUse)
        {
            var now = clock.GetUtcNow();
            RemoveExpired(now);
            if (byKey.Remove(key, out var old))
            {
                byUse.Remove(old);
            }

            while (byKey.Count >= capacity)
            {
                Remove(byUse.First!);
            }

            byKey[key] = byUse.AddLast(new Entry(key, value, now));
        }
    }

    /// <summary>The entry's value when it is there and not expired; a hit counts as a use.</summary>
    public bool TryGet(string key, out TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (byUse)
        {
            var now = clock.GetUtcNow();
            RemoveExpired(now);
            if (byKey.TryGetValue(key, out var node))
            {
                byUse.Remove(node);
                node.Value = node.Value with { LastUsed = now };
                byUse.AddLast(node);
                value = node.Value.Value;
                return true;
            }
        }

        value = default!;
        return false;
    }

    private void RemoveExpired(DateTimeOffset now)
    {
        while (byUse.First is { } oldest && now - oldest.Value.LastUsed >= idleTimeout)
        {
            Remove(oldest);
        }
    }

    private void Remove(LinkedListNode<Entry> node)
    {
        byUse.Remove(node);
        byKey.Remove(node.Value.Key);
    }

    private sealed record Entry(string Key, TValue Value, DateTimeOffset LastUsed);
}
