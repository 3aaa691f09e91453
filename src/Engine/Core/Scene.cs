namespace Engine;

/// <summary>A named set of root nodes.</summary>
public sealed class Scene
{
    // Each root keeps its index here; a removed root leaves a hole (null) that is compacted when the order is next read,
    // so adding and removing roots costs the same however many there are.
    private readonly List<Node> roots = new();
    private int holes;

    /// <summary>Creates an empty scene.</summary>
    public Scene(string name) { Name = name; }

    /// <summary>Scene name.</summary>
    public string Name { get; }
    /// <summary>Root nodes in order.</summary>
    public IReadOnlyList<Node> RootNodes { get { Compact(); return roots; } }

    /// <summary>Finds a node by slash path from the roots ("GameStage/Map"); a plain name that is no root's finds the first node of that name, depth-first. Null if absent.</summary>
    public Node? Find(string path)
    {
        var trimmed = path.AsSpan().TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r is null || r.IsDestroyPending || !first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            if (r.Transform.Find(trimmed[(slash + 1)..]) is { } n) return n.Node;
        }
        if (slash >= 0 || path.StartsWith('/')) return null;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] is not { } r) continue;
            for (var t = r.Transform; t != null; t = Transform.NextInWalk(t, r.Transform, true))
                if (!t.Node.IsDestroyPending && first.SequenceEqual(t.Node.Name)) return t.Node;
        }
        return null;
    }

    /// <summary>Every node of the scene, depth-first, each root before its subtree; roots added or removed meanwhile do not disturb it.</summary>
    public IEnumerable<Node> Walk()
    {
        foreach (var r in RootNodes.ToArray())
            foreach (var n in r.Walk()) yield return n;
    }

    internal int RootIndexOf(Node n)
    {
        Compact();
        return n.Scene == this ? n.RootIndex : -1;
    }

    internal void AddRoot(Node n)
    {
        if (n.RootIndex >= 0 && n.RootIndex < roots.Count && ReferenceEquals(roots[n.RootIndex], n)) return;
        if (holes > 32 && holes > roots.Count / 2) Compact();
        n.RootIndex = roots.Count;
        roots.Add(n);
        n.MoveToScene(this);
    }

    internal void RemoveRoot(Node n)
    {
        int i = n.RootIndex;
        if (i < 0 || i >= roots.Count || !ReferenceEquals(roots[i], n)) return;
        roots[i] = null!;
        n.RootIndex = -1;
        if (i == roots.Count - 1) roots.RemoveAt(i);
        else holes++;
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < roots.Count; r++)
        {
            var n = roots[r];
            if (n is null) continue;
            n.RootIndex = w;
            roots[w++] = n;
        }
        roots.RemoveRange(w, roots.Count - w);
        holes = 0;
    }
}
