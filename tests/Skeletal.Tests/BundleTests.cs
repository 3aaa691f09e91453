/*
 * Packs the sample hero into in-memory bundles and loads it back by asset name, with its sheet in
 * the same bundle or in another. Open does the packing and loading for each test. The constructor
 * resets the engine and registers the skeleton asset kind, which has to happen before a skeleton
 * is loaded; Dispose unloads the bundles, since they stay open process-wide and tests reuse names
 * such as chars/hero.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace Skeletal.Tests;

/// <summary>Skeletons as bundle assets: packed with their sheet, loaded by name, referenced from node templates; bad entries fail cleanly.</summary>
public sealed class BundleTests : IDisposable
{
    private readonly byte[] json = File.ReadAllBytes(SampleHero.JsonPath);
    private readonly byte[] sheet = File.ReadAllBytes(Path.Combine(SampleHero.Folder, "hero-sheet.png"));

    public BundleTests()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        SkeletonAssets.Register();
    }

    public void Dispose() => AssetBundle.UnloadAll(true);

    /// <summary>
    /// Writes the assets to a byte array and opens it as a bundle, with no file involved. Meta is
    /// optional data stored with an entry; the skeleton tests use it to say where the sheet is. A
    /// bundle that does not open throws here, so tests never go on with null.
    /// </summary>
    private static AssetBundle Open(string name, params (string Name, string Kind, byte[] Bytes, object? Meta)[] assets)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var a in assets) writer.Add(a.Name, a.Kind, a.Bytes, a.Meta);
        return AssetBundle.LoadFromMemory(writer.ToBytes(), name) ?? throw new InvalidOperationException("bundle did not open");
    }

    [Fact]
    public void A_packed_skeleton_loads_with_its_sheet_and_animates()
    {
        // The skeleton entry has no metadata, so its sheet is found in the same bundle under the
        // name hero-sheet.
        var bundle = Open("chars/hero", ("hero", SkeletonAssets.Kind, json, null), ("hero-sheet", "texture", sheet, null));
        var data = bundle.LoadAsset<SkeletonDefinition>("hero")!;
        Assert.Equal("hero", data.Name);
        Assert.Equal(20, data.Bones.Count);
        // Both ways of loading must give the same texture object, not two decoded copies.
        Assert.Same(bundle.LoadAsset<Texture2D>("hero-sheet"), data.Sheet.Texture);
        Assert.Same(data.Sheet.Texture, data.Material.MainTexture);
        var animator = SkeletalAnimator.CreateNode(data);
        animator.Player!.Play(0, "walk", true);
        EngineLoop.Step();
        Assert.True(animator.Mesh.VertexCount > 0);
    }

    [Fact]
    public void A_skeleton_saved_with_a_byte_order_mark_loads()
    {
        // Puts the UTF-8 byte order mark in front of the JSON and leaves the rest unchanged.
        var marked = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(json).ToArray();
        var bundle = Open("chars/hero", ("hero", SkeletonAssets.Kind, marked, null), ("hero-sheet", "texture", sheet, null));
        Assert.NotNull(bundle.LoadAsset<SkeletonDefinition>("hero"));
    }

    [Fact]
    public void The_sheet_can_live_in_another_bundle_named_by_the_entry()
    {
        // The returned bundle is not kept because it stays open until Dispose. It has to be open
        // before the skeleton loads, as the entry refers to it in the form bundle:asset.
        Open("chars/sheets", ("hero-sheet", "texture", sheet, null));
        var bundle = Open("chars/hero", ("hero", SkeletonAssets.Kind, json, new { sheet = "chars/sheets:hero-sheet" }));
        Assert.NotNull(bundle.LoadAsset<SkeletonDefinition>("hero")!.Sheet.Texture);
    }

    [Fact]
    public void A_node_template_sets_the_skeleton_on_its_animator()
    {
        // Definition is given as a plain asset name and resolves to the skeleton packed beside the
        // template.
        var template = """
        { "name": "Hero", "components": [ { "type": "SkeletalAnimator", "properties": { "Definition": "hero", "TimeScale": 2 } } ] }
        """;
        var bundle = Open("chars/hero", ("hero", SkeletonAssets.Kind, json, null), ("hero-sheet", "texture", sheet, null),
            ("hero-node", "template", Encoding.UTF8.GetBytes(template), null));
        var node = bundle.LoadAsset<NodeTemplate>("hero-node")!.Instantiate();
        var animator = node.GetComponent<SkeletalAnimator>()!;
        Assert.Equal(2f, animator.TimeScale);
        Assert.Equal("hero", animator.Definition!.Name);
        Assert.NotNull(animator.Renderer);
        Assert.True(animator.Renderer!.Bounds.Size.Y > 1.9f); // built and meshed when it woke
    }

    [Theory]
    [InlineData("{ \"skeletonFormat\": 1 }", true, "missing \"name\"")]
    [InlineData("not json", true, "not valid JSON")]
    [InlineData(null, false, "its sheet texture 'hero-sheet' is not in an open bundle")]
    public void Bad_entries_fail_the_load_with_a_log_line(string? text, bool withSheet, string message)
    {
        // Capture starts before the load, because the failure shows up only as a null result and a
        // log line, not as an exception.
        using var logs = new LogCapture();
        // A null text means the valid hero JSON is used, so in that row the missing sheet is the
        // only thing that can fail.
        var bytes = text == null ? json : Encoding.UTF8.GetBytes(text);
        var bundle = withSheet
            ? Open("chars/bad", ("hero", SkeletonAssets.Kind, bytes, null), ("hero-sheet", "texture", sheet, null))
            : Open("chars/bad", ("hero", SkeletonAssets.Kind, bytes, null));
        Assert.Null(bundle.LoadAsset<SkeletonDefinition>("hero"));
        Assert.Contains(logs.Entries, l => l.Message.Contains(message));
    }
}
