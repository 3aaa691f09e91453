// The mesh file format (kind "mesh" in bundles; docs/formats/mesh.md): vertices, sub-meshes of 32-bit
// indices, and optionally a skin (bind poses and four weighted bones per vertex). Little-endian throughout.
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Bundles;

namespace Engine.Render;

/// <summary>Reads and writes mesh files.</summary>
public static class MeshFile
{
    /// <summary>
    /// Write puts these four bytes first and Read compares them before parsing anything, so
    /// changing them makes existing files fail with "not a mesh file".
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "GHM1"u8;
    /// <summary>
    /// Inclusive limits that Read enforces. MaxIndices applies to each sub-mesh separately, not to
    /// their sum.
    /// </summary>
    private const int MaxVertices = 1 << 24, MaxIndices = 1 << 26, MaxSubMeshes = 256, MaxBones = 1024;

    /// <summary>The bytes of a mesh file for <paramref name="mesh"/> and its optional <paramref name="skin"/>.</summary>
    public static byte[] Write(Mesh mesh, MeshSkin? skin = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // The order of writes is the format itself: nothing is tagged, so Read must consume the
        // same fields in the same order and widths. The header takes 4 + 4 + 4 + 1 = 13 bytes.
        w.Write(Magic);
        w.Write(mesh.VertexCount);
        w.Write(mesh.SubMeshCount);
        // Bit 0 tells Read whether a skin block follows the last sub-mesh.
        w.Write((byte)(skin != null ? 1 : 0));
        foreach (var v in mesh.Vertices)
        {
            w.Write(v.Position.X); w.Write(v.Position.Y); w.Write(v.Position.Z);
            w.Write(v.Uv.X); w.Write(v.Uv.Y);
            w.Write(v.Color);
            w.Write(v.Uv2.X); w.Write(v.Uv2.Y);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            w.Write(tris.Length);
            foreach (int i in tris) w.Write(i);
        }
        if (skin != null)
        {
            w.Write(skin.BindPoses.Length);
            foreach (var m in skin.BindPoses)
                for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) w.Write(m[r, c]);
            // No weight count is stored, because Read takes one entry per mesh vertex. The skin
            // therefore needs at least VertexCount weights, or the index throws.
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var b = skin.Weights[i];
                // Four 16-bit bone indices and four floats make 24 bytes per vertex, the figure
                // Read uses in its size check.
                w.Write((ushort)b.Bone0); w.Write((ushort)b.Bone1); w.Write((ushort)b.Bone2); w.Write((ushort)b.Bone3);
                w.Write(b.Weight0); w.Write(b.Weight1); w.Write(b.Weight2); w.Write(b.Weight3);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh file; null with an error text when it is truncated, foreign or inconsistent.</summary>
    public static (Mesh Mesh, MeshSkin? Skin)? Read(byte[] bytes, string name, out string? error)
    {
        error = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
            // Requiring 13 bytes up front means the header reads below cannot run off the end.
            if (bytes.Length < 13 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) { error = "not a mesh file"; return null; }
            r.ReadBytes(4);
            int vc = r.ReadInt32(), sc = r.ReadInt32();
            byte flags = r.ReadByte();
            // A mesh with zero vertices is accepted, but it must still declare at least one
            // sub-mesh.
            if (vc is < 0 or > MaxVertices || sc is < 1 or > MaxSubMeshes) { error = $"{vc} vertices or {sc} sub-meshes are out of range"; return null; }
            // Counts are checked against the bytes present before anything of their size is made.
            if (Remaining(r) < (long)vc * VertexBytes) { error = "the file is truncated"; return null; }
            var verts = new MeshVertex[vc];
            for (int i = 0; i < vc; i++)
                verts[i] = new MeshVertex(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadUInt32())
                { Uv2 = new Vector2(r.ReadSingle(), r.ReadSingle()) };
            var mesh = new Mesh { Name = name };
            mesh.SetVertices(verts);
            mesh.SetSubMeshCount(sc);
            for (int s = 0; s < sc; s++)
            {
                // This count is read without a size check; if the file ends here, the
                // EndOfStreamException handler reports truncation.
                int n = r.ReadInt32();
                // Zero indices pass, giving an empty sub-mesh, while 7 is refused because it
                // leaves a partial triangle.
                if (n is < 0 or > MaxIndices || n % 3 != 0) { error = $"sub-mesh {s} has {n} indices (not triangles)"; return null; }
                if (Remaining(r) < n * 4L) { error = "the file is truncated"; return null; }
                var idx = new int[n];
                for (int i = 0; i < n; i++)
                {
                    idx[i] = r.ReadInt32();
                    // The unsigned cast covers both ends in one test: -1 becomes 4294967295, which
                    // is beyond any vertex count.
                    if ((uint)idx[i] >= (uint)vc) { error = $"sub-mesh {s} refers to vertex {idx[i]} of {vc}"; return null; }
                }
                mesh.SetTriangles(idx, s);
            }
            // Only bit 0 is examined, and bytes left after the last sub-mesh are ignored.
            if ((flags & 1) == 0) return (mesh, null);
            int bc = r.ReadInt32();
            if (bc is < 1 or > MaxBones) { error = $"{bc} bones are out of range"; return null; }
            // Each pose is 16 floats, or 64 bytes, so 2 bones and 100 vertices need 128 + 2400 =
            // 2528 bytes. The long arithmetic keeps the sum from overflowing.
            if (Remaining(r) < bc * 64L + vc * 24L) { error = "the file is truncated"; return null; }
            var poses = new Matrix4x4[bc];
            for (int b = 0; b < bc; b++)
            {
                var m = new Matrix4x4();
                for (int row = 0; row < 4; row++) for (int c = 0; c < 4; c++) m[row, c] = r.ReadSingle();
                poses[b] = m;
            }
            var weights = new BoneWeight[vc];
            for (int i = 0; i < vc; i++)
                weights[i] = new BoneWeight
                {
                    Bone0 = r.ReadUInt16(), Bone1 = r.ReadUInt16(), Bone2 = r.ReadUInt16(), Bone3 = r.ReadUInt16(),
                    Weight0 = r.ReadSingle(), Weight1 = r.ReadSingle(), Weight2 = r.ReadSingle(), Weight3 = r.ReadSingle(),
                };
            // The MeshSkin constructor throws ArgumentException when a non-zero weight names a
            // bone without a pose; the handler below turns that into the error text.
            return (mesh, new MeshSkin(weights, poses) { Name = name });
        }
        catch (EndOfStreamException) { error = "the file is truncated"; return null; }
        catch (ArgumentException e) { error = e.Message; return null; }
    }

    /// <summary>
    /// Position 12, Uv 8, packed colour 4 and Uv2 8 bytes; it must match what Write emits per
    /// vertex.
    /// </summary>
    private const int VertexBytes = 32;

    private static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;
}

/// <summary>Bundle decoder of the kind "mesh": a <see cref="Mesh"/>, and its <see cref="MeshSkin"/> when the file has one.</summary>
internal sealed class MeshDecoder : IAssetDecoder
{
    /// <summary>
    /// Boxing the nullable tuple yields null on failure and a plain tuple on success, which is what
    /// Finish unboxes.
    /// </summary>
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error) => MeshFile.Read(bytes, entry.Name, out error);

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        var (mesh, skin) = ((Mesh, MeshSkin?))decoded;
        // The mesh comes first in the result, with the skin after it only when the file had one.
        return skin == null ? [mesh] : [mesh, skin];
    }
}
