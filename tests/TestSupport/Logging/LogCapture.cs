using Engine;

namespace TestSupport;

/// <summary>Collects log entries heard on this thread (bound as the main thread) with the console mirror off; undone on dispose.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool consoleWas = Log.ConsoleEnabled;

    /// <summary>Binds this thread as the main thread (listeners hear entries at once only there) and starts listening.</summary>
    public LogCapture()
    {
        MainThread.Bind();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += Add;
    }

    /// <summary>Every entry heard, in order.</summary>
    public List<(string Message, string StackTrace, LogType Type)> Entries { get; } = new();

    /// <summary>How many entries of one type were heard.</summary>
    public int Count(LogType type)
    {
        lock (Entries) return Entries.Count(e => e.Type == type);
    }

    /// <summary>Stops listening and restores the console mirror.</summary>
    public void Dispose()
    {
        Log.MessageReceived -= Add;
        Log.ConsoleEnabled = consoleWas;
    }

    private void Add(string message, string stackTrace, LogType type)
    {
        lock (Entries) Entries.Add((message, stackTrace, type));
    }
}
