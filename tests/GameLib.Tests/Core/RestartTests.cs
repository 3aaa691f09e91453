/*
 * Checks that a restart tears the running game down and launches it again. Each test runs a full
 * launch first, then calls ReStartGame, which begins the disposal at once and finishes it over
 * later frames. The log shows the order and number of steps: "Game Dispose Success" marks the end
 * of the disposal, and isGameRun turns true again once the relaunch is done. Where a test clears
 * the log after the first launch, the counts belong to the restart alone.
 */
using Engine;
using GameLib.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Core;

public class RestartTests
{
    [Fact]
    public void Restart_disposes_the_managers_in_their_fixed_order_then_launches_again()
    {
        using var world = new BootWorld();
        // The script's output shows that the relaunch really got as far as running the scripts.
        world.WriteScript("main.lua", "function main() print('main ran') end");
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        var env = GameMgr.Instance.gameEnv;
        var firstLua = LuaHelper.Instance.luaEnv;
        LaunchViewMgr.Instance.CloseView();
        world.Logs.Clear();

        GameMgr.Instance.ReStartGame();
        // The flag must drop within the call itself; otherwise the wait below would end at once,
        // on the old game.
        Assert.False(GameMgr.Instance.isGameRun);
        world.RunUntil(() => GameMgr.Instance.isGameRun, "the relaunch");

        // Compares the order of the messages. Managers are disposed first, and the language and
        // platform lines of the new launch follow after the success line.
        DesktopLaunchTests.AssertInOrder(world.Messages.ToList(),
        [
            "===> AudioMgr Dispose", "===> EffectMgr Dispose", "===> PoolMgr Dispose", "===> AssetLoader Dispose :[清理Asset]",
            "===> BundleLoader Dispose", "===> DownloadController Dispose :", "===> FGuiMgr Dispose :", "===> Game Dispose Success",
            "当前系统语言：", "当前平台：Game_Win", "main ran",
        ]);
        Assert.True(firstLua!.IsDisposed);
        Assert.NotSame(firstLua, LuaHelper.Instance.luaEnv);
        Assert.Equal(1, world.CountMessages("===> Game Dispose Success"));
        // Logs keeps the colour tag, while the message list compared above holds the bare text.
        Assert.Contains("<color=#00FF00>===> Game Dispose Success</color>", world.Logs.Select(l => l.Message));
        // The restart replaces the Lua environment but keeps the game environment.
        Assert.Same(env, GameMgr.Instance.gameEnv);
        Assert.NotNull(LaunchViewMgr.Instance.view); // reopened after the scripts had closed it
    }

    [Fact]
    public void A_restart_requested_while_one_runs_is_ignored_and_the_old_environment_is_closed()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        var firstLua = LuaHelper.Instance.luaEnv;
        world.Logs.Clear();

        GameMgr.Instance.ReStartGame();
        // The second request comes in the same frame and the third one frame later. Both are
        // refused, which gives the two "ignored" messages below.
        GameMgr.Instance.ReStartGame();
        world.Step();
        GameMgr.Instance.ReStartGame(); // still disposing
        world.RunUntil(() => GameMgr.Instance.isGameRun, "the relaunch");
        // A few more frames give a wrongly queued restart time to show up in the counts.
        world.Step(3);

        Assert.Equal(2, world.CountMessages("ReStartGame ignored: a restart is already running"));
        Assert.Equal(1, world.CountMessages("===> Game Dispose Success"));
        Assert.Equal(1, world.CountMessages("当前系统语言："));
        Assert.True(firstLua!.IsDisposed);
        var secondLua = LuaHelper.Instance.luaEnv;

        // Once the restart has finished, the next request is a new restart.
        GameMgr.Instance.ReStartGame();
        // The log was not cleared in between, so the second success line is waited for. Without
        // that part of the condition, only the flag would separate the old game from the new one.
        world.RunUntil(() => world.CountMessages("===> Game Dispose Success") == 2 && GameMgr.Instance.isGameRun, "the second restart");
        Assert.True(secondLua!.IsDisposed);
        Assert.Equal(2, world.CountMessages("ReStartGame ignored: a restart is already running"));
    }

    [Fact]
    public void Restart_waits_a_frame_for_each_disposal_that_waits()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        world.Logs.Clear();

        GameMgr.Instance.ReStartGame();
        // The managers up to this one are disposed inside the call, before any frame has passed.
        Assert.Contains("===> FGuiMgr Dispose :[只清理UI包，资源由AssetLoader清理]", world.Messages);
        Assert.DoesNotContain("===> Game Dispose Success", world.Messages); // the Lua host's disposal and the collection each wait a frame
        world.Step();
        // One wait is over and the other still open, so success comes with the second frame and
        // not the first.
        Assert.DoesNotContain("===> Game Dispose Success", world.Messages);
        world.Step();
        Assert.Contains("===> Game Dispose Success", world.Messages);
    }

    [Fact]
    public void A_relaunch_whose_request_fails_uses_the_previous_reply()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        // The server is disposed by hand in the middle of the test, to make the relaunch fail, so
        // it is not in a using.
        var server = new LocalHttpServer();
        var packini = Path.Combine(world.PhonePackDir(), PackConfig.FileName);
        File.WriteAllText(packini, server.BaseUrl + "/api/v1/getVersionInfo?v=t");
        // With hotfix 1 there is no download, so nothing has to answer at the content address.
        server.Handler = ctx => ctx.Response.WriteAsync("""{"av":120,"sv":140,"cdn_url":"http://127.0.0.1:9","hotfix":1}""");
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        var reply = GlobalVar.ServerInfo;
        server.Dispose();

        // The relaunch reads the pack config again and finds an address where nothing listens.
        File.WriteAllText(packini, LocalHttpServer.ClosedAddress() + "/api/v1/getVersionInfo?v=t");
        GameMgr.Instance.ReStartGame();
        world.RunUntil(() => world.CountMessages("===> Game Dispose Success") == 1 && GameMgr.Instance.isGameRun, "the relaunch");

        // The same object is still in place. The earlier reply survives the disposal and stands in
        // for the failed request, so no alert is shown.
        Assert.Same(reply, GlobalVar.ServerInfo);
        Assert.False(LaunchViewMgr.Instance.view!.AlertVisible);
    }
}
