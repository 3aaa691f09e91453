using System.Collections.Concurrent;
using Engine.Raylib;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>
/// Owns one raylib window for a test class on a dedicated thread: raylib (and its OpenGL context) must be
/// used from the thread that opened it, while xunit may run each test on a different pool thread.
/// Tests hand their whole body to <see cref="Run"/>.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;

    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> work = new();
    private readonly Thread thread;
    private RaylibBackend? backend;
    private string error = "";

    public RaylibWindowFixture()
    {
        var opened = new TaskCompletionSource();
        thread = new Thread(() =>
        {
            if (RaylibBackend.HasDisplay(out _))
                RaylibBackend.TryOpenWindow(Width, Height, "Engine.Tests", out backend, out error);
            opened.SetResult();
            foreach (var (w, done) in work.GetConsumingEnumerable())
            {
                try { w(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }
            backend?.Dispose();
        }) { IsBackground = true, Name = "raylib" };
        thread.Start();
        opened.Task.Wait();
    }

    /// <summary>The window backend (null when no window could be opened; see <see cref="Error"/>).</summary>
    public RaylibBackend? Backend => backend;
    /// <summary>Why the window did not open.</summary>
    public string Error => error;

    /// <summary>Runs work on the window's thread and waits for it, rethrowing its failure.</summary>
    public void Run(Action<RaylibBackend> body)
    {
        var b = backend ?? throw new InvalidOperationException("No window: " + error);
        var done = new TaskCompletionSource();
        work.Add((() => body(b), done));
        try { done.Task.GetAwaiter().GetResult(); }
        catch (AggregateException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    /// <summary>
    /// Runs a test body in a fresh world on a manual clock (1/60 s frames) drawing into the window, on the window's
    /// thread; afterwards the main thread is the caller's again, so tests that follow (and log listeners) see the usual binding.
    /// </summary>
    public void RunInWorld(Action<RaylibBackend> body)
    {
        try
        {
            Run(b =>
            {
                EngineLoop.Reset(new ManualClock(1.0 / 60));
                Graphics.Init(b);
                try { body(b); }
                finally { Graphics.Shutdown(disposeBackend: false); }
            });
        }
        finally { MainThread.Bind(); }
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
    }
}
