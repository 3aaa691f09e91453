namespace Engine;

/// <summary>A scene node: a named transform with components, children, a render layer, a tag and an active flag.</summary>
public sealed class Node
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    [ThreadStatic] private static Stack<Component[]>? spareSnapshots;

    /// <summary>Creates a root node in the active scene.</summary>
    public Node(string name = "Node") : this(name, null) { }

    /// <summary>Creates a node under a parent (local pose at identity), or a root of the active scene when the parent is null.</summary>
    public Node(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent == null) SceneManager.ActiveScene.AddRoot(this);
        else
        {
            Scene = parent.Node.Scene;
            parent.AttachNewChild(Transform);
        }
    }

    /// <summary>Node name, used by find and slash paths.</summary>
    public string Name { get; set; }
    /// <summary>The node's transform.</summary>
    public Transform Transform { get; }
    /// <summary>Scene tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = Tags.Untagged;
    /// <summary>The scene the node lives in; null once destroyed.</summary>
    public Scene? Scene { get; private set; }
    /// <summary>True once the node has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True when destruction has been requested (immediately or at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Render layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be in 0..31.");
            layer = value;
        }
    }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.Node.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Index of this node among its scene's roots, or -1 when it is not a root.</summary>
    internal int RootIndex { get; set; } = -1;

    /// <summary>Sets the node's own active flag, enabling or disabling components below it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool parentActive = Transform.Parent?.Node.ActiveInHierarchy ?? true;
        activeSelf = value;
        if (parentActive) PropagateActive(value);
    }

    /// <summary>Adds a new component of type T and runs its Awake (and OnEnable) when the node is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance that is not yet attached to any node.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of a runtime type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>All components of type T on this node.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this node or below it (depth-first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        for (var t = Transform; t != null;)
        {
            var n = t.Node;
            bool visit = includeInactive || n == this || n.activeSelf;
            if (visit && n.GetComponent<T>() is { } found) return found;
            t = Transform.NextInWalk(t, Transform, visit);
        }
        return null;
    }

    /// <summary>All components of type T on this node and below it, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return list;
        for (var t = Transform; t != null;)
        {
            var n = t.Node;
            bool visit = includeInactive || n == this || n.activeSelf;
            if (visit) foreach (var c in n.components) if (c is T found && !c.IsDestroyed) list.Add(found);
            t = Transform.NextInWalk(t, Transform, visit);
        }
        return list;
    }

    /// <summary>Finds a descendant by slash path relative to this node; null if absent.</summary>
    public Node? Find(string path) => Transform.Find(path)?.Node;

    /// <summary>This node and every descendant, depth-first with the node itself first; enumerating allocates nothing.</summary>
    public NodeWalk Walk() => new(Transform);

    /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
    public void Destroy() => World.Current.Destroys.Enqueue(this);

    /// <summary>Destroys the node and its subtree at once: children before parents, later siblings first.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        // Post-order with a loop (subtrees of any depth): go down the last children, destroy the leaf, go back up.
        // Whether each node was active follows from the nodes switched off along the current path.
        bool outerActive = Transform.Parent?.Node.ActiveInHierarchy ?? true;
        int inactiveOnPath = activeSelf ? 0 : 1;
        int depth = 0;
        var t = Transform;
        IsDestroyPending = true;
        while (true)
        {
            while (t.ChildCount > 0)
            {
                t = t.GetChild(t.ChildCount - 1);
                t.Node.IsDestroyPending = true;
                if (!t.Node.activeSelf) inactiveOnPath++;
                depth++;
            }
            var n = t.Node;
            var parent = t.Parent;
            n.DestroySelf(outerActive && inactiveOnPath == 0);
            if (n == this || IsDestroyed) return;
            if (!n.activeSelf) inactiveOnPath--;
            depth--;
            if (depth >= 0 && parent != null && !parent.Node.IsDestroyed) { t = parent; continue; }
            // An OnDestroy rearranged the path below this node: walk down again from here.
            t = Transform;
            depth = 0;
            inactiveOnPath = activeSelf ? 0 : 1;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"Node({Name})";

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void MoveToScene(Scene? scene)
    {
        for (var t = Transform; t != null; t = Transform.NextInWalk(t, Transform, true)) t.Node.Scene = scene;
    }

    internal void PropagateActive(bool active)
    {
        // Walk this subtree; descendants whose own flag is off stay inactive, and so do their subtrees.
        for (var t = Transform; t != null;)
        {
            var n = t.Node;
            bool visit = n == this || n.activeSelf;
            if (visit && !n.IsDestroyed) n.SetComponentsActive(active);
            t = Transform.NextInWalk(t, Transform, visit);
        }
    }

    // Callbacks may add or remove components of this node: run over a snapshot. Snapshot arrays are reused (one per
    // nesting level), so switching trees on and off allocates nothing once they have grown.
    private void SetComponentsActive(bool active)
    {
        int count = components.Count;
        if (count == 0) return;
        var spare = spareSnapshots ??= new Stack<Component[]>();
        var snapshot = spare.Count > 0 ? spare.Pop() : new Component[8];
        if (snapshot.Length < count) snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (active) snapshot[i].Activate(); else snapshot[i].Deactivate();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            spare.Push(snapshot);
        }
    }

    private void DestroySelf(bool wasActive)
    {
        if (IsDestroyed) return; // an OnDestroy below already destroyed it
        IsDestroyPending = true;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue; // an OnDestroy removed several
            components[i].DestroyNow(wasActive);
        }
        components.Clear();
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else Scene?.RemoveRoot(this);
        Scene = null;
        IsDestroyed = true;
    }
}
