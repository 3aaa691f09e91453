using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace Pack.Tests;

public class ObjImportTests
{
    [Fact]
    public void Faces_fan_into_triangles_per_material_with_z_flipped_and_negative_indices()
    {
        // The quad's corners 1 to 4 fan into two triangles that share corner 1. With four
        // positions defined, the indices -3 -2 -1 count back from the newest one and mean vertices
        // 2, 3 and 4; that face has no texture coordinates.
        var mesh = ObjImport.Read("""
            # a quad of two materials and a triangle with relative indices
            v 0 0 1
            v 1 0 1
            v 1 1 1
            v 0 1 1
            vt 0 0
            vt 1 1
            usemtl red
            f 1/1 2/2 3/2 4/1
            usemtl blue
            f -3 -2 -1
            """, "q");
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);           // the quad fanned into two triangles
        Assert.Equal(3, mesh.GetTriangles(1).Length);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Vertices[0].Position);
        // The second corner is written 2/2, so it takes the second vt line, which is 1 1.
        Assert.Equal(Vector2.One, mesh.Vertices[1].Uv);
        // Reversed winding: the first triangle is corners 1, 3, 2 of the face.
        var t = mesh.GetTriangles(0);
        // Negating z mirrors the mesh, so the corner order has to be reversed as well, or the
        // faces would point the other way.
        Assert.Equal(mesh.Vertices[t[0]].Position, new Vector3(0, 0, -1));
        Assert.Equal(mesh.Vertices[t[1]].Position, new Vector3(1, 1, -1));
    }

    /// <summary>
    /// In the first row only one vertex exists, so index 1 is valid and 2 is the first to fail. The
    /// third row has enough vertices but a face of two corners, and the last holds nothing but a
    /// comment.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3", "index 2 is outside")]
    [InlineData("v 0 0 x", "'x' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", "three corners")]
    [InlineData("# nothing", "no faces")]
    public void Faults_name_the_line(string obj, string message)
    {
        var e = Assert.Throws<PackException>(() => ObjImport.Read(obj, "bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_build_packs_obj_files_as_meshes()
    {
        using var src = new SourceFolder();
        src.Write("models/tri.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        src.Map("""{"bundles": [{"name": "res/models.ab", "files": ["models/*.obj"]}]}""");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out).Status);
        var b = AssetBundle.LoadFromFile(Path.Combine(src.Out, "Game_Win/res/models.ab"))!;
        // The asset is named after the file without its extension, and the single triangle keeps
        // its three vertices.
        Assert.Equal(3, b.LoadAsset<Mesh>("tri")!.VertexCount);
    }
}

public class PlatformKindTests
{
    /// <summary>
    /// The test binaries lie in tests/Pack.Tests/bin, then configuration, then framework, so five
    /// steps up lead to the repository root.
    /// </summary>
    private static string Repo => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    [Fact]
    public void Skeletons_named_by_their_settings_and_walkable_areas_pack_into_loadable_assets()
    {
        using var src = new SourceFolder();
        src.Write("chars/hero.json", File.ReadAllBytes(Path.Combine(Repo, "samples/characters/hero.json")));
        src.Write("chars/hero-sheet.png", File.ReadAllBytes(Path.Combine(Repo, "samples/characters/hero-sheet.png")));
        // A plain .json file does not tell its kind, so a settings file named after it with
        // .meta.json added declares the skeleton and names its sheet by asset name.
        src.Write("chars/hero.json.meta.json", """{"kind": "skeleton", "sheet": "hero-sheet"}""");
        src.Write("maps/yard.walkable", """
            {"format": "walkable-area", "version": 1, "areas": [{"index": 0, "name": "Walkable"}],
             "regions": [{"outline": [[0, 0, 0], [10, 0, 0], [10, 0, 10], [0, 0, 10]]}], "obstacles": [{"outline": [[4, 4], [6, 4], [6, 6], [4, 6]]}]}
            """);
        src.Map("""{"bundles": [{"name": "res/hero.ab", "files": ["chars/*"]}, {"name": "res/yard.ab", "files": ["maps/*"]}]}""");
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == 0, err);
        var hero = AssetBundle.LoadFromFile(Path.Combine(src.Out, "Game_Win/res/hero.ab"))!;
        var skeleton = hero.LoadAsset<Skeletal.SkeletonDefinition>("hero");
        Assert.NotNull(skeleton);
        // The skeleton must point to the texture packed in the same bundle, not to a copy of its
        // own.
        Assert.Same(hero.LoadAsset<Texture2D>("hero-sheet"), skeleton!.Sheet.Texture);
        var yard = AssetBundle.LoadFromFile(Path.Combine(src.Out, "Game_Win/res/yard.ab"))!;
        // Loading by the base type Asset proves only that the area was packed and can be read
        // back.
        Assert.NotNull(yard.LoadAsset<Asset>("yard"));
    }

    [Fact]
    public void A_broken_skeleton_or_walkable_area_fails_the_build_with_its_file()
    {
        using var src = new SourceFolder();
        src.Write("bad/hero.json", "{\"bones\": 3}");
        src.Write("bad/hero.json.meta.json", """{"kind": "skeleton"}""");
        src.Map("""{"bundles": [{"name": "res/bad.ab", "files": ["bad/hero.json"]}]}""");
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.Equal(PackExit.DataError, status);
        Assert.Contains("bad/hero.json", err);
        src.Write("bad/x.walkable", "{\"format\": \"walkable-area\"}");
        src.Map("""{"bundles": [{"name": "res/bad.ab", "files": ["bad/x.walkable"]}]}""");
        (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.Equal(PackExit.DataError, status);
        Assert.Contains("bad/x.walkable", err);
    }
}
