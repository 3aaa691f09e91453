using System.Numerics;
using Engine;

namespace UIKit;

/// <summary>A button: a background (image or colour), a centred title, a darker look while pressed, and <see cref="Widget.Clicked"/>.</summary>
public sealed class PushButton : Container
{
    private readonly TextLabel title = new() { Name = "title", WordWrap = false };
    private bool pressed;

    /// <summary>Creates a button with an empty title.</summary>
    public PushButton() => base.AddChild(title);

    /// <summary>Background image, or null for <see cref="BackgroundColor"/>.</summary>
    public LibraryEntry? Background { get; set; }
    /// <summary>Background colour (tint of the image).</summary>
    public Color BackgroundColor { get; set; } = new(0.2f, 0.5f, 0.9f, 1);
    /// <summary>The title text.</summary>
    public string Title { get => title.Text; set => title.Text = value; }
    /// <summary>Format of the title.</summary>
    public TextFormat TitleFormat { get => title.Format; set => title.Format = value; }
    /// <summary>True while the pointer holds it down.</summary>
    public bool Pressed => pressed;

    /// <inheritdoc/>
    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        title.SetSize(Width, Height);
    }

    /// <inheritdoc/>
    public override Widget? HitTest(Vector2 local) =>
        Visible && Touchable && local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height ? base.HitTest(local) ?? this : null;

    /// <inheritdoc/>
    protected internal override void OnPress(bool down) => pressed = down;

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        var tint = pressed ? BackgroundColor * new Color(0.75f, 0.75f, 0.75f, 1) : BackgroundColor;
        var r = new Rect(0, 0, Width, Height);
        if (Background != null) painter.Image(r, Background, tint);
        else painter.FillRect(r, tint);
    }
}
