using System.Collections;

namespace GameLib;

/// <summary>Loads assets from bundles by priority and caches them with reference counts.</summary>
/// <remarks>Asset loading (queues, priorities, cache) arrives with the asset issue; until then nothing is ever pending or cached,
/// and <see cref="Dispose"/> has nothing to wait for.</remarks>
public sealed class AssetLoader : Singleton<AssetLoader>
{
    /// <summary>Routine: waits for pending loads and empties the caches.</summary>
    public IEnumerator Dispose()
    {
        LogHelper.Log("===> AssetLoader Dispose :[清理Asset]", LogColor.Green);
        yield break;
    }
}
