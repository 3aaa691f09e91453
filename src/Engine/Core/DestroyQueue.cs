namespace Engine;

/// <summary>Nodes and components whose destruction waits for the end of the frame.</summary>
internal sealed class DestroyQueue
{
    private readonly List<object> pending = new();
    private readonly List<object> flushing = new();

    public void Enqueue(Node n)
    {
        if (n.IsDestroyed || n.IsDestroyPending) return;
        n.IsDestroyPending = true;
        pending.Add(n);
    }

    public void Enqueue(Component c)
    {
        if (!c.IsDestroyed) pending.Add(c);
    }

    public void Flush()
    {
        // Destroying may queue more destroys (from OnDestroy); those run in the same flush.
        while (pending.Count > 0)
        {
            flushing.AddRange(pending);
            pending.Clear();
            foreach (var o in flushing)
            {
                if (o is Node n) n.DestroyImmediate();
                else ((Component)o).DestroyImmediate();
            }
            flushing.Clear();
        }
    }
}
