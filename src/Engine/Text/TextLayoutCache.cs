namespace Engine;

/// <summary>A font's recent layouts by text and size, least recently used dropped first, so it stays bounded.</summary>
internal sealed class TextLayoutCache
{
    private readonly Dictionary<(string Text, float Size), LinkedListNode<TextLayout>> entries = new();
    private readonly LinkedList<TextLayout> order = new();

    /// <summary>Creates a cache holding at most <paramref name="capacity"/> layouts.</summary>
    public TextLayoutCache(int capacity) { Capacity = capacity; }

    /// <summary>Most layouts kept.</summary>
    public int Capacity { get; }
    /// <summary>Layouts kept now.</summary>
    public int Count => entries.Count;

    /// <summary>The cached layout for the text and size, laid out in <paramref name="font"/> when absent.</summary>
    public TextLayout Get(string text, float size, Font font)
    {
        if (entries.TryGetValue((text, size), out var node))
        {
            if (node != order.First) { order.Remove(node); order.AddFirst(node); }
            return node.Value;
        }
        var layout = TextLayout.Build(text, font, size);
        if (entries.Count >= Capacity)
        {
            var last = order.Last!;
            order.RemoveLast();
            entries.Remove((last.Value.Text, last.Value.FontSize));
        }
        entries[(text, size)] = order.AddFirst(layout);
        return layout;
    }

    /// <summary>Forgets every layout.</summary>
    public void Clear() { entries.Clear(); order.Clear(); }
}
