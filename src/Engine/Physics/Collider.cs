using System.Numerics;

namespace Engine;

/// <summary>Base of shapes that rays can hit. Registered with the physics queries while enabled; the node's layer filters queries.</summary>
public abstract class Collider : Component
{
    internal int Proxy = -1;
    internal int SceneIndex = -1;
    internal PhysicsScene? Owner;
    internal bool ShapeDirty = true;
    private Matrix4x4 pose;
    private Matrix4x4 inversePose;
    private Bounds worldBounds;

    /// <summary>World-space box around the shape, as of the last physics sync.</summary>
    public Bounds Bounds => worldBounds;

    /// <summary>Casts a ray against this collider alone (using its pose as of the last physics sync); true on a hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        if (!HitWorld(ray.Origin, ray.Direction, maxDistance, out float t, out var normal, out int triangle)) return false;
        hit = new RaycastHit(ray.GetPoint(t), normal, t, this, triangle);
        return true;
    }

    /// <summary>Local-to-world matrix used by the queries.</summary>
    protected Matrix4x4 Pose => pose;
    /// <summary>World-to-local matrix used by the queries.</summary>
    protected Matrix4x4 InversePose => inversePose;

    /// <summary>Marks the shape as changed so the next query refits it.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        Owner?.MarkDirty();
    }

    /// <summary>World box of the shape for a pose.</summary>
    protected abstract Bounds ComputeBounds(in Matrix4x4 localToWorld);

    /// <summary>Nearest entry of a world ray (unit direction) within the limit: distance, world normal, triangle index or -1. Rays starting inside a solid shape do not hit it.</summary>
    protected abstract bool HitWorld(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    /// <summary>Registers with the queries.</summary>
    protected override void OnEnable() => PhysicsScene.Current.Add(this);

    /// <summary>Leaves the queries.</summary>
    protected override void OnDisable() => Owner?.Remove(this);

    internal bool TestRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle) =>
        HitWorld(origin, direction, maxDistance, out distance, out normal, out triangle);

    /// <summary>Called before each sync; a collider whose shape comes from elsewhere refreshes it here.</summary>
    protected virtual void BeforeSync() { }

    /// <summary>Reads the transform; true when the pose or shape changed since the last sync.</summary>
    internal bool SyncPose()
    {
        BeforeSync();
        var m = Transform.LocalToWorldMatrix;
        if (!ShapeDirty && m.Equals(pose)) return false;
        pose = m;
        inversePose = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        worldBounds = ComputeBounds(m);
        ShapeDirty = false;
        return true;
    }

    /// <summary>A local direction or normal mapped to world space and normalised.</summary>
    protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inversePose));
        float len = n.Length();
        return len > 1e-20f ? n / len : localNormal;
    }

    /// <summary>The length of a local axis (0 x, 1 y, 2 z) in world units.</summary>
    protected static float AxisScale(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    /// <summary>World box of a local box under a pose.</summary>
    protected static Bounds TransformBox(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = wc, Extents = we };
    }

    /// <summary>First entry of a ray into a sphere; false when it misses or starts inside.</summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, out float t)
    {
        t = 0;
        var oc = o - center;
        float b = Vector3.Dot(oc, d);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        if (c < 0) return false;
        float h = b * b - c;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }
}
