using System.Numerics;

namespace Engine;

/// <summary>Ray queries against the enabled colliders of the current world, filtered by layer mask and distance.</summary>
public static class Physics
{
    /// <summary>Every layer except 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<RaycastHit> gathered = new();
    private static readonly Comparison<RaycastHit> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Number of enabled colliders.</summary>
    public static int ColliderCount => PhysicsScene.Current.Colliders.Count;

    /// <summary>Refits every collider from its transform now (otherwise done once per frame, at the first query).</summary>
    public static void SyncTransforms() => PhysicsScene.Current.Sync();

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0) || !IsUnit(ray.Direction)) return false;
        var scene = PhysicsScene.Current;
        scene.SyncIfStale();
        var nearest = new NearestVisitor(scene, ray.Origin, ray.Direction, layerMask);
        scene.Tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref nearest);
        if (nearest.Best == null) return false;
        hit = new RaycastHit(ray.GetPoint(nearest.Distance), nearest.Normal, nearest.Distance, nearest.Best, nearest.Triangle);
        return true;
    }

    /// <summary>The nearest hit of a ray from an origin along a direction.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return direction.LengthSquared() > 0 && Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/> on the mask's layers, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Gather(ray, maxDistance, layerMask);
        var result = gathered.ToArray();
        gathered.Clear();
        return result;
    }

    /// <summary>As <see cref="RaycastAll"/> into a caller's array, nearest first; returns how many were stored (at most its length).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Gather(ray, maxDistance, layerMask);
        int n = System.Math.Min(results.Length, gathered.Count);
        for (int i = 0; i < n; i++) results[i] = gathered[i];
        gathered.Clear();
        return n;
    }

    private static void Gather(Ray ray, float maxDistance, int layerMask)
    {
        gathered.Clear();
        if (!(maxDistance >= 0) || !IsUnit(ray.Direction)) return;
        var scene = PhysicsScene.Current;
        scene.SyncIfStale();
        var all = new AllVisitor(scene, ray, layerMask);
        scene.Tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref all);
        gathered.Sort(byDistance);
    }

    // A default Ray (zero direction) or one built from a zero vector has no direction to follow.
    private static bool IsUnit(Vector3 d) => d.LengthSquared() is > 0.5f and < 1.5f;

    private struct NearestVisitor : ILeafVisitor
    {
        private readonly PhysicsScene scene;
        private readonly Vector3 origin, direction;
        private readonly int mask;
        public Collider? Best;
        public float Distance;
        public Vector3 Normal;
        public int Triangle;

        public NearestVisitor(PhysicsScene scene, Vector3 origin, Vector3 direction, int mask)
        {
            this.scene = scene; this.origin = origin; this.direction = direction; this.mask = mask;
            Best = null; Distance = 0; Normal = default; Triangle = -1;
        }

        public float Visit(int item, float maxDistance)
        {
            var c = scene.Colliders[item];
            if ((mask & (1 << c.Node.Layer)) == 0) return maxDistance;
            if (!c.TestRay(origin, direction, maxDistance, out float t, out var n, out int tri)) return maxDistance;
            Best = c; Distance = t; Normal = n; Triangle = tri;
            return t;
        }
    }

    private readonly struct AllVisitor : ILeafVisitor
    {
        private readonly PhysicsScene scene;
        private readonly Ray ray;
        private readonly int mask;

        public AllVisitor(PhysicsScene scene, Ray ray, int mask) { this.scene = scene; this.ray = ray; this.mask = mask; }

        public float Visit(int item, float maxDistance)
        {
            var c = scene.Colliders[item];
            if ((mask & (1 << c.Node.Layer)) != 0 && c.TestRay(ray.Origin, ray.Direction, maxDistance, out float t, out var n, out int tri))
                gathered.Add(new RaycastHit(ray.GetPoint(t), n, t, c, tri));
            return maxDistance;
        }
    }
}
