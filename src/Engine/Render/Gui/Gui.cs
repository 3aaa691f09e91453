// A small immediate-mode GUI for diagnostic panels: windows, vertical groups, scroll views with flexible space,
// labels and buttons, drawn through the render overlay in UI space (pixels from the top left, y down).
// Handlers registered with AddHandler run once per frame (after the retained UI has queued its drawing) and call
// the element functions; elements inside a group are laid out when the group ends.
using System.Numerics;
using Engine.Text;

namespace Engine.Render;

/// <summary>The immediate-mode GUI: per-frame handlers, windows, groups, scroll views, labels and buttons.</summary>
public static class Gui
{
    private sealed class Item
    {
        public float Height;
        public bool Flexible;
        public Action<Rect>? Draw;
    }

    private sealed class Group
    {
        public Rect Area;
        public bool Scroll;
        public Vector2 ScrollPosition;
        public readonly List<Item> Items = new();
    }

    private sealed class State
    {
        public readonly List<Action> Handlers = new();
        public readonly Stack<Group> Groups = new();
        public readonly List<Rect> Windows = new();
        public Rect? Clip;
        public Node? Driver;
        public int PressedId = -1;
        public int NextId;
    }

    private static readonly WorldLocal<State> state = new(() => new State());

    /// <summary>The default style: white 16-pixel text on nothing.</summary>
    public static GuiStyle DefaultStyle { get; } = new();

    /// <summary>True when the pointer was over a window drawn in the last GUI pass.</summary>
    public static bool PointerOverWindow
    {
        get
        {
            var p = Input.MousePositionFromTop;
            foreach (var w in state.Value.Windows) if (w.Contains(p)) return true;
            return false;
        }
    }

    /// <summary>Runs <paramref name="onGui"/> once per frame from now on (the driver node "GuiDriver" is created on first use).</summary>
    public static void AddHandler(Action onGui)
    {
        ArgumentNullException.ThrowIfNull(onGui);
        var s = state.Value;
        s.Handlers.Remove(onGui);
        s.Handlers.Add(onGui);
        if (s.Driver == null || s.Driver.IsDestroyed)
        {
            s.Driver = new Node("GuiDriver");
            s.Driver.AddComponent<GuiDriver>();
            SceneManager.DontDestroyOnLoad(s.Driver);
        }
    }

    /// <summary>Stops calling a handler.</summary>
    public static void RemoveHandler(Action onGui) => state.Value.Handlers.Remove(onGui);

    /// <summary>Runs every handler once (the driver calls this in LateUpdate; tests may call it directly).</summary>
    public static void RunPass()
    {
        var s = state.Value;
        s.Windows.Clear();
        s.Groups.Clear();
        s.Clip = null;
        s.NextId = 0;
        // Read before the handlers run: a handler may reset the input axes for the rest of the frame.
        bool held = Input.GetMouseButton(0);
        foreach (var h in s.Handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
            s.Groups.Clear();
            s.Clip = null;
        }
        if (!held) s.PressedId = -1;
    }

    /// <summary>Draws a window: the style's background over <paramref name="rect"/>, then <paramref name="content"/> inside its padding.</summary>
    public static void Window(int id, Rect rect, Action<int> content, GuiStyle style, string title = "")
    {
        var s = state.Value;
        s.Windows.Add(rect);
        DrawBackground(rect, style);
        var p = style.Padding;
        var inner = new Rect(rect.X + p.Left, rect.Y + p.Top, Math.Max(0, rect.Width - p.Left - p.Right), Math.Max(0, rect.Height - p.Top - p.Bottom));
        if (title.Length > 0)
        {
            Graphics.DrawText(title, new Vector2(inner.X, inner.Y), style.FontSize, style.TextColor, style.Font, rect);
            float th = Graphics.MeasureText(title, style.FontSize, style.Font).Y + 2;
            inner = new Rect(inner.X, inner.Y + th, inner.Width, Math.Max(0, inner.Height - th));
        }
        s.Groups.Push(new Group { Area = inner });
        try { content(id); }
        finally { EndGroupsDownTo(s, 0); }
    }

    /// <summary>Starts a vertical group filling the rest of the current area.</summary>
    public static void BeginVertical() => Push(scroll: false, default);

    /// <summary>Ends and lays out the current vertical group.</summary>
    public static void EndVertical() => Pop(expectScroll: false);

    /// <summary>Starts a scroll view filling the rest of the current area at <paramref name="scrollPosition"/>; returns the position after the mouse wheel.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition)
    {
        var g = Push(scroll: true, scrollPosition);
        if (g.Area.Contains(Input.MousePositionFromTop)) g.ScrollPosition.Y = Math.Max(0, g.ScrollPosition.Y - Input.MouseScrollDelta.Y * 40);
        return g.ScrollPosition;
    }

    /// <summary>Ends and lays out the current scroll view; its scroll position is kept inside the content.</summary>
    public static void EndScrollView() => Pop(expectScroll: true);

    /// <summary>Space that takes what the group's content leaves free (shared between all flexible spaces).</summary>
    public static void FlexibleSpace() => Current().Items.Add(new Item { Flexible = true });

    /// <summary>A text in the current group, as tall as it needs at the group's width.</summary>
    public static void Label(string text, GuiStyle? style = null)
    {
        var st = style ?? DefaultStyle;
        var g = Current();
        float w = g.Area.Width - (g.Scroll ? ScrollBarWidth : 0);
        var lines = Wrap(text, st, w - st.Padding.Left - st.Padding.Right);
        float lh = LineHeight(st);
        g.Items.Add(new Item
        {
            Height = lines.Count * lh + st.Padding.Top + st.Padding.Bottom,
            Draw = r =>
            {
                DrawBackground(r, st);
                float y = r.Y + st.Padding.Top;
                for (int i = 0; i < lines.Count; i++)
                {
                    Graphics.DrawText(lines[i], new Vector2(r.X + st.Padding.Left, y), st.FontSize, st.TextColor, st.Font, state.Value.Clip);
                    y += lh;
                }
            },
        });
    }

    /// <summary>Height a text needs in a style at a width (padding included).</summary>
    public static float CalcHeight(GuiStyle style, string text, float width) =>
        Wrap(text, style, width - style.Padding.Left - style.Padding.Right).Count * LineHeight(style) + style.Padding.Top + style.Padding.Bottom;

    /// <summary>A button filling <paramref name="rect"/>; true in the frame the pointer is released on it after pressing it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var s = state.Value;
        int id = s.NextId++;
        var st = style ?? ButtonStyle;
        var p = Input.MousePositionFromTop;
        bool over = rect.Contains(p);
        if (over && Input.GetMouseButtonDown(0)) s.PressedId = id;
        bool held = s.PressedId == id && Input.GetMouseButton(0);
        bool clicked = over && s.PressedId == id && Input.GetMouseButtonUp(0);
        var bg = st.Background == null ? st.BackgroundColor : Color.White;
        if (held) bg *= new Color(0.7f, 0.7f, 0.7f, 1);
        if (st.Background != null) Graphics.DrawTexture(rect, st.Background, bg);
        else if (bg.A > 0) Graphics.DrawRect(rect, bg);
        var size = Graphics.MeasureText(text, st.FontSize, st.Font);
        Graphics.DrawText(text, new Vector2(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2), st.FontSize, st.TextColor, st.Font, rect);
        s.Windows.Add(rect);
        return clicked;
    }

    /// <summary>The style buttons use when none is given: grey box, white text.</summary>
    public static GuiStyle ButtonStyle { get; } = new() { BackgroundColor = new Color(0.35f, 0.35f, 0.38f, 0.95f) };

    private const float ScrollBarWidth = 10;

    private static float LineHeight(GuiStyle st) => Math.Max(1, Graphics.MeasureText("Ag", st.FontSize, st.Font).Y);

    // The lines of a text as the engine lays it out (wrapped to the width when the style asks); empty text is one empty line.
    private static IReadOnlyList<string> Wrap(string text, GuiStyle st, float width)
    {
        var layout = TextLayout.Get(text ?? "", st.Font, st.FontSize, st.WordWrap ? Math.Max(0, width) : 0);
        return layout.LineCount == 0 ? EmptyLine : layout.LineTexts;
    }

    private static readonly string[] EmptyLine = [""];

    private static void DrawBackground(Rect r, GuiStyle st)
    {
        if (st.Background != null) Graphics.DrawTexture(r, st.Background, Color.White);
        else if (st.BackgroundColor.A > 0) Graphics.DrawRect(r, st.BackgroundColor);
    }

    private static Group Current()
    {
        var s = state.Value;
        return s.Groups.Count > 0 ? s.Groups.Peek() : throw new InvalidOperationException("GUI elements are drawn inside Gui.Window");
    }

    private static Group Push(bool scroll, Vector2 scrollPosition)
    {
        var parent = Current();
        var g = new Group { Scroll = scroll, ScrollPosition = scrollPosition };
        // The group takes the space its parent has left below the items laid out so far.
        float used = parent.Items.Sum(i => i.Height);
        g.Area = new Rect(parent.Area.X, parent.Area.Y + used, parent.Area.Width, Math.Max(0, parent.Area.Height - used));
        var item = new Item { Height = g.Area.Height };
        parent.Items.Add(item);
        state.Value.Groups.Push(g);
        return g;
    }

    private static void Pop(bool expectScroll)
    {
        var s = state.Value;
        if (s.Groups.Count < 2 || s.Groups.Peek().Scroll != expectScroll) throw new InvalidOperationException("GUI groups are not balanced");
        Layout(s, s.Groups.Pop());
    }

    private static void EndGroupsDownTo(State s, int depth)
    {
        while (s.Groups.Count > depth) Layout(s, s.Groups.Pop());
    }

    private static void Layout(State s, Group g)
    {
        float content = g.Items.Sum(i => i.Height);
        int flex = g.Items.Count(i => i.Flexible);
        float spare = Math.Max(0, g.Area.Height - content);
        float maxScroll = Math.Max(0, content - g.Area.Height);
        g.ScrollPosition.Y = Math.Clamp(g.ScrollPosition.Y, 0, maxScroll);
        var clipWas = s.Clip;
        if (g.Scroll) s.Clip = Intersect(s.Clip, g.Area);
        float y = g.Area.Y - (g.Scroll ? g.ScrollPosition.Y : 0);
        float w = g.Area.Width - (g.Scroll && maxScroll > 0 ? ScrollBarWidth : 0);
        foreach (var i in g.Items)
        {
            float h = i.Flexible ? spare / flex : i.Height;
            var r = new Rect(g.Area.X, y, w, h);
            if (i.Draw != null && (s.Clip is not { } c || r.Overlaps(c))) i.Draw(r);
            y += h;
        }
        s.Clip = clipWas;
        if (g.Scroll && maxScroll > 0)
        {
            float bh = g.Area.Height * g.Area.Height / content;
            float by = g.Area.Y + (g.Area.Height - bh) * g.ScrollPosition.Y / maxScroll;
            Graphics.DrawRect(new Rect(g.Area.XMax - ScrollBarWidth, g.Area.Y, ScrollBarWidth, g.Area.Height), new Color(0, 0, 0, 0.3f));
            Graphics.DrawRect(new Rect(g.Area.XMax - ScrollBarWidth + 2, by, ScrollBarWidth - 4, bh), new Color(1, 1, 1, 0.5f));
        }
        if (g.Scroll) lastScroll = g.ScrollPosition;
    }

    private static Vector2 lastScroll;

    /// <summary>The scroll position of the last scroll view laid out (clamped to its content).</summary>
    public static Vector2 LastScrollPosition => lastScroll;

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y), x1 = Math.Min(r.XMax, b.XMax), y1 = Math.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Runs the GUI handlers once per frame in LateUpdate.</summary>
public sealed class GuiDriver : Component
{
    /// <summary>Runs the GUI pass.</summary>
    protected override void LateUpdate() => Gui.RunPass();
}
