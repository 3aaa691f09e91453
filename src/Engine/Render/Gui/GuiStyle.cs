using Engine.Assets;

namespace Engine.Render;

/// <summary>Padding inside a box, in pixels.</summary>
public readonly record struct GuiPadding(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same padding on all four sides.</summary>
    public static GuiPadding All(float p) => new(p, p, p, p);
}

/// <summary>How an immediate-mode GUI element looks: background, padding, text colour, font, size and wrapping.</summary>
public sealed class GuiStyle
{
    /// <summary>Background texture stretched over the element, or null.</summary>
    public Texture2D? Background { get; set; }
    /// <summary>Background colour used when there is no texture (transparent for none).</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;
    /// <summary>Space between the element's edge and its content.</summary>
    public GuiPadding Padding { get; set; }
    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Font, or null for the built-in font.</summary>
    public Font? Font { get; set; }
    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; set; } = 16;
    /// <summary>Wraps text to the element's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>A copy.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
