using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Handles a log entry: message, stack trace, kind.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>The log stream: entries go to listeners on the main thread, to the console and optionally to a file.</summary>
public static class Log
{
    private static readonly object fileLock = new();
    private static StreamWriter? file;
    private static string? filePath;

    private static readonly WorldEvent<LogCallback> messageReceived = new();

    /// <summary>Receives every entry on the main thread (entries from other threads arrive in the next frame); listeners belong to the run.</summary>
    public static event LogCallback? MessageReceived { add => messageReceived.Add(value); remove => messageReceived.Remove(value); }

    /// <summary>Mirror entries to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>Turn colour tags into terminal colours on the console (on when the output is a terminal).</summary>
    public static bool ConsoleColor { get; set; } = !Console.IsOutputRedirected;
    /// <summary>Also print stack traces of plain info lines (off by default; errors always carry theirs).</summary>
    public static bool InfoStackTraces { get; set; }

    /// <summary>Logs an information line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string message) => Write(message, LogType.Log, InfoStackTraces ? Capture() : "");
    /// <summary>Logs a warning.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string message) => Write(message, LogType.Warning, Capture());
    /// <summary>Logs an error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string message) => Write(message, LogType.Error, Capture());
    /// <summary>Logs an error with an explicit stack trace (script errors carry their own).</summary>
    public static void Error(string message, string stackTrace) => Write(message, LogType.Error, stackTrace);
    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", LogType.Exception, e.ToString());
    /// <summary>Logs a failed assertion when <paramref name="condition"/> is false.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write("Assertion failed: " + message, LogType.Assert, Capture());
    }

    /// <summary>True while entries are copied to a log file.</summary>
    public static bool IsFileOpen { get { lock (fileLock) return file != null; } }

    /// <summary>Starts copying entries (without colour tags) to a file, appending; null stops.</summary>
    public static void OpenFile([ScriptPath(ScriptPathAccess.Write)] string? path)
    {
        lock (fileLock)
        {
            CloseFile();
            if (path == null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            filePath = path;
        }
    }

    /// <summary>Writes one entry.</summary>
    public static void Write(string message, LogType type, string stackTrace)
    {
        message ??= "";
        if (ConsoleEnabled) WriteConsole(message, type, stackTrace);
        WriteFile(message, type, stackTrace);
        if (messageReceived.Handlers == null) return;
        if (MainThread.IsMainThread) Deliver(message, stackTrace, type);
        else MainThread.Post(() => Deliver(message, stackTrace, type));
    }

    /// <summary>Writes one entry to the log file only (details too long for the console and listeners); nothing when no file is open.</summary>
    public static void WriteFileOnly(string message, LogType type) => WriteFile(message ?? "", type, "");

    private static void WriteFile(string message, LogType type, string stackTrace)
    {
        string? fileFailure = null;
        lock (fileLock)
        {
            if (file != null)
            {
                try
                {
                    file.WriteLine($"[{type}] {ConsoleColors.Strip(message)}");
                    if (type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0) file.WriteLine(stackTrace);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // A full disk or a vanished volume must not take the host down: stop file logging and say so once.
                    fileFailure = $"LOG: writing the log file {filePath} failed ({e.Message}); file logging stopped";
                    CloseFile();
                }
            }
        }
        if (fileFailure != null) Console.Error.WriteLine(fileFailure);
    }

    // Callers hold fileLock. Closing flushes what is buffered, which fails again on a full disk; the handle is released either way.
    private static void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        file = null;
        filePath = null;
    }

    private static void Deliver(string message, string stackTrace, LogType type)
    {
        var handlers = messageReceived.Handlers;
        if (handlers == null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            // A failing listener must neither stop the others nor recurse through the log.
            try { h(message, stackTrace, type); }
            catch (Exception e) { if (ConsoleEnabled) Console.Error.WriteLine($"log listener failed: {e.Message}"); }
        }
    }

    private static void WriteConsole(string message, LogType type, string stackTrace)
    {
        var text = ConsoleColor ? ConsoleColors.ToAnsi(message) : ConsoleColors.Strip(message);
        var prefix = type switch
        {
            LogType.Warning => ConsoleColor ? "\u001b[33mWarning:\u001b[0m " : "Warning: ",
            LogType.Error or LogType.Assert or LogType.Exception => ConsoleColor ? "\u001b[31mError:\u001b[0m " : "Error: ",
            _ => "",
        };
        var writer = type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(prefix + text);
        if (type is LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
    }

    // Skips itself and the logging call; neither may be inlined, or the caller's own frame would be skipped instead.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Capture() => new StackTrace(2, true).ToString();
}
