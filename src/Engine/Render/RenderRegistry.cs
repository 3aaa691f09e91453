namespace Engine.Render;

/// <summary>The enabled cameras and renderers of the current world; replaced whole when the world is reset.</summary>
internal sealed class RenderRegistry
{
    private static RenderRegistry? current;
    private static World? owner;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public readonly List<Camera> Cameras = new();
    /// <summary>Enabled renderers; order is irrelevant (each renderer has a stable sequence number for ties).</summary>
    public readonly List<Renderer> Renderers = new();

    /// <summary>The registry of <see cref="World.Current"/>.</summary>
    public static RenderRegistry Current
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(owner, w) || current == null) { current = new RenderRegistry(); owner = w; }
            return current;
        }
    }

    public void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(Camera c) => Cameras.Remove(c);

    public void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0 && r.Registry == this) return;
        r.Registry = this;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    // Swap-remove keeps removal O(1) with many renderers.
    public void Remove(Renderer r)
    {
        if (r.Registry != this || r.RegistryIndex < 0) return;
        int i = r.RegistryIndex, last = Renderers.Count - 1;
        if (i <= last && Renderers[i] == r)
        {
            var moved = Renderers[last];
            Renderers[i] = moved;
            moved.RegistryIndex = i;
            Renderers.RemoveAt(last);
        }
        r.RegistryIndex = -1;
        r.Registry = null;
    }
}
