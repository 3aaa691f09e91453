using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>A fresh engine world on a manual clock and a clean tween library for every test.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected TweenTestBase(double frameSeconds = 0.25)
    {
        Clock = new ManualClock(frameSeconds);
        EngineLoop.Reset(Clock);
        Tweens.Clear();
    }

    protected ManualClock Clock { get; }

    /// <summary>Runs engine frames (the tween driver updates in each).</summary>
    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    public void Dispose()
    {
        Tweens.Clear();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool console = Log.ConsoleEnabled;

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnMessage;
    }

    public List<(string Message, LogType Type)> Entries { get; } = new();

    public int Count(LogType type) => Entries.Count(e => e.Type == type);

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleEnabled = console;
    }

    private void OnMessage(string message, string stackTrace, LogType type) => Entries.Add((message, type));
}
