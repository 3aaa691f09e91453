namespace Engine;

/// <summary>A named set of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();

    /// <summary>Creates an empty scene.</summary>
    public Scene(string name) { Name = name; }

    /// <summary>Scene name.</summary>
    public string Name { get; }
    /// <summary>Root nodes in order.</summary>
    public IReadOnlyList<Node> RootNodes => roots;

    /// <summary>Finds a node by slash path from the roots ("GameStage/Map"); a plain name that is no root's finds the first node of that name, depth-first. Null if absent.</summary>
    public Node? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first || r.IsDestroyPending) continue;
            if (slash < 0) return r;
            if (r.Find(trimmed[(slash + 1)..]) is { } n) return n;
        }
        if (slash >= 0 || path.StartsWith('/')) return null;
        foreach (var n in Walk())
            if (n.Name == first && !n.IsDestroyPending) return n;
        return null;
    }

    /// <summary>Every node of the scene, depth-first, each root before its subtree.</summary>
    public IEnumerable<Node> Walk()
    {
        foreach (var r in roots.ToArray())
            foreach (var n in r.Walk()) yield return n;
    }

    internal int RootIndexOf(Node n) => roots.IndexOf(n);

    internal void AddRoot(Node n)
    {
        if (!roots.Contains(n)) roots.Add(n);
        n.SetSceneRoot(this);
    }

    internal void RemoveRoot(Node n) => roots.Remove(n);
}
