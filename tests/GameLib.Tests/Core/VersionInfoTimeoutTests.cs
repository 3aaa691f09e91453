using Engine;
using GameLib.Tests.Net;

namespace GameLib.Tests.Core;

/// <summary>A version-info service that accepts the request and never answers.</summary>
public class VersionInfoTimeoutTests
{
    [Fact]
    public void A_service_that_never_answers_ends_each_attempt_at_the_time_out_and_the_launch_stops_at_alert_101()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        server.Handler = ctx => Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        File.WriteAllText(Path.Combine(world.PhonePackDir(), PackConfig.FileName), server.BaseUrl + "/api/v1/getVersionInfo?v=test|channel");
        Assert.Equal(10, GameMgr.ServerRequestTimeout);
        GameMgr.Instance.ServerTimeout = 1;
        BootWorld.BuildFirstScene();
        // Eleven attempts of one second each, one second apart: about 20 s, where before the launch waited for ever; a loaded
        // machine has taken over a minute, so the bound is generous.
        world.RunLaunch(seconds: 180);

        Assert.False(GameMgr.Instance.isGameRun);
        Assert.Equal("Error Code=101", LaunchViewMgr.Instance.view!.AlertText);
        Assert.Equal(11, server.CountOf("/api/v1/getVersionInfo"));
    }
}
