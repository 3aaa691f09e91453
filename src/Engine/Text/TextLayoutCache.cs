using Engine.Assets;

namespace Engine.Text;

/// <summary>A font's recent layouts by text, size and wrap width, least recently used dropped first, so it stays bounded.</summary>
internal sealed class TextLayoutCache
{
    private readonly Dictionary<(string Text, float Size, float MaxWidth), LinkedListNode<TextLayout>> entries = new();
    private readonly LinkedList<TextLayout> order = new();

    /// <summary>Creates a cache holding at most <paramref name="capacity"/> layouts.</summary>
    public TextLayoutCache(int capacity) { Capacity = capacity; }

    /// <summary>Most layouts kept.</summary>
    public int Capacity { get; }
    /// <summary>Layouts kept now.</summary>
    public int Count => entries.Count;

    /// <summary>The cached layout for the text, size and wrap width, laid out in <paramref name="font"/> when absent.</summary>
    public TextLayout Get(string text, float size, float maxWidth, Font font)
    {
        if (maxWidth < 0 || float.IsNaN(maxWidth)) maxWidth = 0;
        if (entries.TryGetValue((text, size, maxWidth), out var node))
        {
            if (node != order.First) { order.Remove(node); order.AddFirst(node); }
            return node.Value;
        }
        var layout = TextLayoutBuilder.Build(text, font, size, maxWidth);
        if (entries.Count >= Capacity)
        {
            var last = order.Last!;
            order.RemoveLast();
            entries.Remove((last.Value.Text, last.Value.FontSize, last.Value.MaxWidth));
        }
        entries[(text, size, maxWidth)] = order.AddFirst(layout);
        return layout;
    }

    /// <summary>Forgets every layout.</summary>
    public void Clear() { entries.Clear(); order.Clear(); }
}
