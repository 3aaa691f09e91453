// Reading and writing navigation-mesh data as JSON (docs/formats/navmesh.md).
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>Reads navigation-mesh data from JSON text; throws <see cref="FormatException"/> naming the fault.</summary>
    public static NavMeshData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Encoding first lets text and raw bytes share one parse, so the same checks and messages
        // apply to both.
        return FromJson(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Reads navigation-mesh data from UTF-8 JSON bytes; throws <see cref="FormatException"/> naming the fault.</summary>
    public static NavMeshData FromJson(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        // The try covers the parse alone; a JsonException is rewrapped because callers such as
        // TryFromJson and NavMeshDecoder.Decode catch only FormatException.
        try { doc = JsonDocument.Parse(utf8); }
        catch (JsonException e) { throw new FormatException("Navigation mesh is not valid JSON: " + e.Message, e); }
        // The elements read below are views into doc and stop working once it is disposed, so
        // whatever the mesh keeps must be copied out as numbers or strings inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            JsonFields.ExpectHeader(root, "navmesh");
            var areas = NavJson.ReadAreas(root);
            if (!root.TryGetProperty("vertices", out var vs) || vs.ValueKind != JsonValueKind.Array) throw new FormatException("Navigation mesh needs a \"vertices\" array.");
            var flat = JsonFields.Numbers(vs, "vertices");
            // Vertices are one flat run of x, y, z: 6 numbers give two vertices, from flat[0..2]
            // and flat[3..5], while 7 are rejected.
            if (flat.Length % 3 != 0) throw new FormatException($"\"vertices\" holds {flat.Length} numbers, not a multiple of 3.");
            if (flat.Length / 3 > MaxVertices) throw new FormatException($"Navigation mesh is too large: {flat.Length / 3} vertices; at most {MaxVertices} are allowed.");
            var vertices = new Vector3[flat.Length / 3];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);
            var polygons = new List<NavPolygon>();
            int n = 0;
            foreach (var p in NavJson.Array(root, "polygons", "Navigation mesh"))
            {
                string where = $"polygons[{n++}]";
                // n was already raised while building the label, so it counts this polygon too:
                // polygons[0] is checked with n = 1, and the first one past MaxPolygons stops the
                // loop.
                if (n > MaxPolygons) throw new FormatException($"Navigation mesh is too large: more than {MaxPolygons} polygons.");
                if (p.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object.");
                // A polygon without "area" gets area 0.
                int area = p.TryGetProperty("area", out var a) ? JsonFields.Int(a, where + ".area") : 0;
                var corners = new List<int>();
                // Corners are indices into the vertex array, not coordinates, and are not compared
                // with the vertex count at this point.
                foreach (var c in NavJson.Array(p, "vertices", where)) corners.Add(JsonFields.Int(c, where + ".vertices"));
                polygons.Add(new NavPolygon(area, corners.ToArray()));
            }
            // The name is optional: if it is missing or not a string, it becomes empty instead of
            // failing the load.
            string name = root.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "";
            // An ArgumentException from the constructor also turns into FormatException, keeping
            // one failure type for bad data.
            try { return new NavMeshData(vertices, polygons, areas) { Name = name }; }
            catch (ArgumentException e) { throw new FormatException("Navigation mesh is not valid: " + e.Message, e); }
        }
    }

    /// <summary>Reads navigation-mesh data; false with the reason when the text is not a valid mesh.</summary>
    public static bool TryFromJson(string json, out NavMeshData? data, out string error)
    {
        // Only FormatException becomes false; a null json still throws ArgumentNullException.
        try { data = FromJson(json); error = ""; return true; }
        catch (FormatException e) { data = null; error = e.Message; return false; }
    }

    /// <summary>Writes the mesh as JSON in the documented format.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner scope matters: disposing the writer flushes its buffer into ms, and ToArray
        // below would otherwise miss output.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("format", "navmesh");
            w.WriteNumber("version", JsonFields.Version);
            if (Name.Length > 0) w.WriteString("name", Name);
            w.WriteStartArray("areas");
            foreach (var a in Areas)
            {
                w.WriteStartObject();
                w.WriteNumber("index", a.Index); w.WriteString("name", a.Name); w.WriteNumber("cost", a.Cost);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("vertices");
            // Same flat x, y, z order that FromJson regroups by threes. The writer throws
            // ArgumentException on NaN or infinity, which JSON numbers cannot express.
            foreach (var v in vertices) { w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); }
            w.WriteEndArray();
            w.WriteStartArray("polygons");
            for (int p = 0; p < PolygonCount; p++)
            {
                w.WriteStartObject();
                w.WriteNumber("area", GetArea(p));
                w.WriteStartArray("vertices");
                foreach (int v in GetPolygon(p)) w.WriteNumberValue(v);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
