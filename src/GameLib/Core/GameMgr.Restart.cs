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
        restart = host.Routines.Start(Dispose());
    }

    private IEnumerator Dispose()
    {
        isGameRun = false;
        host.Audio.Dispose();
        host.Effects.Dispose();
        yield return host.LaunchView.OpenView();
        yield return host.Pool.Dispose();
        yield return host.AssetLoader.Dispose();
        yield return host.BundleLoader.Dispose();
        yield return host.DownloadController.Dispose();
        host.Gui.Dispose();
        AssetBundle.UnloadAll(false);
        yield return host.Lua.Dispose();
        GC.Collect();
        yield return null;
        UnusedAssets.Unload();
        LogHelper.Log("===> Game Dispose Success", LogColor.Green);
        yield return StartGame();
    }
}
