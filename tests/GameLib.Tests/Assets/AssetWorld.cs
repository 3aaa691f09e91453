using Engine;
using Engine.Bundles;
using GameLib.Tests.Core;

namespace GameLib.Tests.Assets;

/// <summary>A launched desktop game with bundle files of its own: each bundle holds text assets named as given,
/// and the root bundle's manifest lists the dependencies.</summary>
internal sealed class AssetWorld : IDisposable
{
    public AssetWorld(Dictionary<string, string[]> deps, Dictionary<string, string[]>? assets = null)
    {
        World = new BootWorld();
        BootWorld.BuildFirstScene();
        // The packaged (and, on the desktop, hot-update) directory is the working directory's Game_Win.
        Directory.CreateDirectory(Path.Combine(World.Root, "Game_Win"));
        var root = new AssetBundleWriter("Game_Win");
        root.Add(BundleManifest.AssetName, "manifest", new BundleManifest(deps).ToJson());
        root.Write(Path.Combine(World.Root, "Game_Win", "Game_Win"));
        foreach (var name in deps.Keys.Concat(deps.Values.SelectMany(v => v)).Distinct())
        {
            if (Missing.Contains(name)) continue;
            var w = new AssetBundleWriter(name);
            foreach (var a in assets?.GetValueOrDefault(name) ?? ["a"]) w.Add(a, "text", System.Text.Encoding.UTF8.GetBytes(name + "/" + a));
            w.Write(Path.Combine(World.Root, "Game_Win", name));
        }
        World.RunLaunch();
        Assert.True(BundleLoader.Instance.IsInitialized);
    }

    /// <summary>Bundle names that have no file.</summary>
    public static HashSet<string> Missing { get; } = new() { "missing.ab" };

    public BootWorld World { get; }

    public int Count(string bundle) => BundleLoader.Instance.Bundles.TryGetValue(bundle, out var i) ? i.refc : 0;

    public static bool IsOpen(string bundle) => AssetBundle.FindOpen(bundle) != null;

    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        World.Dispose();
    }
}
