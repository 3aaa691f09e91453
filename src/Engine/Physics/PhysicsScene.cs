// The colliders of the current world and their tree. The tree is refitted from the transforms once per
// frame, at the first query of the frame, and by Physics.SyncTransforms; a collider's own shape changes
// (size, radius, triangles) and enabling or disabling take effect at the next query. After many inserts
// and moves the tree is rebuilt top-down.
namespace Engine;

/// <summary>Enabled colliders of the current world, kept in a bounding-volume tree.</summary>
internal sealed class PhysicsScene
{
    private static PhysicsScene? current;
    private static World? owner;

    private readonly List<Collider> colliders = new();
    private readonly AabbTree tree = new();
    private int syncedFrame = -1;
    private int changesSinceRebuild;
    private bool dirty;

    /// <summary>The scene of <see cref="World.Current"/>.</summary>
    public static PhysicsScene Current
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(owner, w) || current == null) { current = new PhysicsScene(); owner = w; }
            return current;
        }
    }

    public IReadOnlyList<Collider> Colliders => colliders;
    public AabbTree Tree => tree;

    public void Add(Collider c)
    {
        if (c.Owner == this) return;
        c.Owner = this;
        c.SceneIndex = colliders.Count;
        colliders.Add(c);
        c.ShapeDirty = true;
        c.SyncPose();
        var b = c.Bounds;
        c.Proxy = tree.Insert(b.Min, b.Max, c.SceneIndex);
        changesSinceRebuild++;
    }

    public void Remove(Collider c)
    {
        if (c.Owner != this) return;
        tree.Remove(c.Proxy);
        int i = c.SceneIndex, last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[i] = moved;
        moved.SceneIndex = i;
        tree.SetItem(moved.Proxy, i);
        colliders.RemoveAt(last);
        c.Owner = null; c.Proxy = -1; c.SceneIndex = -1;
    }

    public void MarkDirty() => dirty = true;

    /// <summary>Refits when a frame has begun since the last refit or a shape changed.</summary>
    public void SyncIfStale()
    {
        if (syncedFrame != Time.FrameCount || dirty) Sync();
    }

    public void Sync()
    {
        syncedFrame = Time.FrameCount;
        dirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.SyncPose()) continue;
            var b = c.Bounds;
            if (tree.Move(c.Proxy, b.Min, b.Max)) changesSinceRebuild++;
        }
        // Trees grown by many inserts answer rays more slowly than one built over all leaves at once.
        if (changesSinceRebuild >= 64 && changesSinceRebuild * 4 >= tree.LeafCount)
        {
            tree.Rebuild();
            changesSinceRebuild = 0;
        }
    }
}
