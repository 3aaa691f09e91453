using Engine;
using Engine.Raylib;
using Engine.Render;

namespace RenderBench;

/// <summary>Opens the engine's raylib window for a benchmark and closes it afterwards.</summary>
internal static class EngineWindow
{
    public static RaylibBackend? Backend { get; private set; }

    public static void Run(Action body)
    {
        EngineLoop.Reset(new RealClock());
        if (!RaylibBackend.TryOpenWindow(BenchOptions.Width, BenchOptions.Height, "engine bench", out var backend, out var error))
            throw new InvalidOperationException("no window: " + error);
        Backend = backend;
        try { body(); }
        finally
        {
            Graphics.Shutdown();
            Backend = null;
        }
    }

    /// <summary>A fresh world on the real clock drawing through the open window, unpaced.</summary>
    public static RaylibBackend FreshWorld()
    {
        EngineLoop.Reset(new RealClock());
        Graphics.Init(Backend!);
        Application.TargetFrameRate = 0;
        return Backend!;
    }
}
