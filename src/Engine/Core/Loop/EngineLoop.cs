using System.Diagnostics;

namespace Engine;

/// <summary>The frame loop: input, Update, routines, LateUpdate, render, end-of-frame routines, deferred destroys.</summary>
public static class EngineLoop
{
    private static readonly WorldEvent<Action> beforeUpdate = new();

    /// <summary>Raised at the start of each frame, before Update (input polling hooks in here); handlers belong to the run.</summary>
    public static event Action? BeforeUpdate { add => beforeUpdate.Add(value); remove => beforeUpdate.Remove(value); }

    /// <summary>Draws the frame; set by the render layer for the current run.</summary>
    public static Action? Render { get => World.Current.Render; set => World.Current.Render = value; }

    /// <summary>Shows a finished frame the render layer held back; called before the loop waits for the next frame.</summary>
    public static Action? Present { get => World.Current.Present; set => World.Current.Present = value; }

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Number of components that have been awoken and not destroyed.</summary>
    public static int ComponentCount => World.Current.Components.Count;

    /// <summary>Number of routines waiting to be resumed.</summary>
    public static int RoutineCount => World.Current.Routines.Count;

    /// <summary>Discards every scene, component, routine, posted action, frame hook and handler of engine-wide events, disposes the
    /// run's disposable <see cref="WorldLocal{T}"/> values, and starts a fresh world on the given clock.</summary>
    public static void Reset(IClock? clock = null)
    {
        // The ending run lets go of what it holds (a script environment, say) while it is still the current one.
        World.Current.End();
        World.Current = new World();
        Time.Use(clock ?? new RealClock());
        MainThread.Bind();
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        var w = World.Current;
        InFrame = true;
        try
        {
            Time.BeginFrame();
            beforeUpdate.Handlers?.Invoke();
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

    /// <summary>Runs frames until <see cref="Application.Quit"/> or <paramref name="maxFrames"/> frames; with a real-time clock frames are paced to
    /// <see cref="Application.TargetFrameRate"/>, and a rate of 0 or below runs them as fast as they come.</summary>
    public static void Run(int maxFrames = -1)
    {
        var watch = Stopwatch.StartNew();
        var pacer = new FramePacer();
        for (int i = 0; maxFrames < 0 || i < maxFrames; i++)
        {
            if (Application.IsQuitRequested) break;
            Step();
            if (!Time.Clock.IsRealTime) continue;
            double wait = pacer.DelayAfterFrame(watch.Elapsed.TotalSeconds, Application.TargetFrameRate);
            if (wait <= 0) continue;
            Present?.Invoke();
            double until = watch.Elapsed.TotalSeconds + wait;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (watch.Elapsed.TotalSeconds < until) Thread.SpinWait(50);
        }
    }
}
