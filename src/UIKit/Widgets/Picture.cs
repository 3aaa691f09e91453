using Engine;

namespace UIKit;

/// <summary>A library image stretched (or nine-sliced) over the widget, tinted.</summary>
public sealed class Picture : Widget
{
    /// <summary>The image entry, or null for nothing.</summary>
    public LibraryEntry? Image { get; set; }
    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter) => painter.Image(new Rect(0, 0, Width, Height), Image, Color);
}
