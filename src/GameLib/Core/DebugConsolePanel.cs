using System.Numerics;
using Engine;
using Engine.Render;

namespace GameLib;

/// <summary>Draws the in-game console (the <see cref="DebugConsoleView"/> on the same node) with the immediate-mode GUI:
/// F12 shows or hides it; a dark panel over the lower half of the screen lists the kept entries coloured by type, newest at the bottom.</summary>
public sealed class DebugConsolePanel : Component
{
    private static readonly Dictionary<LogType, GuiStyle> entryStyles = new()
    {
        [LogType.Log] = new GuiStyle { TextColor = new Color(0.9f, 0.9f, 0.9f, 1), WordWrap = true, FontSize = 14 },
        [LogType.Warning] = new GuiStyle { TextColor = new Color(1, 0.85f, 0.3f, 1), WordWrap = true, FontSize = 14 },
        [LogType.Error] = new GuiStyle { TextColor = new Color(1, 0.4f, 0.4f, 1), WordWrap = true, FontSize = 14 },
        [LogType.Exception] = new GuiStyle { TextColor = new Color(1, 0.4f, 0.4f, 1), WordWrap = true, FontSize = 14 },
        [LogType.Assert] = new GuiStyle { TextColor = new Color(1, 0.4f, 0.4f, 1), WordWrap = true, FontSize = 14 },
    };
    private readonly GuiStyle windowStyle = new() { BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 0.88f), Padding = GuiPadding.All(6), FontSize = 16 };
    private DebugConsoleView? view;
    private Vector2 scroll = new(0, float.MaxValue);
    private int seenRevision = -1;

    /// <summary>The panel's rectangle while shown (UI space), else empty.</summary>
    public Rect PanelRect { get; private set; }

    /// <summary>Finds the console and starts drawing.</summary>
    protected override void Start()
    {
        view = Node.GetComponent<DebugConsoleView>();
        Gui.AddHandler(OnGUI);
    }

    /// <summary>F12 toggles the console.</summary>
    protected override void Update()
    {
        if (view != null && Input.GetKeyDown(KeyCode.F12)) view.Visible = !view.Visible;
    }

    /// <summary>Stops drawing.</summary>
    protected override void OnDestroy() => Gui.RemoveHandler(OnGUI);

    private void OnGUI()
    {
        PanelRect = default;
        if (view == null || !view.Visible || !IsActiveAndEnabled) return;
        PanelRect = new Rect(0, Screen.Height / 2f, Screen.Width, Screen.Height / 2f);
        if (view.Revision != seenRevision) { seenRevision = view.Revision; scroll.Y = float.MaxValue; } // follow new entries
        Gui.Window(89, PanelRect, _ =>
        {
            scroll = Gui.BeginScrollView(scroll);
            foreach (var e in view.Entries) Gui.Label(e.Message, entryStyles[e.Type]);
            Gui.EndScrollView();
            scroll = Gui.LastScrollPosition;
            float w = 80, h = 28;
            if (Gui.Button(new Rect(PanelRect.XMax - w - 6, PanelRect.Y + 6, w, h), "Close")) view.Visible = false;
            if (Gui.Button(new Rect(PanelRect.XMax - 2 * w - 12, PanelRect.Y + 6, w, h), "Clear")) view.Clear();
        }, windowStyle, $"Console ({view.Count}, {view.ErrorCount} errors)");
    }
}
