using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a node relative to its parent, with cached world matrices.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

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
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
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
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Matrix from local to world space (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    /// <summary>Matrix from world to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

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

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns so that forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = MathUtil.LookRotation(worldPoint - Position);

    /// <summary>Index among the parent's children (or among scene roots).</summary>
    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : Node.Scene?.RootIndexOf(Node) ?? 0;

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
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
        if (Parent != null) Parent.children.Remove(this);
        else Node.Scene?.RemoveRoot(Node);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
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
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children) if (c.Node.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent) if (t == ancestor) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) { Parent.children.Remove(this); Parent = null; }
    }

    internal List<Transform> ChildList => children;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null) { localToWorld = local; worldRotation = localRotation; }
        else { localToWorld = local * Parent.LocalToWorldMatrix; worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation); }
        worldDirty = false;
    }
}
