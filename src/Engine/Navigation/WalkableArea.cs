// The description a navigation mesh is built from: walkable regions (outlines with an area each, on a
// plane through their corner heights) and obstacles cut out of them. Format: docs/formats/walkable-area.md.
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Navigation;

/// <summary>A walkable region: an outline of points (x, y, z) on one plane, with an area index.</summary>
public sealed record WalkableRegion(int Area, IReadOnlyList<Vector3> Outline);

/// <summary>An obstacle cut out of every region: an outline in the x-z plane and a clearance margin around it.</summary>
public sealed record WalkableObstacle(IReadOnlyList<Vector2> Outline, float Margin = 0f);

/// <summary>Walkable regions, obstacles and area names: the input of <see cref="NavMeshBuilder"/>.</summary>
public sealed class WalkableArea
{
    /// <summary>Area names and costs.</summary>
    public List<NavArea> Areas { get; } = new();
    /// <summary>Regions in order; where two overlap, the later one wins.</summary>
    public List<WalkableRegion> Regions { get; } = new();
    /// <summary>Obstacles cut out of all regions.</summary>
    public List<WalkableObstacle> Obstacles { get; } = new();

    /// <summary>Reads the JSON description; throws <see cref="FormatException"/> naming the fault.</summary>
    public static WalkableArea FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("Walkable area is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            JsonFields.ExpectHeader(root, "walkable-area");
            var result = new WalkableArea();
            result.Areas.AddRange(NavJson.ReadAreas(root));
            float defaultMargin = root.TryGetProperty("margin", out var dm) ? JsonFields.Number(dm, "margin") : 0f;
            if (!root.TryGetProperty("regions", out var regions) || regions.ValueKind != JsonValueKind.Array)
                throw new FormatException("Walkable area needs a \"regions\" array.");
            int i = 0;
            foreach (var r in JsonFields.Objects(root, "regions"))
            {
                string where = $"regions[{i++}]";
                int area = r.TryGetProperty("area", out var a) ? JsonFields.Int(a, where + ".area") : 0;
                var outline = new List<Vector3>();
                foreach (var p in NavJson.Array(r, "outline", where))
                {
                    var v = JsonFields.Numbers(p, where + ".outline");
                    if (v.Length != 3) throw new FormatException($"{where}.outline points need three numbers [x, y, z].");
                    outline.Add(new Vector3(v[0], v[1], v[2]));
                }
                result.Regions.Add(new WalkableRegion(area, outline));
            }
            i = 0;
            foreach (var o in JsonFields.Objects(root, "obstacles"))
            {
                string where = $"obstacles[{i++}]";
                float margin = o.TryGetProperty("margin", out var m) ? JsonFields.Number(m, where + ".margin") : defaultMargin;
                var outline = new List<Vector2>();
                foreach (var p in NavJson.Array(o, "outline", where))
                {
                    var v = JsonFields.Numbers(p, where + ".outline");
                    if (v.Length is not (2 or 3)) throw new FormatException($"{where}.outline points need [x, z] or [x, y, z].");
                    outline.Add(v.Length == 2 ? new Vector2(v[0], v[1]) : new Vector2(v[0], v[2]));
                }
                result.Obstacles.Add(new WalkableObstacle(outline, margin));
            }
            return result;
        }
    }
}
