/*
 * Covers VersionInfoReply.Apply, which parses the server's JSON and copies the parts for the
 * current platform into GlobalVar. Each test prepares the globals inside a fresh BootWorld,
 * applies one reply and reads the globals back. A usable reply replaces ServerInfo and the CDN
 * address, whereas an unusable one must leave the earlier state alone.
 */
using Engine;

namespace GameLib.Tests.Core;

public class VersionInfoReplyTests
{
    private const string Reply = """{"av":120,"sv":140,"iv":220,"isv":240,"wv":320,"wsv":340,"cdn_url":"http://127.0.0.1:9/cdn","hotfix":1,"status":5,"extra":"ignored"}""";

    /// <summary>
    /// The six version numbers in the reply all differ, so reading the wrong pair shows up at once.
    /// Game_Win shares wv and wsv with webgl.
    /// </summary>
    [Theory]
    [InlineData("android", 120, 140)]
    [InlineData("ios", 220, 240)]
    [InlineData("webgl", 320, 340)]
    [InlineData("Game_Win", 320, 340)]
    public void The_platform_selects_its_versions(string platform, int res, int next)
    {
        using var world = new BootWorld();
        GlobalVar.GamePlatform = platform;
        VersionInfoReply.Apply(Reply);
        Assert.Equal((res, next), (GlobalVar.ResVersion, GlobalVar.NextVersion));
        Assert.Equal("http://127.0.0.1:9/cdn", GlobalVar.CDNUrl);
        Assert.Equal(1, GlobalVar.ServerInfo!.hotfix);
        Assert.Contains("====> 服务器信息返回：" + Reply, world.Messages);
    }

    [Fact]
    public void Missing_keys_keep_the_record_defaults()
    {
        using var world = new BootWorld();
        GlobalVar.CDNUrl = "http://old";
        // An explicit null for cdn_url counts like a missing key and becomes an empty string,
        // which also overwrites the old address.
        VersionInfoReply.Apply("""{"wv":7,"cdn_url":null}""");
        var info = GlobalVar.ServerInfo!;
        Assert.Equal((7, 0, "", "", ""), (info.wv, info.hotfix, info.cdn_url, info.ext, info.prouct_id));
        Assert.Equal("", GlobalVar.CDNUrl);
    }

    /// <summary>
    /// Valid JSON can be refused as well: an array, a bare null, and a version given as a string
    /// instead of a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"av":"120"}""")]
    public void An_absent_empty_or_malformed_reply_changes_nothing(string? text)
    {
        using var world = new BootWorld();
        var previous = new ServerInfo { wv = 5 };
        GlobalVar.ServerInfo = previous;
        VersionInfoReply.Apply(text);
        // Same, not Equal: the earlier object itself must still be in place, not a copy or a fresh
        // record.
        Assert.Same(previous, GlobalVar.ServerInfo);
        Assert.Equal(101, GlobalVar.ResVersion);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(7, true)]
    [InlineData(5, false)]
    public void Status_4_and_7_switch_the_error_log_on(int status, bool on)
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        // The stage has to exist and be assigned before Apply, since the statuses that switch the
        // error log on are tested against a built scene.
        GlobalVar.GameStage = SceneManager.Find("GameStage")!.Transform;
        VersionInfoReply.Apply("{\"status\":" + status + "}");
        Assert.Equal(on, LogHelper.LogErrorTip);
    }
}
