using System.Numerics;
using Engine;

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
/// <remarks>The panel is a dark red window across the top of the screen with the entries in a scroll view and a "Close" button, drawn with the engine's immediate-mode GUI.</remarks>
public sealed class LogErrorTip : Component
{
    /// <summary>The active overlay, or null.</summary>
    public static LogErrorTip? instance;

    /// <summary>The collected entries, shared by every overlay and kept for the whole process.</summary>
    public static List<string> logs { get; set; } = new();

    /// <summary>The active overlay survives scene loads.</summary>
    public bool singleton = true;

    /// <summary>Share of one third of the screen height used for the first panel height.</summary>
    public float MaxHeight = 0.7f;
    /// <summary>Font of the panel; the built-in font at size 16 when absent at first draw.</summary>
    public Font? ConsoleFont;
    /// <summary>Panel background.</summary>
    public Color BackgroundColor = new(77 / 255f, 3 / 255f, 2 / 255f, 0.95f);
    /// <summary>Default text colour of the panel styles.</summary>
    public Color ForegroundColor = new(1, 1, 1, 1);
    /// <summary>Colour of the log entries.</summary>
    public Color ErrorColor = new(1, 42 / 255f, 42 / 255f, 1);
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
    /// <summary>Style of the entries, built at first draw.</summary>
    public GuiStyle? label_style;
    /// <summary>1 by 1 texture of <see cref="BackgroundColor"/>, built at first draw.</summary>
    public Texture2D? background_texture;
    /// <summary>Set once the panel height has been fitted to the first entry.</summary>
    public bool calcHeight;
    /// <summary>Set at first draw.</summary>
    public bool _isInitialized;

    /// <summary>Size of the panel font.</summary>
    public const float DefaultFontSize = 16;

    /// <summary>True while the panel is hidden.</summary>
    public bool IsClosed => state == TerminalState.Close;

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

    /// <summary>Draws the panel while it is open (one GUI pass).</summary>
    public void OnGUI()
    {
        if (state != TerminalState.Open || !IsActiveAndEnabled) return;
        if (!_isInitialized) Initialize();
        float sw = Screen.Width, sh = Screen.Height;
        window = new Rect(0, 0, sw, real_window_size);
        Gui.Window(88, window, DrawContent, window_style!);
        if (window.Contains(Input.MousePositionFromTop)) Input.ResetInputAxes();
    }

    private void Initialize()
    {
        _isInitialized = true;
        ConsoleFont ??= Font.Default;
        real_window_size = MaxHeight * Screen.Height / 3;
        window = new Rect(0, 0, Screen.Width, real_window_size);
        background_texture = new Texture2D(1, 1) { Name = "LogErrorTipBackground" };
        background_texture.SetPixel(0, 0, BackgroundColor);
        background_texture.Apply();
        window_style = new GuiStyle { Background = background_texture, Padding = GuiPadding.All(4), TextColor = ForegroundColor, Font = ConsoleFont, FontSize = DefaultFontSize };
        label_style = new GuiStyle { Font = ConsoleFont, FontSize = DefaultFontSize, TextColor = ErrorColor, WordWrap = true };
    }

    private void DrawContent(int id)
    {
        float sw = Screen.Width, sh = Screen.Height;
        Gui.BeginVertical();
        scroll_position = Gui.BeginScrollView(scroll_position);
        Gui.FlexibleSpace();
        foreach (var entry in logs)
        {
            if (!calcHeight)
            {
                calcHeight = true;
                real_window_size = Gui.CalcHeight(label_style!, entry, sw) + 75;
            }
            Gui.Label(entry, label_style);
        }
        Gui.EndScrollView();
        scroll_position = Gui.LastScrollPosition;
        Gui.EndVertical();
        float f = DefaultFontSize;
        if (Gui.Button(new Rect(sw - 7 * f, Math.Min(real_window_size, sh) - 4 * f, 7 * f, 4 * f), "Close", new GuiStyle { BackgroundColor = new Color(0.3f, 0.3f, 0.3f, 0.95f), Font = ConsoleFont, FontSize = f }))
            state = TerminalState.Close;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        state = TerminalState.Open;
        logs.Add(message + "\r\n" + stackTrace);
    }
}
