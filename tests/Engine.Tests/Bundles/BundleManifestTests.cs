/*
 * Checks how a manifest flattens a dependency graph and how it survives storage. One test resolves
 * a cyclic graph in memory and repeats a lookup after a JSON round trip. The other puts the same
 * JSON form into a root bundle and loads it back as a typed asset.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class BundleManifestTests
{
    [Fact]
    public void All_dependencies_are_transitive_depth_first_once_each_and_finite_with_cycles()
    {
        var m = new BundleManifest(new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"], ["b"] = ["d", "c"], ["c"] = ["a", "e"], ["d"] = [], ["x"] = ["x"],
        });
        // The walk lists b, then b's own d and c, then c's e. The edge from c back to a is dropped
        // because a is the start, and a's direct c is already listed.
        Assert.Equal(["b", "d", "c", "e"], m.GetAllDependencies("a"));
        Assert.Equal(["a", "b", "d", "e"], m.GetAllDependencies("c"));
        Assert.Empty(m.GetAllDependencies("x"));       // a bundle never depends on itself
        Assert.Empty(m.GetAllDependencies("unknown"));

        var back = BundleManifest.FromJson(m.ToJson(), out var error)!;
        Assert.Null(error);
        Assert.Equal(m.GetAllDependencies("a"), back.GetAllDependencies("a"));
        Assert.Null(BundleManifest.FromJson("{\"bundles\": 3}"u8.ToArray(), out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void The_manifest_loads_from_a_root_bundle_under_its_fixed_name()
    {
        var w = new AssetBundleWriter("Game_Win");
        w.Add(BundleManifest.AssetName, "manifest", new BundleManifest(new Dictionary<string, string[]> { ["a"] = ["b"] }).ToJson());
        var root = AssetBundle.LoadFromMemory(w.ToBytes())!;
        try { Assert.Equal(["b"], root.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies("a")); }
        finally { root.Unload(true); }
    }
}
