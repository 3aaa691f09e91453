namespace Engine;

/// <summary>A scene node: a named transform with components, children, a render layer, a tag and an active flag.</summary>
public sealed class Node
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates a root node in the active scene.</summary>
    public Node(string name = "Node")
    {
        Name = name;
        Transform = new Transform(this);
        SceneManager.ActiveScene.AddRoot(this);
    }

    /// <summary>Creates a node under a parent (local pose at identity).</summary>
    public Node(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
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
        foreach (var n in Walk())
            if (includeInactive || n.ActiveInHierarchy)
                if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>All components of type T on this node and below it, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in Walk())
            if (includeInactive || n.ActiveInHierarchy)
                foreach (var c in n.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Finds a descendant by slash path relative to this node; null if absent.</summary>
    public Node? Find(string path) => Transform.Find(path)?.Node;

    /// <summary>This node and every descendant, depth-first with the node itself first.</summary>
    public IEnumerable<Node> Walk()
    {
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.Node;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
    public void Destroy() => World.Current.Destroys.Enqueue(this);

    /// <summary>Destroys the node and its subtree at once.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        IsDestroyPending = true;
        // Children first, deepest last-to-first, then this node's components.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Node.DestroyImmediate();
        bool wasActive = ActiveInHierarchy;
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyNow(wasActive);
        components.Clear();
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else Scene?.RemoveRoot(this);
        Scene = null;
        IsDestroyed = true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Node({Name})";

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void MoveToScene(Scene? scene)
    {
        foreach (var n in Walk()) n.Scene = scene;
    }

    internal void SetSceneRoot(Scene scene) => MoveToScene(scene);

    internal void PropagateActive(bool active)
    {
        // Walk this subtree; descendants whose own flag is off stay inactive.
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n != this && !n.activeSelf) continue;
            var list = n.components.ToArray();
            foreach (var c in list)
            {
                if (active) c.Activate(); else c.Deactivate();
            }
            for (int i = n.Transform.ChildCount - 1; i >= 0; i--) stack.Push(n.Transform.GetChild(i).Node);
        }
    }
}
