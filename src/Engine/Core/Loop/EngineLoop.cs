using System.Diagnostics;

namespace Engine;

/// <summary>The frame loop: input, Update, routines, LateUpdate, render, end-of-frame routines, deferred destroys.</summary>
public static class EngineLoop
{
    /// <summary>Raised at the start of each frame, before Update (input polling hooks in here).</summary>
    public static event Action? BeforeUpdate;

    /// <summary>Draws the frame; set by the render layer.</summary>
    public static Action? Render { get; set; }

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Number of components that have been awoken and not destroyed.</summary>
    public static int ComponentCount => World.Current.Components.Count;

    /// <summary>Number of routines waiting to be resumed.</summary>
    public static int RoutineCount => World.Current.Routines.Count;

    /// <summary>Discards every scene, component and routine and starts a fresh world on the given clock.</summary>
    public static void Reset(IClock? clock = null)
    {
        World.Current = new World();
        Time.Use(clock ?? new RealClock());
        BeforeUpdate = null;
        Render = null;
        MainThread.Bind();
        Application.ResetQuit();
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        var w = World.Current;
        InFrame = true;
        try
        {
            Time.BeginFrame();
            BeforeUpdate?.Invoke();
            MainThread.Drain();
            w.Components.RunUpdate();
            w.Routines.RunUpdatePhase();
            w.Components.RunLateUpdate();
            try { Render?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            w.Routines.RunEndOfFramePhase();
            w.Destroys.Flush();
        }
        finally { InFrame = false; }
    }

    /// <summary>Runs frames until <see cref="Application.Quit"/> or <paramref name="maxFrames"/> frames; with a real-time clock frames are paced to the target frame rate.</summary>
    public static void Run(int maxFrames = -1)
    {
        var watch = Stopwatch.StartNew();
        double nextFrame = 0;
        for (int i = 0; maxFrames < 0 || i < maxFrames; i++)
        {
            if (Application.IsQuitRequested) break;
            Step();
            if (!Time.Clock.IsRealTime) continue;
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            nextFrame += 1.0 / fps;
            double now = watch.Elapsed.TotalSeconds;
            if (nextFrame < now - 0.25) nextFrame = now; // fell far behind: do not race to catch up
            double wait = nextFrame - now;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (watch.Elapsed.TotalSeconds < nextFrame) Thread.SpinWait(50);
        }
    }
}
