/*
 * Checks the small text and JSON settings that the launch depends on: the pack config, the version
 * record and the deploy settings. Most tests write a file below the temporary root of a BootWorld,
 * call the static reader on it, and compare the result with either the written value or a fixed
 * default. One theory goes further and runs a whole launch, to show which version string ends up
 * in the globals. The log counts as a result too: malformed deploy settings must leave an error
 * line, while an absent file must leave none.
 */
using Engine;

namespace GameLib.Tests.Core;

public class SettingsFileTests
{
    /// <summary>
    /// The address is the text before the first '|', or the whole text when there is none. Nothing
    /// is trimmed, so a trailing line feed stays in the result, and "|b" yields an empty address
    /// rather than "b".
    /// </summary>
    [Theory]
    [InlineData("http://a/v?x=1|second|third", "http://a/v?x=1")]
    [InlineData("http://a/v?x=1", "http://a/v?x=1")]
    [InlineData("http://a/v?x=1\n", "http://a/v?x=1\n")]
    [InlineData("|b", "")]
    public void Pack_config_gives_its_first_field_unchanged(string text, string url) =>
        Assert.Equal(url, PackConfig.RemoteUrlOf(text));

    /// <summary>
    /// A null row writes no file, which is how the 101 default is reached. Surrounding white space
    /// and a sign are accepted, but 99999999999 exceeds the int range and reads as 0, just like
    /// text that is no number.
    /// </summary>
    [Theory]
    [InlineData(null, 101)]
    [InlineData("150\n", 150)]
    [InlineData("  -3 \r\n", -3)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void Version_record_reads_missing_as_101_and_garbage_as_0(string? content, int expected)
    {
        using var world = new BootWorld();
        var path = Path.Combine(world.Root, "version.txt");
        if (content != null) File.WriteAllText(path, content);
        Assert.Equal(expected, VersionRecordFile.Read(path));
    }

    [Fact]
    public void Version_record_is_one_line_feed_terminated_line_on_phones()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = GlobalVar.Android;
        var path = Path.Combine(world.Root, "hot", "version.txt");
        VersionRecordFile.Write(path, 150);
        // The second write must replace the first: appending would leave "150\n151\n" instead of
        // the four bytes expected below.
        VersionRecordFile.Write(path, 151);
        Assert.Equal("151\n"u8.ToArray(), File.ReadAllBytes(path));
        // A temporary file left beside the record by a write would make this count fail.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Deploy_config_reads_every_setting()
    {
        using var world = new BootWorld();
        var path = Path.Combine(world.Root, "deploy.json");
        File.WriteAllText(path, """
            { "versionInfoBaseUrl": "http://127.0.0.1:1", "ipEchoUrl": "http://127.0.0.1:2/ip",
              "milestoneEventCodes": ["aaaaa0", "aaaaa1", "aaaaa2", "aaaaa3", "aaaaa4"], "appVersion": "2.3.0-rc.1+b7" }
            """);
        var config = DeployConfig.Load(path);
        Assert.Equal("http://127.0.0.1:1", config.VersionInfoBaseUrl);
        Assert.Equal("http://127.0.0.1:2/ip", config.IpEchoUrl);
        Assert.Equal(["aaaaa0", "aaaaa1", "aaaaa2", "aaaaa3", "aaaaa4"], config.MilestoneCodes);
        Assert.Equal("2.3.0-rc.1+b7", config.AppVersion);
    }

    /// <summary>
    /// A deploy file without appVersion and no deploy file at all must both end at the host's
    /// 2.0.7; only a declared version replaces it.
    /// </summary>
    [Theory]
    [InlineData("""{ "appVersion": "3.1.4" }""", "3.1.4")]
    [InlineData("""{ "ipEchoUrl": "http://127.0.0.1:2/ip" }""", "2.0.7")]
    [InlineData(null, "2.0.7")]
    public void The_launch_takes_the_version_the_game_declares_or_keeps_the_hosts(string? deploy, string expected)
    {
        using var world = new BootWorld(); // the host's version here is 2.0.7
        if (deploy != null)
        {
            Directory.CreateDirectory(Path.Combine(world.Root, "Game_Win"));
            File.WriteAllText(Path.Combine(world.Root, "Game_Win", DeployConfig.FileName), deploy);
            // Settings must be reloaded after the file is written and before the launch starts, or
            // the launch could go on using settings read earlier.
            DeployConfig.Reload();
        }
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        Assert.Equal(expected, GlobalVar.PackVersion);
        Assert.Equal(expected, Application.Version);
    }

    /// <summary>
    /// Each row breaks one setting or the JSON itself: a wrong scheme or type, one code where five
    /// are needed, upper case, a trailing line feed, a space, or a version of 33 characters.
    /// </summary>
    [Theory]
    [InlineData("""{ "versionInfoBaseUrl": "ftp://x" }""")]
    [InlineData("""{ "versionInfoBaseUrl": 5 }""")]
    [InlineData("""{ "ipEchoUrl": "not a url" }""")]
    [InlineData("""{ "milestoneEventCodes": ["aaaaa0"] }""")]
    [InlineData("""{ "milestoneEventCodes": ["AAAAA0", "aaaaa1", "aaaaa2", "aaaaa3", "aaaaa4"] }""")]
    [InlineData("""{ "milestoneEventCodes": ["aaaaa0", "aaaaa1", "aaaaa2", "aaaaa3", 4] }""")]
    [InlineData("""{ "milestoneEventCodes": ["aaaaa0", "aaaaa1", "aaaaa2", "aaaaa3", "aaaaa4\n"] }""")]
    [InlineData("""{ "appVersion": "" }""")]
    [InlineData("""{ "appVersion": 2 }""")]
    [InlineData("""{ "appVersion": "1.0 beta" }""")]
    [InlineData("""{ "appVersion": "1.0.1\n" }""")]
    [InlineData("""{ "appVersion": "123456789012345678901234567890123" }""")]
    [InlineData("[1]")]
    [InlineData("{ broken")]
    public void Malformed_deploy_settings_keep_the_defaults_and_say_so(string text)
    {
        using var world = new BootWorld();
        var path = Path.Combine(world.Root, "deploy.json");
        File.WriteAllText(path, text);
        var config = DeployConfig.Load(path);
        Assert.Equal(DeployConfig.DefaultVersionInfoBaseUrl, config.VersionInfoBaseUrl);
        Assert.Equal(DeployConfig.DefaultIpEchoUrl, config.IpEchoUrl);
        Assert.Equal(5, config.MilestoneCodes.Count);
        // The pattern ends in \z because $ in .NET also matches before a final line feed, so it
        // would let "aaaaa4\n" through.
        Assert.All(config.MilestoneCodes, c => Assert.Matches(@"\A[a-z0-9]{6}\z", c));
        Assert.Null(config.AppVersion);
        // The error must name the path, so that whoever reads the log can find the file that was
        // rejected.
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains(path));
    }

    [Fact]
    public void Missing_deploy_settings_use_loopback_defaults_quietly()
    {
        using var world = new BootWorld();
        var config = DeployConfig.Load(Path.Combine(world.Root, "absent.json"));
        Assert.StartsWith("https://127.0.0.1", config.VersionInfoBaseUrl);
        Assert.StartsWith("https://127.0.0.1", config.IpEchoUrl);
        Assert.Empty(world.Logs);
    }
}
