using Engine;
using Engine.Render;

namespace GameLib;

/// <summary>The host's logging facade over the engine log stream, with colour tags by <see cref="LogColor"/>,
/// the switches of the in-game console and the on-screen error log, and the crash reporter's entry points.</summary>
public static class LogHelper
{
    /// <summary>Name of the in-game console's node.</summary>
    public const string DebugConsoleNodeName = "DebugConsole";

    /// <summary>The in-game console's scene node while it exists.</summary>
    public static Node? debugConsole { get => HostRun.Current.Diagnostics.DebugConsole; set => HostRun.Current.Diagnostics.DebugConsole = value; }

    /// <summary>Logs a message at information level, wrapped in the colour's tag for colours 1 to 4.</summary>
    public static void Log(object? message, LogColor color = LogColor.Default)
    {
        var tag = color switch
        {
            LogColor.Green => "<color=#00FF00>",
            LogColor.Red => "<color=#FF0000>",
            LogColor.Orange or LogColor.Yellow => "<color=#FFCC00>",
            _ => null,
        };
        var text = message?.ToString() ?? "";
        Engine.Log.Info(tag == null ? text : tag + text + "</color>");
    }

    /// <summary>Logs a message unchanged at error level.</summary>
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "");

    /// <summary>Logs the current call stack in green.</summary>
    public static void LogStack() => Log(new System.Diagnostics.StackTrace(1, true).ToString(), LogColor.Green);

    /// <summary>True while the in-game console exists; writing creates or destroys it.</summary>
    public static bool DebugConsole
    {
        get => debugConsole is { IsDestroyed: false, IsDestroyPending: false };
        set
        {
            if (value == DebugConsole) return;
            if (value)
            {
                var node = new Node(DebugConsoleNodeName);
                node.AddComponent<DebugConsoleView>();
                node.AddComponent<DebugConsolePanel>();
                SceneManager.DontDestroyOnLoad(node);
                debugConsole = node;
            }
            else
            {
                debugConsole!.DestroyImmediate();
                debugConsole = null;
            }
        }
    }

    /// <summary>True when the stage node carries the on-screen error log; writing adds or removes it. Needs the stage node "GameStage".</summary>
    public static bool LogErrorTip
    {
        get => Stage?.GetComponent<LogErrorTip>() != null;
        set
        {
            var stage = Stage;
            if (stage == null)
            {
                LogError("LogHelper.LogErrorTip needs the stage node \"GameStage\", which does not exist yet.");
                return;
            }
            var tip = stage.GetComponent<LogErrorTip>();
            if (value && tip == null) stage.AddComponent<LogErrorTip>();
            else if (!value && tip != null) tip.DestroyImmediate();
        }
    }

    /// <summary>True when the console exists and the pointer is over a UI element (a widget of the UI root or a GUI panel).</summary>
    public static bool IsDebugConsoleOverUI => DebugConsole && (Input.IsPointerOverUi || Gui.PointerOverWindow);

    /// <summary>Starts the crash reporter; no crash reporter is connected in this system.</summary>
    public static void CrashReporterInit() { }

    /// <summary>Passes the player's role id to the crash reporter; no crash reporter is connected in this system.</summary>
    public static void SetCrashReporterUserId(string roleId) { }

    /// <summary>Sends a titled report to the crash reporter; no crash reporter is connected in this system.</summary>
    public static void ReportGameLog(string title, string info) { }

    private static Node? Stage => GlobalVar.GameStage is { Node.IsDestroyed: false } t ? t.Node : SceneManager.Find("GameStage");

}
