namespace Engine;

/// <summary>Steps every running routine in the routine phase and the end-of-frame phase.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();

    public int Count => running.Count;

    /// <summary>Runs the first step now, inside the start call.</summary>
    public void Start(Routine r)
    {
        r.Step();
        if (!r.IsFinished) running.Add(r);
    }

    /// <summary>Resumes routines whose wait is over; those started during this phase wait for the next frame.</summary>
    public void RunUpdatePhase()
    {
        int n = running.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsFinished || r.WaitsForEndOfFrame) continue;
            if (r.YieldFrame == frame) continue; // yielded "next frame" during this frame
            if (r.ReadyInUpdatePhase()) r.Step();
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunEndOfFramePhase()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsFinished && r.WaitsForEndOfFrame) r.Step();
        }
        Compact();
    }

    private void Compact() => running.RemoveAll(static r => r.IsFinished);
}
