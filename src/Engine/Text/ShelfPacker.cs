namespace Engine.Text;

/// <summary>
/// Packs rectangles into one square page on shelves: rows stacked from the bottom, each as tall as the first
/// rectangle placed on it, filled left to right. Places never move once given.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int top;

    /// <summary>Creates a packer for a page of the given side in pixels.</summary>
    public ShelfPacker(int size) { Size = size; }

    /// <summary>Page side in pixels.</summary>
    public int Size { get; }
    /// <summary>Rows from the bottom taken by the shelves opened so far.</summary>
    public int Top => top;

    /// <summary>Finds room for a width x height rectangle; false when the page is full for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size) return false;
        // The lowest shelf that fits and is at most half again as tall as the rectangle, so little height is wasted.
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= height && s.Height * 2 <= height * 3 && s.X + width <= Size) { best = i; break; }
        }
        if (best < 0)
        {
            if (top + height > Size) return TryAnyShelf(width, height, out x, out y);
            // Shelf heights round up to a multiple of 4 so glyphs a pixel or two taller share the shelf.
            int shelfHeight = Math.Min(Size - top, (height + 3) & ~3);
            shelves.Add((top, shelfHeight, 0));
            top += shelfHeight;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.X; y = shelf.Y;
        shelves[best] = (shelf.Y, shelf.Height, shelf.X + width);
        return true;
    }

    // When no new shelf fits, any taller shelf with room will do.
    private bool TryAnyShelf(int width, int height, out int x, out int y)
    {
        x = y = 0;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < height || s.X + width > Size) continue;
            x = s.X; y = s.Y;
            shelves[i] = (s.Y, s.Height, s.X + width);
            return true;
        }
        return false;
    }
}
