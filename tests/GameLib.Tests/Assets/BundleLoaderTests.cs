/*
 * Exercises the bundle loader on real files with chosen dependency lists: reference counts, shared
 * and missing dependencies, cycles and shutdown. Each test describes its dependencies as a
 * dictionary, from which the world writes the files and the manifest before launching. Opening
 * files takes several frames, so the tests step until the callbacks have run; a bundle that is
 * already open calls back inside the request.
 */
using Engine;
using Engine.Bundles;

namespace GameLib.Tests.Assets;

public class BundleLoaderTests
{
    [Fact]
    public void Dependencies_open_counted_and_close_with_the_last_release()
    {
        using var w = new AssetWorld(new() { ["a.ab"] = ["b.ab", "c.ab"], ["b.ab"] = [], ["c.ab"] = [] });
        var got = new List<AssetBundle?>();
        BundleLoader.Instance.LoadAssetBundle("a.ab", ab => got.Add(ab));
        Assert.Empty(got); // the files open in the background
        w.World.RunUntil(() => got.Count == 1, "a.ab with its dependencies");
        Assert.Equal("a.ab", got[0]!.Name);
        Assert.True(AssetWorld.IsOpen("b.ab") && AssetWorld.IsOpen("c.ab"));

        BundleLoader.Instance.LoadAssetBundle("a.ab", ab => got.Add(ab));
        Assert.Equal(2, got.Count); // everything open: the callback runs inside the call
        // Each request counts the bundle and its dependencies once, so two requests give 2 for all
        // three.
        Assert.Equal([2, 2, 2], new[] { w.Count("a.ab"), w.Count("b.ab"), w.Count("c.ab") });

        // The first release lowers the counts from 2 to 1, so everything stays open until the
        // second one.
        BundleLoader.Instance.UnloadBundle("a.ab", false);
        Assert.True(AssetWorld.IsOpen("a.ab"));
        BundleLoader.Instance.UnloadBundle("a.ab", false);
        Assert.False(AssetWorld.IsOpen("a.ab") || AssetWorld.IsOpen("b.ab") || AssetWorld.IsOpen("c.ab"));
        Assert.Contains("AssetBundle Unload True :c.ab", w.World.Messages);
    }

    [Fact]
    public void Callers_joining_a_shared_dependency_all_wait_for_it_and_share_its_failure()
    {
        using var w = new AssetWorld(new() { ["a.ab"] = ["c.ab"], ["d.ab"] = ["c.ab"], ["e.ab"] = ["missing.ab"], ["f.ab"] = ["missing.ab"], ["c.ab"] = [] });
        var got = new Dictionary<string, AssetBundle?>();
        foreach (var n in new[] { "a.ab", "d.ab", "e.ab", "f.ab" }) BundleLoader.Instance.LoadAssetBundle(n, ab => got[n] = ab);
        // Both a.ab and d.ab hold c.ab from the moment of the request, before its file has opened.
        Assert.Equal(2, w.Count("c.ab"));
        w.World.RunUntil(() => got.Count == 4, "all four callbacks");
        Assert.NotNull(got["a.ab"]);
        Assert.NotNull(got["d.ab"]);
        Assert.Null(got["e.ab"]);   // e opened, but its dependency did not
        Assert.Null(got["f.ab"]);
        // The bundle's own file stays open although its caller received null.
        Assert.True(AssetWorld.IsOpen("e.ab"));
        Assert.Contains("加载失败：missing.ab", w.World.Messages);
    }

    [Fact]
    public void Cyclic_dependencies_give_finite_lists_and_an_uninitialised_loader_never_calls_back()
    {
        using var w = new AssetWorld(new() { ["x.ab"] = ["y.ab"], ["y.ab"] = ["x.ab"] });
        // A cycle back to the bundle lists the bundle itself; the request still completes, once.
        Assert.Equal(["y.ab", "x.ab"], BundleLoader.Instance.GetBundleAllDep("x.ab"));
        // The same instance comes back, so the list is worked out once and then kept; callers
        // share it.
        Assert.Same(BundleLoader.Instance.GetBundleAllDep("x.ab"), BundleLoader.Instance.GetBundleAllDep("x.ab"));
        int calls = 0;
        BundleLoader.Instance.LoadAssetBundle("x.ab", ab => { Assert.NotNull(ab); calls++; });
        w.World.RunUntil(() => calls == 1, "the cycle to load");
        // Extra frames give a wrongly repeated callback time to show up.
        w.World.Step(3);
        Assert.Equal(1, calls);

        GameMgr.Instance.StartCoroutine(BundleLoader.Instance.Dispose());
        w.World.RunUntil(() => !BundleLoader.Instance.IsInitialized, "the dispose");
        BundleLoader.Instance.LoadAssetBundle("x.ab", _ => calls++);
        w.World.Step(3);
        // Still 1: the refused request only logs an error, so a caller waiting for its callback
        // would wait for good.
        Assert.Equal(1, calls);
        Assert.Contains(w.World.Logs, l => l.Type == LogType.Error && l.Message == "BundleLoader 未初始化完成");
    }
}
