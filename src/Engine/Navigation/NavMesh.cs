using System.Numerics;

namespace Engine.Navigation;

/// <summary>The navigation meshes of the current world and the queries over them: nearest point, paths, area names.</summary>
public static class NavMesh
{
    /// <summary>Area mask with every area.</summary>
    public const int AllAreas = -1;

    private static List<NavMeshData>? loaded;
    private static World? owner;

    private static List<NavMeshData> Loaded
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(owner, w) || loaded == null)
            {
                if (loaded != null) foreach (var d in loaded) d.IsLoaded = false;
                loaded = new List<NavMeshData>();
                owner = w;
            }
            return loaded;
        }
    }

    /// <summary>The meshes added, in order.</summary>
    public static IReadOnlyList<NavMeshData> Meshes => Loaded;

    /// <summary>Adds a mesh to the queries; false when it is already added.</summary>
    public static bool Add(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = Loaded;
        if (list.Contains(data)) return false;
        list.Add(data);
        data.IsLoaded = true;
        return true;
    }

    /// <summary>Removes a mesh; agents on it are off the mesh from then on. False when it was not added.</summary>
    public static bool Remove(NavMeshData data)
    {
        if (data == null || !Loaded.Remove(data)) return false;
        data.IsLoaded = false;
        return true;
    }

    /// <summary>Removes every mesh.</summary>
    public static void RemoveAll()
    {
        foreach (var d in Loaded) d.IsLoaded = false;
        Loaded.Clear();
    }

    /// <summary>The index of a named area in the first mesh that names it, or -1.</summary>
    public static int AreaIndex(string name)
    {
        foreach (var d in Loaded) { int i = d.AreaIndex(name); if (i >= 0) return i; }
        return -1;
    }

    /// <summary>
    /// The nearest point of a polygon whose area is in <paramref name="areaMask"/> within <paramref name="maxDistance"/> of a point
    /// (the point above or below it when it lies over a polygon). False with an empty hit when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var d in Loaded)
        {
            if (!d.Grid.FindNearest(point, MathF.Min(maxDistance, best), areaMask, out int poly, out var q, out float dist)) continue;
            if (dist < best) { best = dist; hit = new NavMeshHit(q, dist, d.GetArea(poly), d, poly); }
        }
        return hit.Hit;
    }

    /// <summary>
    /// Computes a path between two points over polygons of the mask's areas into <paramref name="path"/>. Both points are first moved to
    /// the mesh (within <paramref name="searchDistance"/>). True when the path is complete; a target that cannot be reached gives a partial path.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path, float searchDistance = 2f)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(source, out var from, searchDistance, areaMask)) return false;
        var data = from.Data!;
        if (!data.Grid.FindNearest(target, searchDistance, areaMask, out int goalPoly, out var to, out _)) return false;
        data.Pathfinder.FindPath(from.Polygon, from.Position, goalPoly, to, areaMask, path);
        return path.Status == NavMeshPathStatus.Complete;
    }
}
