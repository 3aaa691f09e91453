/*
 * Follows how the game picks the resource version to update to, from the recorded file, the
 * server's reply and a one-time override. The first test sets the globals by hand and calls
 * SetCurUpdateVersion directly; the second goes through a real launch against a local HTTP server,
 * then a restart, so that the record written by one launch feeds the next.
 */
using Engine;
using GameLib.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Core;

public class VersionBookkeepingTests
{
    /// <summary>
    /// With no override, a record above ResVersion gives the larger of record and NextVersion: 150
    /// against 140 stays 150, against 160 becomes 160. A record of 110 is below 120, so the target
    /// stays 120. A nonzero UpdateVersion of 130 wins even over a record of 150.
    /// </summary>
    [Theory]
    // recorded file, server ResVersion, NextVersion, UpdateVersion -> ResVersion, LocalVersion
    [InlineData(null, 120, 140, 0, 120, 101)]
    [InlineData("150", 120, 140, 0, 150, 150)]
    [InlineData("150", 120, 160, 0, 160, 150)]
    [InlineData("110", 120, 160, 0, 120, 110)]
    [InlineData("abc", 120, 140, 0, 120, 0)]
    [InlineData("150", 120, 140, 130, 130, 150)]
    public void The_target_version_follows_the_record_the_reply_and_the_override(
        string? recorded, int res, int next, int update, int target, int local)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = GlobalVar.Android;
        if (recorded != null)
        {
            Directory.CreateDirectory(PathUtil.RootHotfixPath);
            File.WriteAllText(PathUtil.HotfixPath("version.txt"), recorded);
        }
        (GlobalVar.ResVersion, GlobalVar.NextVersion, GlobalVar.UpdateVersion) = (res, next, update);

        GameMgr.Instance.SetCurUpdateVersion();

        // UpdateVersion must be back at 0 after the call, which is what limits an override to a
        // single use.
        Assert.Equal((target, local, 0), (GlobalVar.ResVersion, GlobalVar.LocalVersion, GlobalVar.UpdateVersion));
        Assert.Equal($"md5_{target}.txt", GlobalVar.Md5FileName);
        Assert.Equal($"需要更新的版本：{target}， 本地当前的md5文件：md5_{target}.txt", Assert.Single(world.Messages));
    }

    [Fact]
    public void A_scripts_update_version_applies_to_one_launch_only()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        File.WriteAllText(Path.Combine(world.PhonePackDir(), PackConfig.FileName), server.BaseUrl + "/api/v1/getVersionInfo?v=t");
        server.Handler = ctx => ctx.Response.WriteAsync("""{"av":120,"sv":140,"cdn_url":"http://127.0.0.1:9","hotfix":1}""");
        GlobalVar.UpdateVersion = 130;
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        Assert.Equal((130, 130, 0), (GlobalVar.ResVersion, GlobalVar.LocalVersion, GlobalVar.UpdateVersion));
        Assert.Equal("130\n", File.ReadAllText(PathUtil.HotfixPath("version.txt")));

        // The restart's launch no longer sees the override: the record (130) is above the reply (120), so it targets max(140, 130).
        GameMgr.Instance.ReStartGame();
        // Waiting for the dispose message as well ties the wait to the restart, so a run flag
        // still set from the first launch cannot end it early.
        world.RunUntil(() => world.CountMessages("===> Game Dispose Success") == 1 && GameMgr.Instance.isGameRun, "the relaunch");
        Assert.Equal((140, 140), (GlobalVar.ResVersion, GlobalVar.LocalVersion));
    }
}
