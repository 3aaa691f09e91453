using System.Numerics;
using Engine;

namespace UIKit;

/// <summary>Base of every widget: position, size, scale, rotation, alpha, visibility, name, user data and the click event.</summary>
public class Widget
{
    private Vector2 position, size, scale = Vector2.One;
    private float rotation;
    private Action<Widget>? clicked;
    internal Rect DesignFrame;   // frame in the parent's design size, for anchoring
    internal bool HasDesignFrame;

    /// <summary>Name the widget is found by in its parent.</summary>
    public string Name { get; set; } = "";
    /// <summary>Whatever the host wants to keep with it.</summary>
    public object? Data { get; set; }
    /// <summary>The container holding it, or null.</summary>
    public Container? Parent { get; internal set; }
    /// <summary>Shown and hit-testable.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Takes pointer input (itself and its children).</summary>
    public bool Touchable { get; set; } = true;
    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>Horizontal anchoring when the parent is resized.</summary>
    public Anchor AnchorX { get; set; }
    /// <summary>Vertical anchoring when the parent is resized.</summary>
    public Anchor AnchorY { get; set; }
    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Top-left corner in the parent, in design pixels.</summary>
    public Vector2 Position { get => position; set => position = value; }
    /// <summary>Horizontal position.</summary>
    public float X { get => position.X; set => position.X = value; }
    /// <summary>Vertical position (down).</summary>
    public float Y { get => position.Y; set => position.Y = value; }
    /// <summary>Size in design pixels before scaling.</summary>
    public Vector2 Size => size;
    /// <summary>Width.</summary>
    public float Width { get => size.X; set => SetSize(value, size.Y); }
    /// <summary>Height.</summary>
    public float Height { get => size.Y; set => SetSize(size.X, value); }
    /// <summary>Scale about the top-left corner.</summary>
    public Vector2 Scale { get => scale; set => scale = value; }
    /// <summary>Rotation in degrees, clockwise on screen, about the top-left corner.</summary>
    public float Rotation { get => rotation; set => rotation = value; }

    /// <summary>Moves the widget.</summary>
    public void SetPosition(float x, float y) => position = new Vector2(x, y);

    /// <summary>Resizes the widget (negative sizes become 0).</summary>
    public void SetSize(float width, float height)
    {
        var old = size;
        size = new Vector2(Math.Max(0, width), Math.Max(0, height));
        if (old != size) OnSizeChanged();
    }

    /// <summary>Called after the size changed.</summary>
    protected virtual void OnSizeChanged() { }

    /// <summary>This widget's transform into its parent's space.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(position);

    /// <summary>The display transform: this widget's space into the root's design space.</summary>
    public Matrix3x2 DisplayMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.DisplayMatrix;

    /// <summary>A point of this widget's space in the root's design space.</summary>
    public Vector2 LocalToRoot(Vector2 p) => Vector2.Transform(p, DisplayMatrix);

    /// <summary>A point of the root's design space in this widget's space (its own origin for a degenerate transform).</summary>
    public Vector2 RootToLocal(Vector2 p) => Matrix3x2.Invert(DisplayMatrix, out var inv) ? Vector2.Transform(p, inv) : Vector2.Zero;

    /// <summary>True while it and every parent are visible and it is attached to the screen root.</summary>
    public bool OnStage
    {
        get
        {
            for (Widget? w = this; w != null; w = w.Parent)
            {
                if (!w.Visible || w.IsDisposed) return false;
                if (w is ScreenRoot) return true;
            }
            return false;
        }
    }

    /// <summary>Raised when the pointer is pressed and released on it (or on a child without its own click handler).</summary>
    public event Action<Widget>? Clicked { add => clicked += value; remove => clicked -= value; }

    /// <summary>True when someone listens to <see cref="Clicked"/>.</summary>
    public bool HasClickHandlers => clicked != null;

    /// <summary>Raises <see cref="Clicked"/>.</summary>
    public void RaiseClick() => clicked?.Invoke(this);

    /// <summary>Called when it gains (true) or loses (false) the focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Called when the pointer goes down (true) or up (false) on it.</summary>
    protected internal virtual void OnPress(bool down) { }

    /// <summary>True when it can take the keyboard focus.</summary>
    public virtual bool Focusable => false;

    /// <summary>The topmost touchable widget under a point of this widget's space, or null.</summary>
    public virtual Widget? HitTest(Vector2 local) =>
        Visible && Touchable && local.X >= 0 && local.Y >= 0 && local.X < size.X && local.Y < size.Y ? this : null;

    /// <summary>Draws the widget (not its children) with the painter's current transform and alpha.</summary>
    protected internal virtual void Draw(UiPainter painter) { }

    /// <summary>Called once per frame while attached to the screen root, before drawing.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Removes it from its parent and lets go of what it holds.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        clicked = null;
        ScreenRoot.Forget(this);
    }

    /// <summary>This widget as a text label, or null.</summary>
    public TextLabel? AsText => this as TextLabel;
    /// <summary>This widget as a container, or null.</summary>
    public Container? AsContainer => this as Container;
    /// <summary>This widget as a button, or null.</summary>
    public PushButton? AsButton => this as PushButton;
    /// <summary>This widget as a progress bar, or null.</summary>
    public Meter? AsMeter => this as Meter;
    /// <summary>This widget as a loader, or null.</summary>
    public PictureLoader? AsLoader => this as PictureLoader;
}
