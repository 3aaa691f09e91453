using Engine;

namespace GameLib;

/// <summary>The host's logging facade over the engine log stream, with colour tags by <see cref="LogColor"/>.</summary>
public static class LogHelper
{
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
}
