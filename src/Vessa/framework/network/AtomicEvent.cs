namespace KQ.Network;

/// <summary>Adds and removes handlers of a multicast list by an atomic compare-and-swap of the whole list, so any thread may do it.</summary>
internal static class AtomicEvent
{
    public static void Add<T>(ref T? list, T handler) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        T? seen = Volatile.Read(ref list);
        while (true)
        {
            var combined = (T)Delegate.Combine(seen, handler);
            var previous = Interlocked.CompareExchange(ref list, combined, seen);
            if (ReferenceEquals(previous, seen))
            {
                return;
            }

            seen = previous;
        }
    }

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref list);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(seen, handler);
            var previous = Interlocked.CompareExchange(ref list, reduced, seen);
            if (ReferenceEquals(previous, seen))
            {
                return;
            }

            seen = previous;
        }
    }

    /// <summary>Takes the whole list and leaves the event empty.</summary>
    public static T? Take<T>(ref T? list) where T : Delegate => Interlocked.Exchange(ref list, null);
}
