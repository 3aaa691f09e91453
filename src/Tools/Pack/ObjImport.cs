// Wavefront OBJ to our mesh: positions, texture coordinates, faces (polygons fanned into triangles, negative
// indices counted from the end), one sub-mesh per "usemtl" group. OBJ is right-handed with +z towards the viewer;
// the engine is left-handed with +z forward, so z is negated and the winding reversed.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace Pack;

/// <summary>
/// Reads the OBJ text in one pass, line by line, into a Mesh. Read collects positions and texture
/// coordinates as they come; each face corner goes through Corner, which resolves its numbers with
/// Index and hands back a vertex index. Indices are checked against what has been read so far, so a
/// face can refer only to lines above it. Statements without a case, such as normals, are skipped
/// without a message.
/// </summary>
internal static class ObjImport
{
    /// <summary>The mesh of an OBJ text; throws <see cref="PackException"/> naming the line of a fault.</summary>
    public static Mesh Read(string text, string name)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var vertices = new List<MeshVertex>();
        // Maps a (position, texture coordinate) pair to its index in vertices, with -1 for no
        // texture coordinate. All groups share it, so a vertex on a material border is stored
        // once.
        var lookup = new Dictionary<(int, int), int>();
        var groups = new List<List<int>> { new() };
        var groupNames = new Dictionary<string, int>();
        int lineNo = 0, current = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank lines and comments are skipped, so faults name the line as an
            // editor numbers it, from 1.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    var p = Floats(parts, 3, lineNo);
                    positions.Add(new Vector3(p[0], p[1], -p[2]));
                    break;
                case "vt":
                    var t = Floats(parts, 2, lineNo);
                    uvs.Add(new Vector2(t[0], t[1]));
                    break;
                case "usemtl":
                    string g = parts.Length > 1 ? parts[1] : "";
                    // A name seen before switches back to its group. The first name takes over
                    // group 0 only while that is still empty: after faces without a material it
                    // gets group 1, and those faces stay a sub-mesh of their own.
                    if (!groupNames.TryGetValue(g, out int gi))
                    {
                        // Faces before the first material share the first group with it.
                        gi = groupNames.Count == 0 && groups[0].Count == 0 ? 0 : groups.Count;
                        if (gi == groups.Count) groups.Add(new());
                        groupNames[g] = gi;
                    }
                    current = gi;
                    break;
                case "f":
                    if (parts.Length < 4) throw new PackException($"{name}.obj line {lineNo}: a face needs three corners");
                    var corners = new int[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++) corners[i - 1] = Corner(parts[i], positions, uvs, vertices, lookup, name, lineNo);
                    // Fan, with the winding reversed for the flipped z.
                    for (int i = 1; i + 1 < corners.Length; i++)
                    {
                        // Corners 0 1 2 3 give the triangles 0 2 1 and 0 3 2.
                        groups[current].Add(corners[0]);
                        groups[current].Add(corners[i + 1]);
                        groups[current].Add(corners[i]);
                    }
                    break;
            }
        }
        if (vertices.Count == 0) throw new PackException($"{name}.obj has no faces");
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices.ToArray());
        // Groups without faces are dropped, so a sub-mesh number is the place among the used
        // groups: if the second of three materials has no faces, the third becomes sub-mesh 1.
        var used = groups.Where(x => x.Count > 0).ToList();
        mesh.SetSubMeshCount(used.Count);
        for (int i = 0; i < used.Count; i++) mesh.SetTriangles(used[i].ToArray(), i);
        return mesh;
    }

    private static int Corner(string corner, List<Vector3> positions, List<Vector2> uvs, List<MeshVertex> vertices,
        Dictionary<(int, int), int> lookup, string name, int lineNo)
    {
        var f = corner.Split('/');
        int pi = Index(f[0], positions.Count, name, lineNo);
        // "7" and "7//2" both give -1 here; a third number is never looked at.
        int ti = f.Length > 1 && f[1].Length > 0 ? Index(f[1], uvs.Count, name, lineNo) : -1;
        if (lookup.TryGetValue((pi, ti), out int existing)) return existing;
        vertices.Add(new MeshVertex(positions[pi], ti >= 0 ? uvs[ti] : Vector2.Zero, Color.White));
        return lookup[(pi, ti)] = vertices.Count - 1;
    }

    private static int Index(string s, int count, string name, int lineNo)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new PackException($"{name}.obj line {lineNo}: '{s}' is not an index");
        // With 8 defined, 1 gives 0, 8 gives 7, -1 gives 7 and -8 gives 0.
        int zero = i > 0 ? i - 1 : count + i;
        // The cast turns a negative result into a huge number, so one comparison refuses both
        // ends: 9 gives 8 and -9 gives -1, both outside 8.
        if ((uint)zero >= (uint)count) throw new PackException($"{name}.obj line {lineNo}: index {i} is outside the {count} defined so far");
        return zero;
    }

    private static float[] Floats(string[] parts, int n, int lineNo)
    {
        // One more than n because parts[0] is the keyword; numbers after the first n are ignored.
        if (parts.Length < n + 1) throw new PackException($"line {lineNo}: expected {n} numbers");
        var r = new float[n];
        for (int i = 0; i < n; i++)
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]))
                throw new PackException($"line {lineNo}: '{parts[i + 1]}' is not a number");
        return r;
    }
}
