using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a node relative to its parent, with cached world matrices.</summary>
/// <remarks>World matrices are rebuilt only when dirty, with loops over the parent chain (any depth), and cheaply for the
/// common cases: a translation-only local pose skips the rotation and scale products, and a parent whose world matrix is a
/// pure translation is applied as an offset instead of a matrix product.</remarks>
public sealed class Transform
{
    [ThreadStatic] private static List<Transform>? dirtyChain;
    private readonly List<Transform> children = new();
    private int siblingIndex = -1;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    // True when the world matrix is a pure translation (no rotation or scale anywhere up the chain).
    private bool worldIsTranslation = true;

    internal Transform(Node node) { Node = node; }

    /// <summary>The node this transform belongs to.</summary>
    public Node Node { get; }
    /// <summary>Parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }
    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;
    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    /// <summary>Direct child at an index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set => LocalPosition = ParentSpace(value);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Matrix from local to world space (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    /// <summary>Matrix from world to local space (identity when the transform is degenerate).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                if (worldIsTranslation) worldToLocal = Matrix4x4.CreateTranslation(-localToWorld.Translation);
                else if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>World direction of local +z.</summary>
    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);
    /// <summary>World direction of local +x.</summary>
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);
    /// <summary>World direction of local +y.</summary>
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    /// <summary>Maps a local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    /// <summary>Maps a world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a local direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>Sets the local position from numbers (no vector value needed, for scripts on hot paths).</summary>
    public void SetLocalPosition(float x, float y, float z) { localPosition = new Vector3(x, y, z); MarkDirty(); }
    /// <summary>Sets the world position from numbers.</summary>
    public void SetPosition(float x, float y, float z) => Position = new Vector3(x, y, z);
    /// <summary>Sets the local scale from numbers.</summary>
    public void SetLocalScale(float x, float y, float z) { localScale = new Vector3(x, y, z); MarkDirty(); }
    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public void SetLocalEulerAngles(float x, float y, float z) { localRotation = MathUtil.Euler(x, y, z); MarkDirty(); }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns so that forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = MathUtil.LookRotation(worldPoint - Position);

    /// <summary>Index among the parent's children (or among scene roots).</summary>
    public int SiblingIndex => Parent != null ? siblingIndex : Node.Scene?.RootIndexOf(Node) ?? 0;

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is not { } p || siblingIndex == p.children.Count - 1) return;
        p.RemoveChild(this);
        p.AddChild(this);
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Node.Name}' under its own descendant '{parent!.Node.Name}'.");
        Vector3 pos = default, scale = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        bool wasActive = Node.ActiveInHierarchy;
        if (Parent != null) Parent.RemoveChild(this);
        else Node.Scene?.RemoveRoot(Node);
        Parent = parent;
        if (parent != null)
        {
            parent.AddChild(this);
            Node.MoveToScene(parent.Node.Scene);
        }
        else (Node.Scene ?? SceneManager.ActiveScene).AddRoot(Node);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            MarkDirty();
            Rotation = rot;
            Position = pos;
        }
        else MarkDirty();
        if (wasActive != Node.ActiveInHierarchy) Node.PropagateActive(Node.ActiveInHierarchy);
    }

    /// <summary>Finds a descendant by a slash path of names relative to this transform ("a/b/c"); null if absent.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent) if (t == ancestor) return true;
        return false;
    }

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children) if (part.SequenceEqual(c.Node.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The node after <paramref name="t"/> in a depth-first walk of <paramref name="top"/>'s subtree, or null at its end; with
    /// <paramref name="descend"/> false the children of <paramref name="t"/> are skipped. Walks by sibling indices, so it needs no stack.</summary>
    internal static Transform? NextInWalk(Transform t, Transform top, bool descend)
    {
        if (descend && t.children.Count > 0) return t.children[0];
        while (t != top)
        {
            var p = t.Parent;
            if (p == null) return null;
            int next = t.siblingIndex + 1;
            if (next < p.children.Count) return p.children[next];
            t = p;
        }
        return null;
    }

    /// <summary>Attaches a freshly made transform as the last child, without the reparenting work.</summary>
    internal void AttachNewChild(Transform child)
    {
        child.Parent = this;
        AddChild(child);
        child.MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) { Parent.RemoveChild(this); Parent = null; }
    }

    private void AddChild(Transform child)
    {
        child.siblingIndex = children.Count;
        children.Add(child);
    }

    // Removing the last child (the order destroys use) costs nothing; others shift and are renumbered.
    private void RemoveChild(Transform child)
    {
        int i = child.siblingIndex;
        if (i < 0 || i >= children.Count || children[i] != child) i = children.IndexOf(child);
        if (i < 0) return;
        children.RemoveAt(i);
        for (int k = i; k < children.Count; k++) children[k].siblingIndex = k;
        child.siblingIndex = -1;
    }

    private Vector3 ParentSpace(Vector3 world)
    {
        if (Parent is not { } p) return world;
        p.UpdateWorld();
        return p.worldIsTranslation ? world - p.localToWorld.Translation : Vector3.Transform(world, p.WorldToLocalMatrix);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // A clean transform has clean ancestors, so marking stops at subtrees that are already dirty.
    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = inverseDirty = true;
        if (children.Count == 0) return;
        var t = NextInWalk(this, this, true);
        while (t != null)
        {
            bool wasDirty = t.worldDirty;
            t.worldDirty = t.inverseDirty = true;
            t = NextInWalk(t, this, !wasDirty);
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        if (Parent == null || !Parent.worldDirty) { ComputeWorld(); return; }
        // Rebuild the dirty ancestors top-down with a loop: chains of any depth, no recursion.
        var chain = dirtyChain ??= new List<Transform>();
        int start = chain.Count;
        for (var t = this; t != null && t.worldDirty; t = t.Parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= start; i--) chain[i].ComputeWorld();
        chain.RemoveRange(start, chain.Count - start);
    }

    // Requires a clean parent.
    private void ComputeWorld()
    {
        bool rotated = localRotation != Quaternion.Identity;
        bool scaled = localScale != Vector3.One;
        var p = Parent;
        if (!rotated && !scaled && (p == null || p.worldIsTranslation))
        {
            // The common sprite case: a translation under translations is an offset, no product at all.
            localToWorld = Matrix4x4.CreateTranslation(p == null ? localPosition : localPosition + p.localToWorld.Translation);
            worldRotation = Quaternion.Identity;
            worldIsTranslation = true;
            worldDirty = false;
            inverseDirty = true;
            return;
        }
        Matrix4x4 local;
        if (!rotated && !scaled) local = Matrix4x4.CreateTranslation(localPosition);
        else
        {
            // scale * rotation * translation, written out: the rotation rows scaled, the translation in the last row.
            local = rotated ? Matrix4x4.CreateFromQuaternion(localRotation) : Matrix4x4.Identity;
            local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
            local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
            local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
            local.Translation = localPosition;
        }
        if (p == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldIsTranslation = !rotated && !scaled;
        }
        else if (p.worldIsTranslation)
        {
            local.Translation += p.localToWorld.Translation;
            localToWorld = local;
            worldRotation = localRotation;
            worldIsTranslation = !rotated && !scaled;
        }
        else
        {
            localToWorld = local * p.localToWorld;
            worldRotation = rotated ? Quaternion.Normalize(p.worldRotation * localRotation) : p.worldRotation;
            worldIsTranslation = false;
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
