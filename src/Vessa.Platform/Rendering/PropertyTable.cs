namespace Vessa.Platform;

/// <summary>
/// Values keyed by property id in two small arrays; lookups are linear (a material has a handful of properties)
/// and setting a property that is already there never allocates.
/// </summary>
internal sealed class PropertyTable<T> where T : struct
{
    private int[] ids = new int[4];
    private T[] values = new T[4];

    public int Count { get; private set; }

    public int IdAt(int index) => ids[index];

    public T ValueAt(int index) => values[index];

    public void Set(int id, T value)
    {
        var index = IndexOf(id);
        if (index >= 0)
        {
            values[index] = value;
            return;
        }

        if (Count == ids.Length)
        {
            Array.Resize(ref ids, Count * 2);
            Array.Resize(ref values, Count * 2);
        }

        ids[Count] = id;
        values[Count] = value;
        Count++;
    }

    public bool TryGet(int id, out T value)
    {
        var index = IndexOf(id);
        value = index >= 0 ? values[index] : default;
        return index >= 0;
    }

    public bool Contains(int id) => IndexOf(id) >= 0;

    public void Clear() => Count = 0;

    public void CopyFrom(PropertyTable<T> source)
    {
        Clear();
        for (var i = 0; i < source.Count; i++)
        {
            Set(source.ids[i], source.values[i]);
        }
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
