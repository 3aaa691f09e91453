using Engine;
using GameLib;

namespace Player;

/// <summary>Counts what makes a run fail while it is attached to the log stream: unhandled host exceptions and script errors.</summary>
/// <remarks>A script error is an error line of the Lua host (the scripts' update or a chunk failed) or any error line that
/// carries a Lua traceback (a script callback that failed inside a host call); the game keeps running after one, but the
/// run's exit status reports it, so a bounded run in a CI job fails.</remarks>
internal sealed class RunFailures : IDisposable
{
    private const string LuaTracebackMarker = "\nstack traceback:\n";
    private readonly LogCallback onLog;

    /// <summary>Starts counting.</summary>
    public RunFailures()
    {
        onLog = OnLog;
        Log.MessageReceived += onLog;
    }

    /// <summary>Exceptions the host logged without handling them.</summary>
    public int HostErrors { get; private set; }

    /// <summary>Script errors logged.</summary>
    public int ScriptErrors { get; private set; }

    /// <summary>The first line of the first failure, or null.</summary>
    public string? First { get; private set; }

    /// <summary>True once anything was counted.</summary>
    public bool Any => HostErrors + ScriptErrors > 0;

    /// <summary>True when an error line is a script error.</summary>
    public static bool IsScriptError(string message) =>
        message.StartsWith(LuaHelper.UpdateErrorPrefix, StringComparison.Ordinal)
        || message.StartsWith(LuaHelper.ChunkErrorPrefix, StringComparison.Ordinal)
        || message.Contains(LuaTracebackMarker, StringComparison.Ordinal);

    /// <summary>One line for the error stream: what was counted and the first of it.</summary>
    public string Summary() =>
        $"the run failed: {Count(ScriptErrors, "script error")} and {Count(HostErrors, "unhandled host error")} logged; the first: {First}";

    /// <summary>Stops counting.</summary>
    public void Dispose() => Log.MessageReceived -= onLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) HostErrors++;
        else if (type == LogType.Error && IsScriptError(message)) ScriptErrors++;
        else return;
        First ??= FirstLine(message);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
