using Engine;

namespace UIKit;

/// <summary>A progress bar: a track and a fill from the left as wide as value / maximum.</summary>
public sealed class Meter : Widget
{
    private float value, max = 100;

    /// <summary>Track image, or null for a dark track.</summary>
    public LibraryEntry? Track { get; set; }
    /// <summary>Fill image, or null for <see cref="FillColor"/>.</summary>
    public LibraryEntry? FillImage { get; set; }
    /// <summary>Fill colour (tint of the fill image).</summary>
    public Color FillColor { get; set; } = Color.White;
    /// <summary>The value, kept between 0 and <see cref="Max"/> when drawn.</summary>
    public float Value { get => value; set => this.value = float.IsFinite(value) ? value : 0; }
    /// <summary>The maximum (a value of 0 or less shows an empty bar).</summary>
    public float Max { get => max; set => max = float.IsFinite(value) ? value : 0; }
    /// <summary>Share of the bar filled, 0..1.</summary>
    public float Fraction => max <= 0 ? 0 : Math.Clamp(value / max, 0, 1);

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        var r = new Rect(0, 0, Width, Height);
        if (Track != null) painter.Image(r, Track, Color.White);
        else painter.FillRect(r, new Color(0, 0, 0, 0.5f));
        var fill = new Rect(0, 0, Width * Fraction, Height);
        if (fill.Width <= 0) return;
        if (FillImage != null) painter.Image(fill, FillImage, FillColor);
        else painter.FillRect(fill, FillColor);
    }
}
