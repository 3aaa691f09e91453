using Engine;

namespace UIKit;

/// <summary>The kinds of widget a component description can hold.</summary>
public enum WidgetType : byte
{
    /// <summary><see cref="Picture"/>.</summary>
    Image = 0,
    /// <summary><see cref="TextLabel"/>.</summary>
    Text = 1,
    /// <summary><see cref="RichLabel"/>.</summary>
    RichText = 2,
    /// <summary><see cref="InputBox"/>.</summary>
    Input = 3,
    /// <summary><see cref="PushButton"/>.</summary>
    Button = 4,
    /// <summary><see cref="Meter"/>.</summary>
    Progress = 5,
    /// <summary><see cref="PictureLoader"/>.</summary>
    Loader = 6,
    /// <summary><see cref="Placeholder"/>.</summary>
    Graph = 7,
    /// <summary>A nested component (<see cref="Container"/>).</summary>
    Component = 8,
}

/// <summary>How a widget follows its parent's size along one axis.</summary>
public enum Anchor : byte
{
    /// <summary>Keeps its distance to the left (top) edge.</summary>
    Start = 0,
    /// <summary>Keeps its distance to the centre.</summary>
    Center = 1,
    /// <summary>Keeps its distance to the right (bottom) edge.</summary>
    End = 2,
    /// <summary>Keeps both distances: it grows with the parent.</summary>
    Stretch = 3,
}

/// <summary>Horizontal alignment of text in its box.</summary>
public enum TextAlign : byte
{
    /// <summary>Left.</summary>
    Left = 0,
    /// <summary>Centre.</summary>
    Center = 1,
    /// <summary>Right.</summary>
    Right = 2,
}

/// <summary>One child of a component description.</summary>
public sealed class WidgetModel
{
    /// <summary>Widget kind.</summary>
    public WidgetType Type;
    /// <summary>Name the child is found by.</summary>
    public string Name = "";
    /// <summary>Position and size in the parent, in design pixels.</summary>
    public Rect Frame;
    /// <summary>Scale.</summary>
    public System.Numerics.Vector2 Scale = System.Numerics.Vector2.One;
    /// <summary>Rotation in degrees, clockwise on screen, about the top-left corner.</summary>
    public float Rotation;
    /// <summary>Opacity 0..1.</summary>
    public float Alpha = 1;
    /// <summary>Shown at creation.</summary>
    public bool Visible = true;
    /// <summary>Takes pointer input.</summary>
    public bool Touchable = true;
    /// <summary>Tint, text colour or fill colour.</summary>
    public Color Color = Color.White;
    /// <summary>Text, button title or placeholder text.</summary>
    public string Text = "";
    /// <summary>Font size in design pixels.</summary>
    public float FontSize = 24;
    /// <summary>Text alignment.</summary>
    public TextAlign Align;
    /// <summary>Font family, empty for the default font.</summary>
    public string Font = "";
    /// <summary>Image id (picture, button background, progress track), component id, or loader address.</summary>
    public string Source = "";
    /// <summary>Progress fill image id.</summary>
    public string Fill = "";
    /// <summary>Progress value.</summary>
    public float Value;
    /// <summary>Progress maximum.</summary>
    public float Max = 100;
    /// <summary>Horizontal anchoring.</summary>
    public Anchor AnchorX;
    /// <summary>Vertical anchoring.</summary>
    public Anchor AnchorY;
}

/// <summary>One entry of a library description.</summary>
public sealed class EntryModel
{
    /// <summary>Kind of entry.</summary>
    public EntryKind Kind;
    /// <summary>Id, unique in the library (what widgets refer to).</summary>
    public string Id = "";
    /// <summary>Name that objects are created by (components) or shown as.</summary>
    public string Name = "";
    /// <summary>File the entry's resource lives in, or empty.</summary>
    public string FileName = "";
    /// <summary>Image: id of the atlas entry holding it.</summary>
    public string Atlas = "";
    /// <summary>Image: region of the atlas in pixels from the top left.</summary>
    public Rect Region;
    /// <summary>Image: nine-slice borders (left, top, right, bottom) in pixels, all zero for plain stretching.</summary>
    public System.Numerics.Vector4 Border;
    /// <summary>Component: design size.</summary>
    public System.Numerics.Vector2 Size;
    /// <summary>Component: children in drawing order.</summary>
    public List<WidgetModel> Children = new();
}

/// <summary>A whole library description.</summary>
public sealed class LibraryModel
{
    /// <summary>The library's name.</summary>
    public string Name = "";
    /// <summary>Its entries.</summary>
    public List<EntryModel> Entries = new();
}
