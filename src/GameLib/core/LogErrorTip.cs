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
/// <remarks>The panel itself (a dark red window with the entries and a "Close" button) is not drawn yet: it needs the engine's immediate-mode GUI.</remarks>
public sealed class LogErrorTip : Component
{
    /// <summary>The active overlay, or null.</summary>
    public static LogErrorTip? instance;

    /// <summary>The collected entries, shared by every overlay and kept for the whole process.</summary>
    public static List<string> logs { get; set; } = new();

    /// <summary>The active overlay survives scene loads.</summary>
    public bool singleton = true;

    /// <summary>Whether the panel is shown.</summary>
    public TerminalState state = TerminalState.Close;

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
        if (instance == this) instance = null;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        state = TerminalState.Open;
        logs.Add(message + "\r\n" + stackTrace);
    }
}
