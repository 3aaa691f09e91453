using System.Collections;
using Engine;

namespace GameLib;

/// <summary>Opens resource bundles with their dependencies and keeps them open while referenced.</summary>
/// <remarks>The engine cannot open bundle files yet, so <see cref="Init"/> never finds the manifest (it reports the manifest error
/// and leaves the loader uninitialised); loading bundles, dependencies and reference counts arrive with the bundle issue.</remarks>
public sealed class BundleLoader : Singleton<BundleLoader>
{
    /// <summary>Routine: opens the root bundle named after the platform folder and takes the manifest from it.</summary>
    public IEnumerator Init()
    {
        LogHelper.Log("初始化 " + GlobalVar.GamePlatform + "-Manifest文件错误", LogColor.Red);
        yield break;
    }

    /// <summary>Routine: opens one bundle (with its dependencies) and calls back with its name and the bundle, or null when it cannot be opened.</summary>
    /// <remarks>Bundle files cannot be opened yet, so the callback always receives null.</remarks>
    public IEnumerator OnLoadBundle(string bundleName, Action<string, AssetBundle?>? callback)
    {
        LogHelper.Log("加载失败：" + bundleName, LogColor.Green);
        callback?.Invoke(bundleName, null);
        yield break;
    }

    /// <summary>Routine: closes every bundle and forgets the manifest.</summary>
    public IEnumerator Dispose()
    {
        LogHelper.Log("===> BundleLoader Dispose", LogColor.Green);
        yield break;
    }
}
