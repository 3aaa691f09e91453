// Hands out assets by bundle name and asset name: cached with reference counts; all requests for one bundle
// are served by a single open (a "pass"); passes start by priority with a bound on concurrent loads; a bundle
// closes again once its pass ended, unless it is retained.
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace GameLib;

/// <summary>Loads assets from bundles by priority and caches them with reference counts.</summary>
public sealed class AssetLoader
{
    /// <summary>The current run's AssetLoader (made by the host object on first use).</summary>
    public static AssetLoader Instance => HostRun.Current.AssetLoader;

    /// <summary>Bound on bundles loading at once at priority <see cref="AssetPriority.Second"/>.</summary>
    public const int MaxLoadingCount = 5;

    /// <summary>Not read by the host.</summary>
    public bool openLog;

    private readonly Dictionary<string, List<LoadRequest>> loadRequests = new();
    private readonly Dictionary<string, AssetInfo> assets = new();
    private readonly Dictionary<string, AssetInfo>.AlternateLookup<ReadOnlySpan<char>> lookup;
    private readonly Queue<string> loadQueue = new();
    private readonly Queue<string> loadQueue2 = new();
    private readonly Dictionary<string, int> retainABList = new();
    private int loadingCount;
    private bool isCleaning;

    private readonly BundleLoader bundles;
    private readonly RoutineRunner routines;

    /// <summary>Creates the (empty) loader of a run: bundles open through <paramref name="bundles"/>, passes run on <paramref name="routines"/>.</summary>
    internal AssetLoader(BundleLoader bundles, RoutineRunner routines)
    {
        this.bundles = bundles;
        this.routines = routines;
        lookup = assets.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Bundles taken from the queues whose pass has not ended.</summary>
    public int LoadingCount => loadingCount;

    /// <summary>Obtains an asset (cached, or loaded in its bundle's pass); <paramref name="callback"/> gets it or null.</summary>
    public void CreateUObject(string bundleName, string assetName, AssetLoadComplete? callback, AssetPriority priority = AssetPriority.Second, bool retain = false)
    {
        if (isCleaning) return;
        bundleName = bundleName.ToLowerInvariant();
        if (retain) retainABList.TryAdd(bundleName, 1);
        if (Cached(bundleName, assetName) is { } info)
        {
            if (!info.uobj.IsDestroyed)
            {
                info.refc++;
                Call(callback, info.uobj);
                return;
            }
            // Destroyed meanwhile (its retained bundle closed with its objects): load it again, never hand it out dead.
            assets.Remove(bundleName + assetName);
        }
        CreateLoadAsset(bundleName, assetName, callback, priority);
    }

    /// <summary>Makes sure a whole bundle is loaded and retained; <paramref name="callback"/> runs when it is.</summary>
    public void PreloadUObject(string bundleName, Action? callback)
    {
        if (GetAsset(bundleName, "") is not { uobj.IsDestroyed: false }) CreateUObject(bundleName, "", _ => callback?.Invoke(), AssetPriority.Second, true);
        else callback?.Invoke();
    }

    /// <summary>The cached entry, or null; no loading, no count change, names taken as given.</summary>
    public AssetInfo? GetAsset(string bundleName, string assetName) => Cached(bundleName, assetName);

    // The cache key is the two names joined; looked up without building the joined string, so a hit allocates nothing.
    private AssetInfo? Cached(string bundleName, string assetName)
    {
        int length = bundleName.Length + assetName.Length;
        char[]? rented = length > 256 ? System.Buffers.ArrayPool<char>.Shared.Rent(length) : null;
        Span<char> key = rented ?? stackalloc char[256];
        key = key[..length];
        bundleName.AsSpan().CopyTo(key);
        assetName.AsSpan().CopyTo(key[bundleName.Length..]);
        var found = lookup.TryGetValue(key, out var info) ? info : null;
        if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return found;
    }

    /// <summary>Releases one reference (all with <paramref name="withoutref"/>); at zero the object is destroyed and a retained bundle released.</summary>
    public void DestroyAsset(string bundleName, string assetName, bool withoutref = false)
    {
        string key = bundleName + assetName;
        if (!assets.TryGetValue(key, out var info)) return;
        info.refc--;
        if (info.refc >= 1 && !withoutref) return;
        info.uobj.Destroy();
        assets.Remove(key);
        if (retainABList.ContainsKey(bundleName)) bundles.UnloadBundle(bundleName, true);
    }

    /// <summary>Routine: waits for pending loads, then empties the caches (objects are not destroyed here).</summary>
    public IEnumerator Dispose()
    {
        isCleaning = true;
        while (loadRequests.Count > 0)
        {
            LogHelper.Log(string.Format("===> AssetLoader Asset Loading[{0}]...", loadRequests.Count), LogColor.Red);
            yield return null;
        }
        loadRequests.Clear();
        assets.Clear();
        isCleaning = false;
        LogHelper.Log("===> AssetLoader Dispose :[清理Asset]", LogColor.Green);
    }

    /// <summary>Adds a request to its bundle's pending pass, queueing the bundle when it is not pending yet.</summary>
    public void CreateLoadAsset(string bundleName, string assetName, AssetLoadComplete? action, AssetPriority priority)
    {
        var request = new LoadRequest(assetName, action);
        if (!loadRequests.TryGetValue(bundleName, out var list))
        {
            list = new List<LoadRequest>();
            loadRequests[bundleName] = list;
            if (priority == AssetPriority.First) loadQueue2.Enqueue(bundleName);
            else loadQueue.Enqueue(bundleName);
        }
        list.Add(request);
        Start();
    }

    /// <summary>Starts at most one bundle of each queue: a <see cref="AssetPriority.First"/> one always, a <see cref="AssetPriority.Second"/> one while below the bound.</summary>
    public void Start()
    {
        if (loadQueue2.Count > 0) DequeueAsset(loadQueue2.Dequeue());
        if (loadingCount > MaxLoadingCount - 1) return;
        if (loadQueue.Count > 0) DequeueAsset(loadQueue.Dequeue());
    }

    /// <summary>Opens a bundle at the bundle loader and runs its pass when it arrives.</summary>
    public void DequeueAsset(string bundleName)
    {
        loadingCount++;
        // A bundle loader without its manifest never answers: the pass runs at once as a failed open, so the
        // requests get nothing instead of staying pending (which would also hold up Dispose for ever).
        if (!bundles.IsInitialized)
        {
            Engine.Log.Error($"AssetLoader: '{bundleName}' cannot be opened: the bundle loader is not initialised.");
            routines.Start(OnLoadAsset(bundleName, null));
            return;
        }
        bundles.LoadAssetBundle(bundleName, ab => routines.Start(OnLoadAsset(bundleName, ab)));
    }

    /// <summary>Routine: one pass over a bundle, serving every request pending for it (also those added during the pass).</summary>
    public IEnumerator OnLoadAsset(string bundleName, AssetBundle? ab)
    {
        if (loadRequests.TryGetValue(bundleName, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var request = list[i];
                Asset? result = null;
                if (ab != null)
                {
                    string key = bundleName + request.assetName;
                    if (assets.TryGetValue(key, out var cached) && !cached.uobj.IsDestroyed)
                    {
                        result = cached.uobj;
                        cached.refc++;
                    }
                    else
                    {
                        var load = request.assetName.Length == 0 ? ab.LoadAllAssetsAsync() : ab.LoadAssetAsync(request.assetName, typeof(Asset));
                        yield return load;
                        result = load.Asset;
                        if (result != null) assets[key] = new AssetInfo(result);
                    }
                }
                Call(request.callback, result);
            }
        }
        if (!retainABList.ContainsKey(bundleName)) bundles.UnloadBundle(bundleName, false);
        loadRequests.Remove(bundleName);
        loadingCount--;
        Start();
    }

    private static void Call(AssetLoadComplete? callback, Asset? result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Engine.Log.Exception(e); }
    }
}
