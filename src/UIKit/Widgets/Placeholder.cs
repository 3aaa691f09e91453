using Engine;

namespace UIKit;

/// <summary>Draws native content inside the UI: called with the painter and the widget's size, in widget space.</summary>
public interface INativeContent
{
    /// <summary>Draws the content.</summary>
    void Draw(UiPainter painter, System.Numerics.Vector2 size);
}

/// <summary>A placeholder rectangle: a fill colour, and native content the host puts in it.</summary>
public class Placeholder : Widget
{
    /// <summary>Fill colour (transparent for none).</summary>
    public Color FillColor { get; set; } = Color.Clear;
    /// <summary>Hosted content, or null.</summary>
    public INativeContent? NativeContent { get; set; }

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        if (FillColor.A > 0) painter.FillRect(new Rect(0, 0, Width, Height), FillColor);
        NativeContent?.Draw(painter, Size);
    }
}
