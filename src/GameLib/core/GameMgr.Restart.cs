using System.Collections;
using Engine;
using Engine.Bundles;

namespace GameLib;

public sealed partial class GameMgr
{
    // The running restart (its disposal and the launch it ends with), so a second request cannot start a second one.
    private RoutineHandle? restart;

    /// <summary>Restarts the game: disposes every manager in a fixed order, then runs the launch again.
    /// A request while a restart is still running is ignored with a log line.</summary>
    public void ReStartGame()
    {
        if (restart is { IsDone: false })
        {
            LogHelper.Log("ReStartGame ignored: a restart is already running", LogColor.Orange);
            return;
        }
        restart = GameCoroutine.StartCoroutine(Dispose());
    }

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
