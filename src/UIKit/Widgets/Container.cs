using System.Numerics;
using Engine;

namespace UIKit;

/// <summary>A widget holding children, found by name; children follow its size by their anchors.</summary>
public class Container : Widget
{
    private readonly List<Widget> children = new();
    private Vector2 designSize;
    private bool hasDesignSize;

    /// <summary>Children in drawing order (later ones on top).</summary>
    public IReadOnlyList<Widget> Children => children;
    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;
    /// <summary>Cuts children to its rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The first child with that name, or null.</summary>
    public Widget? GetChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The child at an index.</summary>
    public Widget GetChildAt(int index) => children[index];

    /// <summary>Adds a child on top, moving it from another parent.</summary>
    public Widget AddChild(Widget child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || (child is Container c && c.Contains(this))) throw new ArgumentException("a widget cannot contain itself", nameof(child));
        child.Parent?.RemoveChild(child);
        children.Add(child);
        child.Parent = this;
        child.HasDesignFrame = false;
        return child;
    }

    /// <summary>Removes a child (keeping it alive); false when it is not a child.</summary>
    public bool RemoveChild(Widget child)
    {
        if (!children.Remove(child)) return false;
        child.Parent = null;
        return true;
    }

    /// <summary>True when <paramref name="w"/> is this container or below it.</summary>
    public bool Contains(Widget w)
    {
        for (var p = w; p != null; p = p.Parent) if (p == this) return true;
        return false;
    }

    /// <summary>Records the current size and children's frames as the design the anchors keep.</summary>
    public void MarkDesignSize()
    {
        designSize = Size;
        hasDesignSize = true;
        foreach (var c in children)
        {
            c.DesignFrame = new Rect(c.X, c.Y, c.Width, c.Height);
            c.HasDesignFrame = true;
        }
    }

    /// <summary>Re-lays the anchored children out for the new size.</summary>
    protected override void OnSizeChanged()
    {
        if (!hasDesignSize) return;
        var d = Size - designSize;
        foreach (var c in children)
        {
            if (!c.HasDesignFrame) continue;
            var f = c.DesignFrame;
            var (x, w) = Follow(c.AnchorX, f.X, f.Width, d.X);
            var (y, h) = Follow(c.AnchorY, f.Y, f.Height, d.Y);
            c.SetPosition(x, y);
            c.SetSize(w, h);
        }
    }

    private static (float Pos, float Size) Follow(Anchor a, float pos, float size, float grow) => a switch
    {
        Anchor.Center => (pos + grow / 2, size),
        Anchor.End => (pos + grow, size),
        Anchor.Stretch => (pos, size + grow),
        _ => (pos, size),
    };

    /// <inheritdoc/>
    public override Widget? HitTest(Vector2 local)
    {
        if (!Visible || !Touchable) return null;
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height;
        if (ClipChildren && !inside) return null;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.Visible || !Matrix3x2.Invert(c.LocalMatrix, out var inv)) continue;
            var hit = c.HitTest(Vector2.Transform(local, inv));
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Disposes the children, then itself.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Dispose();
        base.Dispose();
    }
}
