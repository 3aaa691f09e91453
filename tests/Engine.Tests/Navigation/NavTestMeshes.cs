using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Walkable areas used by the navigation tests, as the JSON that the builder reads.</summary>
internal static class NavTestMeshes
{
    /// <summary>A 10 x 10 floor with a wall from (4, 0) to (6, 8): the way from the left half to the right half goes round its top end.</summary>
    public const string FloorWithWall = """
        {
          "format": "walkable-area", "version": 1,
          "areas": [ { "index": 0, "name": "Walkable" } ],
          "regions": [ { "area": 0, "outline": [[0,0,0],[10,0,0],[10,0,10],[0,0,10]] } ],
          "obstacles": [ { "outline": [[4,0],[6,0],[6,8],[4,8]] } ]
        }
        """;

    /// <summary>Two floors with a one-unit gap between x = 4 and x = 5.</summary>
    public const string TwoFloorsWithGap = """
        {
          "format": "walkable-area", "version": 1,
          "regions": [
            { "area": 0, "outline": [[0,0,0],[4,0,0],[4,0,4],[0,0,4]] },
            { "area": 0, "outline": [[5,0,0],[9,0,0],[9,0,4],[5,0,4]] }
          ]
        }
        """;

    /// <summary>A floor of "Walkable" (x 0..5) beside "Grass" (x 5..10, area 3, cost 4), with the grass raised by a ramp-free step of 0.</summary>
    public const string WalkableAndGrass = """
        {
          "format": "walkable-area", "version": 1,
          "areas": [ { "index": 0, "name": "Walkable" }, { "index": 3, "name": "Grass", "cost": 4 } ],
          "regions": [
            { "area": 0, "outline": [[0,0,0],[10,0,0],[10,0,4],[0,0,4]] },
            { "area": 3, "outline": [[5,0,0],[10,0,0],[10,0,4],[5,0,4]] }
          ]
        }
        """;

    public static NavMeshData Build(string json) => NavMeshBuilder.Build(WalkableArea.FromJson(json));

    public static NavMeshData Load(string json)
    {
        var data = Build(json);
        NavMesh.Add(data);
        return data;
    }

    /// <summary>True when the segment from a to b passes through the open rectangle (x0..x1, z0..z1).</summary>
    public static bool CrossesRect(Vector3 a, Vector3 b, float x0, float z0, float x1, float z1)
    {
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            if (p.X > x0 + 1e-3f && p.X < x1 - 1e-3f && p.Z > z0 + 1e-3f && p.Z < z1 - 1e-3f) return true;
        }
        return false;
    }
}
