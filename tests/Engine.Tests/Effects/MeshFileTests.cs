/*
 * Checks the binary mesh format and how a template configures a particle system. TwoSubMeshes
 * supplies the mesh that is written with MeshFile and then read back through a bundle or damaged
 * on purpose. Bad files must come back as null with an error text, and false counts must be caught
 * before memory is reserved for them. The last test needs no mesh file: it builds a particle
 * system from JSON and runs it for one frame.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Render;
using Engine.Render.Particles;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

public class MeshFileTests
{
    private static Mesh TwoSubMeshes()
    {
        var m = new Mesh { Name = "m" };
        m.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One }, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One });
        m.SetSubMeshCount(2);
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 3, 2 }, 1);
        return m;
    }

    [Fact]
    public void A_mesh_with_its_skin_survives_a_bundle_round_trip()
    {
        // Four weights match the four vertices of the mesh. Values such as 0.25 and 0.75 are exact
        // in binary, so the checks after loading can compare without a tolerance.
        var skin = new MeshSkin([BoneWeight.One(0), BoneWeight.Two(0, 0.25f, 1, 0.75f), BoneWeight.One(1), BoneWeight.One(1)],
            [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        var w = new AssetBundleWriter("res/m.ab");
        w.Add("m", "mesh", MeshFile.Write(TwoSubMeshes(), skin));
        var b = AssetBundle.LoadFromMemory(w.ToBytes())!;
        try
        {
            var mesh = b.LoadAsset<Mesh>("m")!;
            Assert.Equal((4, 2), (mesh.VertexCount, mesh.SubMeshCount));
            Assert.Equal([1, 3, 2], mesh.GetTriangles(1).ToArray());
            Assert.Equal(Vector2.One, mesh.Vertices[3].Uv);
            // The same entry name answers for both types: the file holds mesh and skin together,
            // and the requested type picks which one is returned.
            var back = b.LoadAsset<MeshSkin>("m")!;
            Assert.Equal(0.75f, back.Weights[1].Weight1);
            Assert.Equal(Matrix4x4.CreateTranslation(-1, 0, 0), back.BindPoses[1]);
        }
        finally { b.Unload(true); }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("foreign")]
    [InlineData("bad index")]
    public void Damaged_mesh_files_give_an_error(string what)
    {
        var bytes = MeshFile.Write(TwoSubMeshes());
        // Cutting five bytes breaks into the last two indices. The foreign text is 44 bytes long,
        // so it has to fail on its opening mark and not for being too short for a header.
        bytes = what switch
        {
            "truncated" => bytes[..^5],
            "foreign" => Encoding.ASCII.GetBytes("OBJ?" + new string(' ', 40)),
            _ => Corrupt(bytes),
        };
        Assert.Null(MeshFile.Read(bytes, "m", out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// At 32 bytes a vertex the first case claims 512 MiB. The second claims 60 million four-byte
    /// indices, 240 MB, for a sub-mesh. The file itself has 17 bytes.
    /// </summary>
    [Theory]
    [InlineData(16_777_216, 1, 0)]   // as many vertices as allowed, none present
    [InlineData(0, 256, 60_000_000)] // a huge index list in every sub-mesh, none present
    public void Counts_larger_than_the_file_are_refused_before_anything_that_size_is_made(int vertices, int subMeshes, int indices)
    {
        // The layout is a four-byte mark, the vertex count at 4, the sub-mesh count at 8, a single
        // byte at 12 left at zero, and the first index count at 13.
        var bytes = new byte[4 + 4 + 4 + 1 + 4];
        "GHM1"u8.CopyTo(bytes);
        BitConverter.GetBytes(vertices).CopyTo(bytes, 4);
        BitConverter.GetBytes(subMeshes).CopyTo(bytes, 8);
        BitConverter.GetBytes(indices).CopyTo(bytes, 13);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(MeshFile.Read(bytes, "m", out var error));
        Assert.Contains("truncated", error);
        // The error alone would not show that the sizes were checked first, so the bytes allocated
        // on this thread during the read must also stay under 1 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "a tiny file made a large allocation");

        // A file exactly as long as its counts say still reads (32 bytes a vertex, as documented).
        var tri = new Mesh();
        tri.SetVertices(new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY }, new System.Numerics.Vector2[3]);
        tri.SetTriangles(new[] { 0, 1, 2 });
        var exact = MeshFile.Write(tri);
        // 13 header bytes, 96 for three vertices, 4 for the index count and 12 for three indices
        // make 125. This guards against a size check that is one byte too strict.
        Assert.Equal(13 + 3 * 32 + 4 + 3 * 4, exact.Length);
        Assert.NotNull(MeshFile.Read(exact, "tri", out _));
    }

    // The last index of the second sub-mesh is the file's last four bytes.
    private static byte[] Corrupt(byte[] b)
    {
        var c = (byte[])b.Clone();
        // The mesh has four vertices, so 3 is the highest valid index and 99 points outside. The
        // length stays right, which leaves the index as the only fault.
        BitConverter.GetBytes(99).CopyTo(c, c.Length - 4);
        return c;
    }

    [Fact]
    public void A_template_carries_a_particle_system_with_curves_and_bursts()
    {
        using var log = new LogCapture();
        EngineLoop.Reset(new ManualClock(0.1));
        var json = """
            {"name": "Sparks", "components": [
              {"type": "ParticleSystem", "properties": {"PlayOnAwake": false, "EmissionRate": 0, "Shape": "Circle", "StartLifetime": [2, 2],
                "Bursts": [{"time": 0, "count": 12}], "SizeOverLifetime": [[0, 1], [1, 0]], "ColorOverLifetime": [[0, "#FFFFFF"], [1, "#FF000000"]]}},
              {"type": "ParticleRenderer", "properties": {"SortingOrder": 4}}]}
            """;
        var t = NodeTemplate.FromJson(Encoding.UTF8.GetBytes(json), "Sparks", (_, _) => null)!;
        var node = t.Instantiate();
        var ps = node.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleShape.Circle, ps.Shape);
        // The size curve runs from 1 at birth to 0 at death, so halfway through it gives 0.5.
        Assert.Equal(0.5f, ps.SizeOverLifetime!.Evaluate(0.5f));
        ps.Play();
        EngineLoop.Step();
        // With an emission rate of 0 the burst at time 0 is the only source, and a lifetime of 2 s
        // outlasts the single 0.1 s step.
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(4, node.GetComponent<ParticleRenderer>()!.SortingOrder);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Warning);
    }
}
