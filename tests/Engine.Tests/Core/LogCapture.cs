using Engine;

namespace Engine.Tests.Core;

/// <summary>Collects log entries heard on this thread (bound as the main thread) with the console mirror off; undone on dispose.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool consoleWas = Log.ConsoleEnabled;

    public LogCapture()
    {
        MainThread.Bind();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += Add;
    }

    /// <summary>Every entry heard, in order.</summary>
    public List<(string Message, string StackTrace, LogType Type)> Entries { get; } = new();

    public void Dispose()
    {
        Log.MessageReceived -= Add;
        Log.ConsoleEnabled = consoleWas;
    }

    private void Add(string message, string stackTrace, LogType type) => Entries.Add((message, stackTrace, type));
}
