using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace GameLib;

/// <summary>Whether the on-screen error log's panel is shown.</summary>
public enum TerminalState
{
    /// <summary>Hidden.</summary>
    Close = 0,
    /// <summary>Shown.</summary>
    Open = 1,
}

/// <summary>The on-screen error log on the stage node: collects every error and exception of the log stream and opens its panel at each.</summary>
/// <remarks>The panel lies across the top of the screen: each entry's message and script traceback first, its host stack frames
/// folded under one line (the "Host frames" button unfolds them all), and a bottom row with the count and the "Close"
/// button; drawn with the engine's immediate-mode GUI. While the in-game console is shown, the panel gives way to it.</remarks>
public sealed class LogErrorTip : Component
{
    /// <summary>The active overlay, or null.</summary>
    public static LogErrorTip? instance { get => HostRun.Current.Diagnostics.ErrorOverlay; set => HostRun.Current.Diagnostics.ErrorOverlay = value; }

    /// <summary>The collected entries, shared by every overlay of the run.</summary>
    public static List<string> logs { get => HostRun.Current.Diagnostics.ErrorLogs; set => HostRun.Current.Diagnostics.ErrorLogs = value; }

    /// <summary>The active overlay survives scene loads.</summary>
    public bool singleton = true;

    /// <summary>Share of one third of the screen height used for the first panel height.</summary>
    public float MaxHeight = 0.7f;
    /// <summary>Font of the panel; the built-in font at size 16 when absent at first draw.</summary>
    public Font? ConsoleFont;
    /// <summary>Panel background.</summary>
    public Color BackgroundColor = new(77 / 255f, 3 / 255f, 2 / 255f, 0.95f);
    /// <summary>Default text colour of the panel styles (the bottom row).</summary>
    public Color ForegroundColor = new(1, 1, 1, 1);
    /// <summary>Colour of the entries' messages: near white, which reads well on the dark red background.</summary>
    public Color ErrorColor = new(1, 0.94f, 0.92f, 1);
    /// <summary>Colour of the script tracebacks.</summary>
    public Color TraceColor = new(1, 0.84f, 0.62f, 1);
    /// <summary>Colour of the host frames and of the line that folds them.</summary>
    public Color HostFrameColor = new(0.86f, 0.74f, 0.74f, 1);
    /// <summary>Whether the panel is shown.</summary>
    public TerminalState state = TerminalState.Close;
    /// <summary>Panel rectangle.</summary>
    public Rect window;
    /// <summary>Panel height in pixels.</summary>
    public float real_window_size;
    /// <summary>Scroll offset of the entry list.</summary>
    public Vector2 scroll_position;
    /// <summary>Style of the panel window, built at first draw.</summary>
    public GuiStyle? window_style;
    /// <summary>Style of the entries' messages, built at first draw.</summary>
    public GuiStyle? label_style;
    /// <summary>1 by 1 texture of <see cref="BackgroundColor"/>, built at first draw.</summary>
    public Texture2D? background_texture;
    /// <summary>Set once the panel height has been fitted to the first entry.</summary>
    public bool calcHeight;
    /// <summary>Set at first draw.</summary>
    public bool _isInitialized;
    /// <summary>True while the host frames of every entry are unfolded.</summary>
    public bool showHostFrames;

    /// <summary>Size of the panel font.</summary>
    public const float DefaultFontSize = 16;

    private GuiStyle? traceStyle, frameStyle, buttonStyle, countStyle;

    // An entry as drawn; the same entry logged again right after itself (an error raised every frame) is drawn once with its count.
    private sealed class ShownEntry(string raw, LogErrorEntry entry)
    {
        public readonly string Raw = raw;
        public readonly LogErrorEntry Entry = entry;
        public int Count = 1;
        public (string Text, GuiStyle Style)[]? Blocks;
    }

    private readonly List<ShownEntry> shown = new();
    private List<string>? shownOf;
    private int shownCount;
    private bool blocksUnfolded;

    /// <summary>True while the panel is hidden.</summary>
    public bool IsClosed => state == TerminalState.Close;

    /// <summary>True while the panel is open but gives way to the in-game console shown over it.</summary>
    public bool IsBehindConsole => state == TerminalState.Open && LogHelper.debugConsole is { IsDestroyed: false } c
        && c.GetComponent<DebugConsoleView>() is { Visible: true };

    /// <summary>Sets a state; asking for the current state closes the panel.</summary>
    public void ToggleState(TerminalState newState) => state = newState == state ? TerminalState.Close : newState;

    /// <summary>Becomes the active overlay when there is none.</summary>
    protected override void Start()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            if (singleton) SceneManager.DontDestroyOnLoad(Node);
        }
        state = TerminalState.Close;
        Gui.AddHandler(OnGUI);
    }

    /// <summary>Listens to the log stream (never twice).</summary>
    protected override void OnEnable()
    {
        Engine.Log.MessageReceived -= OnLog;
        Engine.Log.MessageReceived += OnLog;
    }

    /// <summary>Stops listening.</summary>
    protected override void OnDisable() => Engine.Log.MessageReceived -= OnLog;

    /// <summary>Forgets the active overlay when it goes.</summary>
    protected override void OnDestroy()
    {
        Gui.RemoveHandler(OnGUI);
        if (instance == this) instance = null;
        background_texture?.Destroy();
    }

    /// <summary>Draws the panel while it is open and the console is not shown over it (one GUI pass).</summary>
    public void OnGUI()
    {
        if (state != TerminalState.Open || !IsActiveAndEnabled || IsBehindConsole) return;
        if (!_isInitialized) Initialize();
        float sw = Screen.Width, sh = Screen.Height;
        Refresh();
        if (!calcHeight && shown.Count > 0)
        {
            calcHeight = true;
            // At most three quarters of the screen, so the game stays in sight under a long entry.
            float entry = BlocksOf(shown[0]).Sum(b => Gui.CalcHeight(b.Style, b.Text, sw - 2 * Pad));
            real_window_size = Math.Min(entry + 2 * Pad + RowHeight, sh * 0.75f);
        }
        float height = Math.Min(real_window_size, sh);
        window = new Rect(0, 0, sw, height);
        Gui.Window(88, new Rect(0, 0, sw, Math.Max(0, height - RowHeight)), DrawEntries, window_style!);
        Gui.Window(90, new Rect(0, Math.Max(0, height - RowHeight), sw, Math.Min(RowHeight, height)), DrawRow, window_style!);
        if (window.Contains(Input.MousePositionFromTop)) Input.ResetInputAxes();
    }

    private const float Pad = 4;
    private static float RowHeight => 2 * DefaultFontSize + 2 * Pad;

    private void Initialize()
    {
        _isInitialized = true;
        ConsoleFont ??= Font.Default;
        real_window_size = MaxHeight * Screen.Height / 3;
        window = new Rect(0, 0, Screen.Width, real_window_size);
        background_texture = new Texture2D(1, 1) { Name = "LogErrorTipBackground" };
        background_texture.SetPixel(0, 0, BackgroundColor);
        background_texture.Apply();
        window_style = new GuiStyle { Background = background_texture, Padding = GuiPadding.All(Pad), TextColor = ForegroundColor, Font = ConsoleFont, FontSize = DefaultFontSize };
        label_style = new GuiStyle { Font = ConsoleFont, FontSize = DefaultFontSize, TextColor = ErrorColor, WordWrap = true, Padding = new GuiPadding(0, 2, 0, 0) };
        traceStyle = new GuiStyle { Font = ConsoleFont, FontSize = DefaultFontSize, TextColor = TraceColor, WordWrap = true };
        frameStyle = new GuiStyle { Font = ConsoleFont, FontSize = DefaultFontSize - 2, TextColor = HostFrameColor, WordWrap = true, Padding = new GuiPadding(0, 0, 0, 6) };
        countStyle = new GuiStyle { Font = ConsoleFont, FontSize = DefaultFontSize, TextColor = ForegroundColor, Padding = new GuiPadding(2, DefaultFontSize / 2, 0, 0) };
        buttonStyle = new GuiStyle { BackgroundColor = new Color(0.24f, 0.24f, 0.27f, 0.95f), Font = ConsoleFont, FontSize = DefaultFontSize, TextColor = ForegroundColor };
    }

    // Takes in the entries logged since the last pass.
    private void Refresh()
    {
        if (!ReferenceEquals(shownOf, logs)) { shown.Clear(); shownOf = logs; shownCount = 0; }
        if (blocksUnfolded != showHostFrames)
        {
            blocksUnfolded = showHostFrames;
            foreach (var e in shown) e.Blocks = null;
        }
        for (; shownCount < logs.Count; shownCount++)
        {
            var raw = logs[shownCount];
            if (shown.Count > 0 && shown[^1].Raw == raw)
            {
                shown[^1].Count++;
                shown[^1].Blocks = null;
            }
            else shown.Add(new ShownEntry(raw, LogErrorEntry.Parse(raw)));
        }
    }

    // The texts of an entry as drawn: message, script traceback, then the host frames or the one line that folds them.
    private (string Text, GuiStyle Style)[] BlocksOf(ShownEntry shownEntry)
    {
        if (shownEntry.Blocks != null) return shownEntry.Blocks;
        var e = shownEntry.Entry;
        var blocks = new List<(string, GuiStyle)>
        {
            (shownEntry.Count == 1 ? e.Message : $"{e.Message}  (logged {shownEntry.Count} times in a row)", label_style!),
        };
        if (e.ScriptTraceback.Count > 0) blocks.Add((string.Join("\n", e.ScriptTraceback), traceStyle!));
        if (e.HostFrames.Count > 0)
        {
            var fold = $"{(showHostFrames ? "[-]" : "[+]")} {e.HostFrames.Count} host frame{(e.HostFrames.Count == 1 ? "" : "s")}";
            blocks.Add((showHostFrames ? fold + ":\n    " + string.Join("\n    ", e.HostFrames) : fold, frameStyle!));
        }
        return shownEntry.Blocks = blocks.ToArray();
    }

    private void DrawEntries(int id)
    {
        scroll_position = Gui.BeginScrollView(scroll_position);
        foreach (var e in shown)
            foreach (var (text, style) in BlocksOf(e)) Gui.Label(text, style);
        Gui.EndScrollView();
        scroll_position = Gui.LastScrollPosition;
    }

    private void DrawRow(int id)
    {
        float sw = Screen.Width, f = DefaultFontSize, top = Math.Max(0, Math.Min(real_window_size, Screen.Height) - RowHeight) + Pad;
        int n = logs.Count;
        Gui.Label($"{n} error{(n == 1 ? "" : "s")} logged", countStyle);
        var close = new Rect(sw - Pad - 6 * f, top, 6 * f, 2 * f);
        var frames = new Rect(close.X - Pad - 9 * f, top, 9 * f, 2 * f);
        if (Gui.Button(frames, showHostFrames ? "Fold host frames" : "Host frames", buttonStyle))
        {
            showHostFrames = !showHostFrames;
            calcHeight = false; // fitted again to the first entry, unfolded or folded
        }
        if (Gui.Button(close, "Close", buttonStyle)) state = TerminalState.Close;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        state = TerminalState.Open;
        logs.Add(message + "\r\n" + stackTrace);
    }
}
