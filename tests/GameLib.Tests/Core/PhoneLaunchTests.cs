/*
 * Runs whole launches of a simulated Android build and checks where they end: in a running game or
 * in an alert with an error code. A test writes the pack config, gives the local server a reply,
 * builds the first scene and calls RunLaunch, in that order, since the launch reads the config and
 * asks the service for versions. The fields of the reply decide about download, alert and version
 * record. Outcomes are read from GlobalVar, GameMgr, the launch view, the files in the persistent
 * directory and the server's request list.
 */
using Engine;
using GameLib.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Core;

/// <summary>The launch of a simulated Android build against a version-info service and content server on 127.0.0.1.</summary>
public class PhoneLaunchTests
{
    /// <summary>
    /// Shared by the pack config and the server's handler, so that the launch asks for the very
    /// path that is answered.
    /// </summary>
    private const string VersionPath = "/api/v1/getVersionInfo";

    /// <summary>Points the packaged pack config at a service and serves a reply (or 404 when null) and optionally the remote resource list.</summary>
    private static void Serve(BootWorld world, LocalHttpServer server, string? reply, bool serveResourceList = false)
    {
        WritePackConfig(world, server.BaseUrl);
        server.Handler = async ctx =>
        {
            // The server's address is put in for the CDN marker when the request arrives. The
            // match is case-sensitive, so the key cdn_url is untouched, and an empty address stays
            // empty. Request.Path leaves out the query, so the added t parameter does not disturb
            // the comparison.
            if (ctx.Request.Path == VersionPath && reply != null) await ctx.Response.WriteAsync(reply.Replace("CDN", server.BaseUrl + "/cdn"));
            else if (serveResourceList && ctx.Request.Path.StartsWithSegments("/cdn")) await ctx.Response.WriteAsync("res/a.ab|d41d|120|1|2|0\n");
            else ctx.Response.StatusCode = 404;
        };
    }

    /// <summary>
    /// The line is split at the bars and its first field is the service url; the later fields do
    /// not show up in the request.
    /// </summary>
    private static void WritePackConfig(BootWorld world, string baseUrl) =>
        File.WriteAllText(Path.Combine(world.PhonePackDir(), PackConfig.FileName), baseUrl + VersionPath + "?v=test|channel|extra");

    /// <summary>
    /// With the defaults, av 120 becomes ResVersion and sv 140 NextVersion. The doubled dollar sign
    /// makes double braces the placeholders, so the single braces of the JSON stay as they are.
    /// </summary>
    private static string Reply(int hotfix, int sv = 140, string cdn = "CDN") =>
        $$"""{"av":120,"sv":{{sv}},"iv":9,"wv":9,"cdn_url":"{{cdn}}","hotfix":{{hotfix}},"status":0}""";

    [Fact]
    public void A_reply_with_hotfix_1_skips_the_download_and_records_the_servers_version()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        Serve(world, server, Reply(hotfix: 1));
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Equal("android", GlobalVar.GamePlatform);
        Assert.Equal(server.BaseUrl + "/cdn", GlobalVar.CDNUrl);
        // There was no version record before, yet LocalVersion ends at 120: it takes the server's
        // av, the same number that is written to version.txt.
        Assert.Equal((120, 120, 140), (GlobalVar.ResVersion, GlobalVar.LocalVersion, GlobalVar.NextVersion));
        Assert.Equal("md5_120.txt", GlobalVar.Md5FileName);
        Assert.Equal("120\n", File.ReadAllText(Path.Combine(Application.PersistentDataPath, "android", "version.txt")));
        // No request under /cdn proves that the download was skipped; the address was still
        // stored.
        Assert.Equal(0, server.CountOf("/cdn"));
        // The v parameter comes from the pack config and t is added by the launch. t must be a
        // number, with or without a fraction.
        Assert.Matches(@"^/api/v1/getVersionInfo\?v=test&t=\d+(\.\d+)?$", Assert.Single(server.Requests));
        Assert.Equal("v2.0.7 r101/120 c25", LaunchViewMgr.Instance.view!.VersionText);
        Assert.False(LogHelper.LogErrorTip);
        Assert.Equal(1, world.CountMessages("触发SDK事件："));
    }

    /// <summary>
    /// With 0 the list is fetched: once when served, or 11 times (the first try and ten retries)
    /// before alert 103. With 2 the launch stops at alert 102 without asking for it. With 5 the
    /// game starts on local files. The second milestone is sent just in the rows that reach the
    /// download.
    /// </summary>
    public static TheoryData<int, bool, string?, int, string[]> UpdateSwitches => new()
    {
        // hotfix, resource list served, alert, resource list requests, milestone codes sent
        { 0, true, null, 1, ["lnch00", "lnch01"] },
        { 0, false, "Error Code=103-[120]", 11, ["lnch00", "lnch01"] },
        { 2, true, "Error Code=102-[2.0.7]", 0, ["lnch00"] },
        { 5, true, null, 0, ["lnch00"] },
    };

    [Theory]
    [MemberData(nameof(UpdateSwitches))]
    public void The_update_switch_decides_between_download_alerts_and_local_play(int hotfix, bool serveList, string? alert, int listRequests, string[] milestones)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        Serve(world, server, Reply(hotfix), serveList);
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        var view = LaunchViewMgr.Instance.view!;
        // A row without an alert expects a running game, and a row with one expects the launch to
        // have stopped.
        Assert.Equal(alert == null, GameMgr.Instance.isGameRun);
        Assert.Equal(alert ?? "", view.AlertText);
        if (alert != null) Assert.Contains("LaunchView alert: " + alert, world.Messages);
        // The list's path contains the platform and the av of the reply, here v120.
        Assert.Equal(listRequests, server.CountOf("/cdn/android/v120/md5.txt"));
        // Cutting off the prefix leaves the bare codes, so the comparison covers their order as
        // well as their number.
        Assert.Equal(milestones, world.Messages.Where(m => m.StartsWith("触发SDK事件：")).Select(m => m["触发SDK事件：".Length..]));
        // A launch stopped by an alert must not leave a record, or the next one would take the
        // update for done.
        bool recorded = alert == null;
        Assert.Equal(recorded, File.Exists(Path.Combine(Application.PersistentDataPath, "android", "version.txt")));
    }

    [Fact]
    public void Confirming_alert_102_quits_the_application()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        Serve(world, server, Reply(hotfix: 2));
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        // The alert alone does not quit; the request comes with the confirmation.
        Assert.False(Application.IsQuitRequested);
        LaunchViewMgr.Instance.OnSureClick();
        Assert.True(Application.IsQuitRequested);
        Assert.False(LaunchViewMgr.Instance.view!.AlertVisible);
    }

    [Fact]
    public void An_unreachable_service_ends_in_alert_101_after_ten_retries_and_confirming_relaunches()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        // Nothing listens at this address, so each attempt fails to connect.
        WritePackConfig(world, LocalHttpServer.ClosedAddress());
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.Equal("Error Code=101", LaunchViewMgr.Instance.view!.AlertText);
        Assert.Contains("LaunchView alert: Error Code=101", world.Messages);
        // One first attempt and ten retries make 11 requests.
        Assert.Equal(11, world.CountMessages("====> 发送http请求：http://127.0.0.1:"));
        Assert.Null(GlobalVar.ServerInfo);
        Assert.False(GameMgr.Instance.isGameRun);
        Assert.DoesNotContain(world.Logs, l => l.Type == LogType.Exception);

        // Behind the alert the simulated progress has kept rising (the retries took over ten seconds) and is still shown.
        world.Step();
        Assert.InRange(GameMgr.Instance.launchProcess, 0.9f, 0.9625f);
        // The bar shows the progress times 100, so 0.95 would read 95.
        Assert.Equal(GameMgr.Instance.launchProcess * 100, LaunchViewMgr.Instance.view!.ProgressValue, 3);

        // The service comes back; confirming runs step 0 again on the frame component without rebuilding the stage.
        using var server = new LocalHttpServer();
        // Serve also rewrites the pack config, so the relaunch has to read the file again to find
        // the server.
        Serve(world, server, Reply(hotfix: 1));
        var env = GameMgr.Instance.gameEnv;
        LaunchViewMgr.Instance.OnSureClick();
        // The relaunch starts from a low progress at once, before any further frame.
        Assert.Equal(0.01f, GameMgr.Instance.launchProcess);
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Same(env, GameMgr.Instance.gameEnv);
        // Each launch logs the system language once, so two lines mean two launches, while the
        // stage below still exists once.
        Assert.Equal(2, world.CountMessages("当前系统语言："));
        Assert.Equal(2, world.CountMessages("触发SDK事件：lnch00"));
        Assert.Single(SceneManager.PersistentScene.RootNodes, n => n.Name == "GameStage");
    }

    [Fact]
    public void Development_mode_without_a_reply_skips_the_update_and_loads_bundles()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        // The same dead service leads to alert 101 without this flag; with it the launch goes on.
        GlobalVar.Development = true;
        WritePackConfig(world, LocalHttpServer.ClosedAddress());
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Null(GlobalVar.ServerInfo);
        // Development mode also turns on the error log and the debug console.
        Assert.True(LogHelper.LogErrorTip);
        Assert.True(LogHelper.DebugConsole);
        Assert.False(LaunchViewMgr.Instance.view!.AlertVisible);
        // No list names a manifest and none is there: a game without bundles, said in one plain line rather than as an error.
        DesktopLaunchTests.AssertInOrder(world.Messages.ToList(), ["====> 发送http请求：http://127.0.0.1:", "资源列表中没有 android，热更目录中也没有这个文件：不打开"]);
        Assert.DoesNotContain(world.Messages, m => m.Contains("Manifest文件错误") || m.StartsWith("GameResDic 不存在资源url：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_without_content_server_skips_the_update_and_writes_no_version_record()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        // hotfix 0 would normally download, but the empty content address leaves nowhere to fetch
        // from. The list name is still built from version 120.
        Serve(world, server, Reply(hotfix: 0, cdn: ""));
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Equal("", GlobalVar.CDNUrl);
        Assert.Equal("md5_120.txt", GlobalVar.Md5FileName);
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "android", "version.txt")));
        Assert.Equal(1, world.CountMessages("触发SDK事件："));
    }

    [Fact]
    public void Without_a_next_version_the_version_record_is_neither_read_nor_written()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        Serve(world, server, Reply(hotfix: 1, sv: 0));
        var record = Path.Combine(Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "android")).FullName, "version.txt");
        // The record says 150, a number found nowhere else here. LocalVersion stays at 101, which
        // shows that the file was not read, and its unchanged content shows that it was not
        // written.
        File.WriteAllText(record, "150\n");
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Equal((120, 101), (GlobalVar.ResVersion, GlobalVar.LocalVersion));
        // Without a next version the list name carries no number.
        Assert.Equal("md5.txt", GlobalVar.Md5FileName);
        Assert.Equal("150\n", File.ReadAllText(record));
    }

    [Fact]
    public void A_missing_pack_config_keeps_the_default_service_address()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        File.WriteAllText(Path.Combine(world.PhonePackDir(), DeployConfig.FileName), $$"""{ "versionInfoBaseUrl": "{{server.BaseUrl}}" }""");
        DeployConfig.Reload();
        // The defaults take the service address from the deploy config, so they are applied again
        // after the reload.
        GlobalVar.ApplyDefaults();
        // The CDN marker is not replaced here. With hotfix 1 nothing is downloaded, so the address
        // is not used.
        server.Handler = ctx => ctx.Response.WriteAsync(Reply(hotfix: 1));
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        // The pack config is read through the same request code as a url. Three attempts fail
        // before the default address is used.
        Assert.Equal(3, world.CountMessages("====> 发送http请求：" + Path.Combine(Application.DataPath, "android", "packini")));
        Assert.StartsWith("/api/v1/getVersionInfo?v=torvanewgl1&t=", Assert.Single(server.Requests));
    }
}
