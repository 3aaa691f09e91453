using System.Collections;
using Engine;

namespace GameLib;

public sealed partial class GameMgr
{
    /// <summary>Restarts the game: disposes every manager in a fixed order, then runs the launch again.</summary>
    public void ReStartGame() => GameCoroutine.StartCoroutine(Dispose());

    private IEnumerator Dispose()
    {
        isGameRun = false;
        AudioMgr.Instance.Dispose();
        EffectMgr.Instance.Dispose();
        yield return LaunchViewMgr.Instance.OpenView();
        yield return PoolMgr.Instance.Dispose();
        yield return AssetLoader.Instance.Dispose();
        yield return BundleLoader.Instance.Dispose();
        yield return DownloadController.Instance.Dispose();
        FGuiMgr.Instance.Dispose();
        AssetBundle.UnloadAll(false);
        yield return LuaHelper.Instance.Dispose();
        GC.Collect();
        yield return null;
        UnusedAssets.Unload();
        LogHelper.Log("===> Game Dispose Success", LogColor.Green);
        yield return StartGame();
    }
}
