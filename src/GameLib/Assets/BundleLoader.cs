// Opens resource bundles with everything they depend on (from the platform's manifest), keeps them open while
// referenced and closes them when the last reference goes. On phones every file is first resolved through the
// download controller, which copies packaged files out and fetches deferred ones.
using System.Collections;
using Engine;
using Engine.Bundles;

namespace GameLib;

/// <summary>Opens resource bundles with their dependencies and keeps them open while referenced.</summary>
public sealed class BundleLoader
{
    /// <summary>The current run's BundleLoader (made by the host object on first use).</summary>
    public static BundleLoader Instance => HostRun.Current.BundleLoader;

    private readonly DownloadController controller;
    private readonly RoutineRunner routines;

    /// <summary>Creates the loader of a run: files resolve through <paramref name="controller"/>, opens run on <paramref name="routines"/>.</summary>
    internal BundleLoader(DownloadController controller, RoutineRunner routines)
    {
        this.controller = controller;
        this.routines = routines;
    }

    /// <summary>The caller marker in <see cref="BundleInfo.pBundles"/>.</summary>
    public const string RootBundle = "RootBundle";

    private readonly Dictionary<string, BundleInfo> bundles = new();
    private readonly Dictionary<string, List<string>> dependencies = new();
    private BundleManifest? manifest;

    internal IReadOnlyDictionary<string, BundleInfo> Bundles => bundles;

    /// <summary>True once <see cref="Init"/> found the manifest.</summary>
    public bool IsInitialized => manifest != null;

    /// <summary>Routine: opens the root bundle named after the platform folder and takes the manifest from it.</summary>
    public IEnumerator Init()
    {
        yield return OnLoadBundle(GlobalVar.GamePlatform, (_, ab) =>
        {
            // A game whose lists name no manifest and that has no file of that name has no bundles: OnLoadBundle said so already.
            if (ab == null && GlobalVar.isAndroidOrIOS && IsUnlistedAndAbsent(GlobalVar.GamePlatform)) return;
            // On the desktop, a game folder without its root bundle file likewise ships no bundles: not an error either.
            if (ab == null && !GlobalVar.isAndroidOrIOS && !File.Exists(PathUtil.HotfixPath(GlobalVar.GamePlatform)))
            {
                LogHelper.Log("游戏目录中没有 " + GlobalVar.GamePlatform + " 这个文件：不打开" + UnlistedConsequence(GlobalVar.GamePlatform));
                return;
            }
            if (ab == null)
            {
                LogHelper.Log("初始化 " + GlobalVar.GamePlatform + "-Manifest文件错误", LogColor.Red);
                return;
            }
            manifest = ab.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        });
    }

    /// <summary>Requests a bundle with its dependencies; <paramref name="callback"/> gets it once it and all its dependencies have loaded (null if any failed).</summary>
    public void LoadAssetBundle(string bundleName, BundleLoadComplete? callback)
    {
        if (manifest == null)
        {
            Engine.Log.Error("BundleLoader 未初始化完成");
            return;
        }
        var deps = GetBundleAllDep(bundleName);
        CreateLoadRequest(bundleName, RootBundle, deps, callback);
        foreach (var d in deps) CreateLoadRequest(d, bundleName, null, null);
    }

    /// <summary>The open bundle loaded through <see cref="LoadAssetBundle"/>, or null.</summary>
    public AssetBundle? GetAssetBundle(string bundleName) => bundles.TryGetValue(bundleName, out var info) ? info.ab : null;

    /// <summary>The bundle's full dependency list (cached: the same list on every call; callers must not change it).</summary>
    public List<string> GetBundleAllDep(string bundleName)
    {
        if (dependencies.TryGetValue(bundleName, out var list)) return list;
        list = new List<string>();
        SetBundleDepToList(bundleName, list);
        dependencies[bundleName] = list;
        return list;
    }

    /// <summary>Releases one reference of the bundle and of each bundle of its dependency list.</summary>
    public void UnloadBundle(string bundleName, bool unloadAllLoadedObjects)
    {
        UnloadBundleDep(bundleName, unloadAllLoadedObjects);
        if (dependencies.TryGetValue(bundleName, out var deps))
            foreach (var d in deps) UnloadBundleDep(d, unloadAllLoadedObjects);
    }

    /// <summary>Routine: opens one bundle file (no dependencies, no counting) and calls back with its name and the bundle, or null.</summary>
    public IEnumerator OnLoadBundle(string bundleName, Action<string, AssetBundle?>? callback)
    {
        string fileName = bundleName;
        if (GlobalVar.isAndroidOrIOS)
        {
            if (IsUnlistedAndAbsent(bundleName))
            {
                // Not an error: a game without bundles (scripts as loose files) has neither its manifest nor its script bundle.
                LogHelper.Log("资源列表中没有 " + bundleName + "，热更目录中也没有这个文件：不打开" + UnlistedConsequence(bundleName));
                callback?.Invoke(bundleName, null);
                yield break;
            }
            yield return controller.CheckOnline(bundleName, name => fileName = name);
        }
        string path = PathUtil.HotfixPath(fileName);
        if (!File.Exists(path))
        {
            callback?.Invoke(bundleName, null);
            yield break;
        }
        // A bundle that is open already (the root bundle kept across a restart) is handed out again, not reopened.
        var result = AssetBundle.FindOpen(bundleName);
        if (result == null)
        {
            var open = AssetBundle.LoadFromFileAsync(path);
            yield return open;
            result = open.Bundle;
            // A downloaded file damaged since it arrived is checked against its digest and fetched again once.
            bool repaired = false;
            if (result == null && GlobalVar.isAndroidOrIOS)
                yield return controller.RepairFile(bundleName, ok => repaired = ok);
            if (repaired)
            {
                var again = AssetBundle.LoadFromFileAsync(path);
                yield return again;
                result = again.Bundle;
            }
        }
        GameUtil.CreateMotherTxt(bundleName);
        callback?.Invoke(bundleName, result);
    }

    // True when the resource table exists, does not list the bundle and no file under its own name is in the hot-update directory.
    private bool IsUnlistedAndAbsent(string bundleName) =>
        controller.GetGameResDic() != null && !controller.Lists(bundleName)
        && ResList.IsSafeName(bundleName) && !File.Exists(PathUtil.HotfixPath(bundleName));

    private static string UnlistedConsequence(string bundleName) =>
        bundleName == GlobalVar.GamePlatform ? "（没有依赖清单：LoadAssetBundle 不可用，脚本和散文件照常）"
        : bundleName == GlobalVar.LuaBundleName ? "（脚本只从热更目录的 src/ 读取）"
        : "";

    /// <summary>Routine: closes every bundle (waiting for those still loading) and forgets the manifest.</summary>
    public IEnumerator Dispose()
    {
        while (bundles.Count > 0)
        {
            foreach (var kv in bundles.ToArray())
            {
                if (kv.Value.state == BundleLoadState.Loading)
                {
                    LogHelper.Log("===> BundleLoader Bundle Loading...", LogColor.Red);
                    continue;
                }
                kv.Value.ab?.Unload(true);
                bundles.Remove(kv.Key);
            }
            yield return null;
        }
        manifest = null;
        dependencies.Clear();
        LogHelper.Log("===> BundleLoader Dispose", LogColor.Green);
    }

    /// <summary>Enters a request for a bundle: counts it, records who waits and what it waits for, and starts or completes it.</summary>
    public void CreateLoadRequest(string bundleName, string pName, List<string>? deps, BundleLoadComplete? callback)
    {
        if (!bundles.TryGetValue(bundleName, out var info)) info = new BundleInfo();
        info.refc++;
        if (callback != null) info.callback += callback;
        if (!string.IsNullOrEmpty(pName) && !info.pBundles.Contains(pName)) info.pBundles.Add(pName);
        if (deps != null)
            foreach (var d in deps)
                if (!string.IsNullOrEmpty(d) && !info.cBundles.Contains(d)) info.cBundles.Add(d);
        switch (info.state)
        {
            case BundleLoadState.Loaded:
                OnLoadBundleComplete(bundleName, info.ab);
                return;
            case BundleLoadState.Loading:
                return;
            default:
                info.bundleName = bundleName;
                info.state = BundleLoadState.Loading;
                bundles[bundleName] = info;
                routines.Start(OnLoadBundle(bundleName, OnLoadBundleComplete));
                return;
        }
    }

    /// <summary>A bundle finished opening: store it and notify who waited for it.</summary>
    public void OnLoadBundleComplete(string bundleName, AssetBundle? ab)
    {
        if (!bundles.TryGetValue(bundleName, out var info))
        {
            LogHelper.Log("Bundles-" + bundleName + " 中不存在,已被清理？", LogColor.Green);
            ab?.Unload(false);
            return;
        }
        info.ab = ab;
        info.state = BundleLoadState.Loaded;
        if (ab == null) LogHelper.Log("加载失败：" + bundleName, LogColor.Green);
        foreach (var p in info.pBundles.ToArray())
        {
            if (p == RootBundle) { OnNotify(info); continue; }
            if (!bundles.TryGetValue(p, out var parent)) continue;
            parent.cBundles.Remove(bundleName);
            if (ab == null) parent.depSuc = false;
            OnNotify(parent);
        }
        info.pBundles.Clear();
    }

    /// <summary>Calls a bundle's waiting callers once it and all its dependencies have loaded.</summary>
    public void OnNotify(BundleInfo info)
    {
        if (info.cBundles.Count != 0 || info.state != BundleLoadState.Loaded || info.callback == null) return;
        var callbacks = info.callback;
        info.callback = null;
        var result = info.depSuc ? info.ab : null;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((BundleLoadComplete)d)(result); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    /// <summary>Appends the manifest's dependencies of <paramref name="bundleName"/> to <paramref name="list"/>, depth first, each once.</summary>
    public void SetBundleDepToList(string bundleName, List<string> list)
    {
        var stack = new Stack<(string[] Deps, int Next)>();
        stack.Push((GetBundleDep(bundleName), 0));
        while (stack.Count > 0)
        {
            var (deps, next) = stack.Pop();
            if (next >= deps.Length) continue;
            stack.Push((deps, next + 1));
            var n = deps[next];
            if (list.Contains(n)) continue;
            list.Add(n);
            stack.Push((GetBundleDep(n), 0));
        }
    }

    /// <summary>The manifest's answer for a bundle's dependencies, unchanged (empty without a manifest).</summary>
    public string[] GetBundleDep(string bundleName) => manifest?.GetAllDependencies(bundleName) ?? [];

    /// <summary>Releases one reference of one bundle; at zero it closes (destroying loaded assets when asked) and leaves the table.</summary>
    public void UnloadBundleDep(string bundleName, bool unloadAllLoadedObjects)
    {
        if (!bundles.TryGetValue(bundleName, out var info)) return;
        info.refc--;
        if (info.refc >= 1) return;
        info.ab?.Unload(unloadAllLoadedObjects);
        bundles.Remove(bundleName);
        LogHelper.Log("AssetBundle Unload True :" + bundleName, LogColor.Red);
    }
}
