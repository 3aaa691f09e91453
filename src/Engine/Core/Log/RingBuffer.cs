namespace Engine;

/// <summary>A fixed-capacity list that drops its oldest item when full; index 0 is the oldest.</summary>
internal sealed class RingBuffer<T>
{
    private T[] items;
    private int start;

    public RingBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        items = new T[capacity];
    }

    public int Capacity => items.Length;
    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(start + index) % items.Length];
        }
    }

    /// <summary>Appends an item; returns true and the dropped item when the buffer was full.</summary>
    public bool Add(T item, out T? dropped)
    {
        if (Count < items.Length)
        {
            items[(start + Count) % items.Length] = item;
            Count++;
            dropped = default;
            return false;
        }
        dropped = items[start];
        items[start] = item;
        start = (start + 1) % items.Length;
        return true;
    }

    /// <summary>Changes the capacity, keeping the newest items.</summary>
    public void Resize(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        var keep = Math.Min(Count, capacity);
        var next = new T[capacity];
        for (int i = 0; i < keep; i++) next[i] = this[Count - keep + i];
        items = next;
        start = 0;
        Count = keep;
    }

    public void Clear()
    {
        Array.Clear(items);
        start = 0;
        Count = 0;
    }

    public T[] ToArray()
    {
        var result = new T[Count];
        for (int i = 0; i < Count; i++) result[i] = this[i];
        return result;
    }
}
