/*
 * Exercises the asset loader on real bundle files: grouping of requests, caching with reference
 * counts, the limit on parallel loads, preloading and shutdown. Each test launches its own world,
 * sends requests to the loader's singleton and steps frames until the callbacks have run. A cached
 * asset answers inside the call, so those results are asserted without stepping. The asset loader
 * sits on the bundle loader, which is why some tests also look at whether a bundle is still open.
 */
using Engine;
using Engine.Assets;

namespace GameLib.Tests.Assets;

public class AssetLoaderTests
{
    /// <summary>
    /// World(2) gives b0.ab and b1.ab, neither with dependencies, each holding the assets "one" and
    /// "two".
    /// </summary>
    private static AssetWorld World(int bundles = 1) => new(
        Enumerable.Range(0, bundles).ToDictionary(i => $"b{i}.ab", _ => Array.Empty<string>()),
        Enumerable.Range(0, bundles).ToDictionary(i => $"b{i}.ab", _ => new[] { "one", "two" }));

    /// <summary>
    /// The world writes each text as bundle/asset, so the content proves which asset arrived.
    /// </summary>
    private static string Text(Asset? a) => ((TextAsset)a!).Text;

    [Fact]
    public void Requests_of_one_frame_share_one_open_and_answer_in_order()
    {
        using var w = World();
        var order = new List<string>();
        AssetLoader.Instance.CreateUObject("b0.ab", "two", a => order.Add(Text(a)));
        AssetLoader.Instance.CreateUObject("b0.ab", "one", a => order.Add(Text(a)));
        AssetLoader.Instance.CreateUObject("b0.ab", "nope", a => order.Add(a == null ? "null" : "?"));
        // Loads are counted per bundle, not per request: three requests for b0.ab make one.
        Assert.Equal(1, AssetLoader.Instance.LoadingCount);
        w.World.RunUntil(() => order.Count == 3, "the pass");
        Assert.Equal(["b0.ab/two", "b0.ab/one", "null"], order);
        Assert.Equal(0, AssetLoader.Instance.LoadingCount);
        Assert.False(AssetWorld.IsOpen("b0.ab")); // not retained: closed after its pass, objects kept
    }

    [Fact]
    public void Cached_assets_answer_at_once_and_need_as_many_releases_as_requests()
    {
        using var w = World();
        Asset? first = null;
        AssetLoader.Instance.CreateUObject("B0.AB", "one", a => first = a); // capitals reach the lower-case entry
        w.World.RunUntil(() => first != null, "the first load");
        Asset? second = null;
        AssetLoader.Instance.CreateUObject("b0.ab", "one", a => second = a);
        Assert.Same(first, second);
        // Two requests, one object: each request adds a reference, including the one served from
        // the cache.
        Assert.Equal(2, AssetLoader.Instance.GetAsset("b0.ab", "one")!.refc);
        // The lookup takes the key as given, unlike the request above, so capitals find nothing.
        Assert.Null(AssetLoader.Instance.GetAsset("B0.AB", "one"));
        // Brings the count from 2 to 1, so the object must live on; the second release reaches 0
        // and destroys it.
        AssetLoader.Instance.DestroyAsset("b0.ab", "one");
        Assert.False(first!.IsDestroyed);
        AssetLoader.Instance.DestroyAsset("b0.ab", "one");
        Assert.True(first.IsDestroyed);
        Assert.Null(AssetLoader.Instance.GetAsset("b0.ab", "one"));
    }

    [Fact]
    public void Five_second_priority_loads_run_at_once_and_first_priority_bypasses_the_bound()
    {
        using var w = World(7);
        int done = 0;
        // Six different bundles, because requests for the same one would share a load. Five start
        // and the sixth waits its turn.
        for (int i = 0; i < 6; i++) AssetLoader.Instance.CreateUObject($"b{i}.ab", "one", _ => done++);
        Assert.Equal(5, AssetLoader.Instance.LoadingCount);
        AssetLoader.Instance.CreateUObject("b6.ab", "one", _ => done++, AssetPriority.First);
        // Five bounded loads plus the urgent one; b5.ab is still waiting.
        Assert.Equal(6, AssetLoader.Instance.LoadingCount);
        w.World.RunUntil(() => done == 7, "all seven");
        Assert.Equal(0, AssetLoader.Instance.LoadingCount);
    }

    [Fact]
    public void Preloading_retains_the_bundle_and_a_second_preload_answers_at_once()
    {
        using var w = World();
        int calls = 0;
        AssetLoader.Instance.PreloadUObject("b0.ab", () => calls++);
        w.World.RunUntil(() => calls == 1, "the preload");
        Assert.True(AssetWorld.IsOpen("b0.ab"));
        AssetLoader.Instance.PreloadUObject("b0.ab", () => calls++);
        Assert.Equal(2, calls);
        // A preload is cached under the empty asset name, and the repeated preload leaves its
        // count at 1.
        Assert.Equal(1, AssetLoader.Instance.GetAsset("b0.ab", "")!.refc);
        // The preload entry has to be dropped explicitly: while it is cached, the bundle stays
        // open.
        AssetLoader.Instance.DestroyAsset("b0.ab", "", withoutref: true);
        Assert.False(AssetWorld.IsOpen("b0.ab")); // the retained bundle is released with its last asset
    }

    [Fact]
    public void An_asset_destroyed_with_its_retained_bundle_is_loaded_again_not_handed_out_dead()
    {
        using var w = World();
        int ready = 0;
        AssetLoader.Instance.PreloadUObject("b0.ab", () => ready++);
        w.World.RunUntil(() => ready == 1, "the preload");
        Asset? one = null, two = null;
        AssetLoader.Instance.CreateUObject("b0.ab", "one", a => one = a);
        AssetLoader.Instance.CreateUObject("b0.ab", "two", a => two = a);
        w.World.RunUntil(() => one != null && two != null, "both assets");
        // Releasing "one" and the preload releases the retained bundle twice: it closes and destroys everything
        // loaded from it, "two" included, though "two" is still cached with a reference.
        AssetLoader.Instance.DestroyAsset("b0.ab", "one");
        AssetLoader.Instance.DestroyAsset("b0.ab", "", withoutref: true);
        Assert.True(two!.IsDestroyed);
        Asset? again = null;
        // A separate flag is needed because a null answer would look the same as no answer yet.
        bool answered = false;
        AssetLoader.Instance.CreateUObject("b0.ab", "two", a => { again = a; answered = true; });
        w.World.RunUntil(() => answered, "the second request");
        Assert.NotNull(again);
        Assert.False(again!.IsDestroyed);
        Assert.Equal("b0.ab/two", Text(again));
    }

    [Fact]
    public void Requests_while_the_bundle_loader_is_not_ready_get_nothing_and_do_not_stall_the_restart()
    {
        using var w = World();
        // Only the bundle loader is shut down; the asset loader stays up and has to cope with
        // requests it cannot serve.
        GameMgr.Instance.StartCoroutine(BundleLoader.Instance.Dispose());
        w.World.RunUntil(() => !BundleLoader.Instance.IsInitialized, "the bundle loader's dispose");
        int calls = 0;
        AssetLoader.Instance.CreateUObject("b0.ab", "one", a => { Assert.Null(a); calls++; });
        w.World.RunUntil(() => calls == 1, "the request to fail");
        // The failed request must give its slot back, or the dispose below could wait for it
        // without end.
        Assert.Equal(0, AssetLoader.Instance.LoadingCount);
        bool disposed = false;
        GameMgr.Instance.StartCoroutine(Then(AssetLoader.Instance.Dispose(), () => disposed = true));
        w.World.RunUntil(() => disposed, "the asset loader's dispose");
    }

    /// <summary>
    /// Runs the action only after the nested routine has finished, which turns the end of a
    /// coroutine into a flag a test can wait on.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }
}
