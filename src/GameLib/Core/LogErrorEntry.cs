namespace GameLib;

/// <summary>One entry of the on-screen error log split for reading: the message, the script's traceback (when the error
/// came from a script) and the host's stack frames, which the overlay shows folded.</summary>
public sealed class LogErrorEntry
{
    private const string LuaTracebackHeader = "stack traceback:";
    // The logging path itself: every logged error passes through these frames, which say nothing about the error.
    private static readonly string[] loggerFrames = ["Engine.Log.", "GameLib.LogHelper."];

    private LogErrorEntry(string message, IReadOnlyList<string> traceback, IReadOnlyList<string> hostFrames)
    {
        Message = message;
        ScriptTraceback = traceback;
        HostFrames = hostFrames;
    }

    /// <summary>The error's message (every line before a traceback or a stack frame).</summary>
    public string Message { get; }

    /// <summary>The script's traceback: its "stack traceback:" line and the script frames under it; empty for host errors.</summary>
    public IReadOnlyList<string> ScriptTraceback { get; }

    /// <summary>The host's stack frames, innermost first, shortened to the method and "file:line"; the logger's own frames
    /// and the frames the logged stack repeats from the error's own stack are left out.</summary>
    public IReadOnlyList<string> HostFrames { get; }

    /// <summary>Splits an entry of <see cref="LogErrorTip.logs"/> (the message, "\r\n" and the stack trace of the log stream).</summary>
    public static LogErrorEntry Parse(string entry)
    {
        int join = entry.IndexOf("\r\n", StringComparison.Ordinal);
        var messagePart = join < 0 ? entry : entry[..join];
        var stackPart = join < 0 ? "" : entry[(join + 2)..];

        var message = new List<string>();
        var traceback = new List<string>();
        var frames = new List<string>();
        bool inTraceback = false;
        foreach (var line in Lines(messagePart))
        {
            if (IsHostFrame(line)) { frames.Add(line); inTraceback = false; continue; }
            if (line.Trim() == LuaTracebackHeader) { traceback.Add(LuaTracebackHeader); inTraceback = true; continue; }
            if (inTraceback && line.StartsWith('\t')) { traceback.Add("    " + line.Trim()); continue; }
            inTraceback = false;
            message.Add(line);
        }

        // The logged stack continues the error's own: where it reaches the method that caught the error, its callers follow.
        var logged = Lines(stackPart).Where(l => l.Trim().Length > 0 && !IsLoggerFrame(l)).ToList();
        int from = 0;
        if (frames.Count > 0 && MethodOf(frames[^1]) is { } catcher)
        {
            int at = logged.FindIndex(l => MethodOf(l) == catcher);
            if (at >= 0) from = at + 1;
        }
        frames.AddRange(logged.Skip(from));

        while (message.Count > 0 && message[^1].Trim().Length == 0) message.RemoveAt(message.Count - 1);
        return new LogErrorEntry(string.Join("\n", message), traceback, frames.Select(Shorten).ToList());
    }

    private static IEnumerable<string> Lines(string text) => text.Replace("\r\n", "\n").Split('\n');

    private static bool IsHostFrame(string line) => line.TrimStart().StartsWith("at ", StringComparison.Ordinal) && line.StartsWith(' ');

    private static bool IsLoggerFrame(string line) =>
        MethodOf(line) is { } m && loggerFrames.Any(p => m.StartsWith(p, StringComparison.Ordinal));

    // "   at A.B.C(int x) in /path/file.cs:line 12" -> "A.B.C(int x)"; null for a line that is no frame.
    private static string? MethodOf(string line)
    {
        if (!IsHostFrame(line)) return null;
        var m = line.TrimStart()[3..];
        int file = m.IndexOf(" in ", StringComparison.Ordinal);
        return file < 0 ? m : m[..file];
    }

    // "   at A.B.C() in /path/file.cs:line 12" -> "at A.B.C()  file.cs:12"; other lines as they are, trimmed.
    private static string Shorten(string line)
    {
        var method = MethodOf(line);
        if (method == null) return line.Trim();
        var t = line.TrimStart();
        int file = t.IndexOf(" in ", StringComparison.Ordinal);
        if (file < 0) return "at " + method;
        var location = t[(file + 4)..];
        int colon = location.LastIndexOf(":line ", StringComparison.Ordinal);
        var name = Path.GetFileName(colon < 0 ? location : location[..colon]);
        return colon < 0 ? $"at {method}  {name}" : $"at {method}  {name}:{location[(colon + 6)..]}";
    }
}
