namespace Engine;

/// <summary>Hands work from other threads to the main thread; the queue is drained once per frame and belongs to the run (a reset drops what is queued).</summary>
public static class MainThread
{
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => World.Current.Posted.Count;

    /// <summary>Queues an action to run on the main thread during the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Current.Posted.Enqueue(action);
    }

    /// <summary>Marks the calling thread as the main thread.</summary>
    public static void Bind() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs every queued action; called by the frame loop, and by tests that step by hand.</summary>
    public static void Drain()
    {
        var queue = World.Current.Posted;
        // Only what was queued before the drain started runs now; later posts wait for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
