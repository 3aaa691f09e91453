// The screen root of the current run: holds every widget on screen, scales the design resolution to the screen,
// dispatches pointer presses, clicks and keyboard focus, and draws the tree each frame (through UiDriver).
using System.Numerics;
using Engine;
using Engine.Render;

namespace UIKit;

/// <summary>The root of the widgets on screen: content scale for a design resolution, size in design pixels, default font, focus and clicks.</summary>
public sealed class ScreenRoot : Container
{
    private static readonly WorldLocal<ScreenRoot> current = new(() => new ScreenRoot());
    private readonly UiPainter painter = new();
    private Vector2 design;
    private Widget? pressed, focus;
    private Node? node;

    private ScreenRoot()
    {
        Name = "ScreenRoot";
        Refresh();
    }

    /// <summary>The root of the current run, created (with its driver node "UIRoot") on first use.</summary>
    public static ScreenRoot Instance
    {
        get
        {
            var r = current.Value;
            if (r.node == null || r.node.IsDestroyed)
            {
                r.node = new Node("UIRoot");
                r.node.AddComponent<UiDriver>();
                SceneManager.DontDestroyOnLoad(r.node);
                // Only this run's root answers: a later run (engine reset) has a root of its own.
                Input.UiPointerHitTest = p => ReferenceEquals(current.Value, r) && r.HitTestScreen(new Vector2(p.X, Screen.Height - p.Y)) != null;
            }
            return r;
        }
    }

    /// <summary>Design pixels per screen pixel inverse: screen pixels per design pixel (1 without a design resolution).</summary>
    public float ContentScaleFactor { get; private set; } = 1;

    /// <summary>The design resolution set by <see cref="SetContentScale"/>, or zero.</summary>
    public Vector2 DesignResolution => design;

    /// <summary>The default font family (same as <see cref="UiFonts.DefaultFamily"/>).</summary>
    public string DefaultFont { get => UiFonts.DefaultFamily; set => UiFonts.DefaultFamily = value; }

    /// <summary>The widget with the keyboard focus, or null.</summary>
    public Widget? Focus
    {
        get => focus;
        set
        {
            if (value == focus) return;
            var old = focus;
            focus = value;
            old?.OnFocusChanged(false);
            value?.OnFocusChanged(true);
        }
    }

    /// <summary>Number of quads and texts queued in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Scales content so that a design of <paramref name="width"/> × <paramref name="height"/> fits the screen (the smaller ratio),
    /// and makes the root's size the screen in design pixels.</summary>
    public void SetContentScale(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "design resolution must be positive");
        design = new Vector2(width, height);
        Refresh();
    }

    /// <summary>Follows the screen size (called each frame).</summary>
    public void Refresh()
    {
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        ContentScaleFactor = design == Vector2.Zero ? 1 : Math.Min(sw / design.X, sh / design.Y);
        SetSize(sw / ContentScaleFactor, sh / ContentScaleFactor);
    }

    /// <summary>The widget under a point in screen pixels from the top left, or null.</summary>
    public Widget? HitTestScreen(Vector2 screenFromTop) => HitTest(screenFromTop / ContentScaleFactor);

    /// <inheritdoc/>
    public override Widget? HitTest(Vector2 local) => base.HitTest(local);

    internal static void Forget(Widget w)
    {
        var r = current.Value;
        if (r.pressed == w) r.pressed = null;
        if (r.focus == w) r.focus = null;
    }

    /// <summary>Pointer and keyboard handling for one frame (the driver calls it in Update).</summary>
    internal void HandleInput()
    {
        Refresh();
        var p = Input.MousePositionFromTop;
        // A press on a diagnostics panel of the immediate-mode GUI (drawn over the widgets) is not for the widgets.
        if (Input.GetMouseButtonDown(0) && !Gui.PointerOverWindow)
        {
            var hit = HitTestScreen(p);
            pressed = hit;
            hit?.OnPress(true);
            Widget? f = hit;
            while (f != null && !f.Focusable) f = f.Parent;
            Focus = f;
            if (hit != null) Input.UiConsumedPointer = true;
        }
        if (Input.GetMouseButtonUp(0) && pressed != null)
        {
            var down = pressed;
            pressed = null;
            down.OnPress(false);
            var up = HitTestScreen(p);
            if (up != null && down is Container c ? c.Contains(up) : up == down)
            {
                Input.UiConsumedPointer = true;
                for (Widget? w = down; w != null; w = w.Parent)
                    if (w.HasClickHandlers || w is PushButton) { w.RaiseClick(); break; }
            }
        }
        Tick(this);
    }

    private static void Tick(Widget w)
    {
        if (!w.Visible) return;
        w.Tick();
        if (w is Container c)
            for (int i = 0; i < c.ChildCount; i++) Tick(c.GetChildAt(i));
    }

    /// <summary>Queues this frame's drawing (the driver calls it in LateUpdate).</summary>
    internal void DrawAll()
    {
        painter.DrawCount = 0;
        painter.Alpha = 1;
        painter.Clip = null;
        DrawTree(this, Matrix3x2.CreateScale(ContentScaleFactor), 1, null);
        LastDrawCount = painter.DrawCount;
    }

    private void DrawTree(Widget w, Matrix3x2 parent, float alpha, Rect? clip)
    {
        if (!w.Visible || w.IsDisposed) return;
        var m = w == this ? parent : w.LocalMatrix * parent;
        float a = alpha * Math.Clamp(w.Alpha, 0, 1);
        if (a <= 0) return;
        painter.Transform = m;
        painter.Alpha = a;
        painter.Clip = clip;
        w.Draw(painter);
        if (w is not Container c) return;
        if (c.ClipChildren) clip = Intersect(clip, ScreenBounds(m, c.Size));
        for (int i = 0; i < c.ChildCount; i++) DrawTree(c.GetChildAt(i), m, a, clip);
    }

    private static Rect ScreenBounds(Matrix3x2 m, Vector2 size)
    {
        Span<Vector2> pts = [Vector2.Transform(Vector2.Zero, m), Vector2.Transform(new Vector2(size.X, 0), m), Vector2.Transform(size, m), Vector2.Transform(new Vector2(0, size.Y), m)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in pts) { x0 = Math.Min(x0, q.X); y0 = Math.Min(y0, q.Y); x1 = Math.Max(x1, q.X); y1 = Math.Max(y1, q.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y), x1 = Math.Min(r.XMax, b.XMax), y1 = Math.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Drives the screen root from the frame loop: input in Update, drawing in LateUpdate.</summary>
public sealed class UiDriver : Component
{
    /// <summary>Handles pointer and keyboard input.</summary>
    protected override void Update() => ScreenRoot.Instance.HandleInput();

    /// <summary>Queues the widgets' drawing.</summary>
    protected override void LateUpdate() => ScreenRoot.Instance.DrawAll();
}
