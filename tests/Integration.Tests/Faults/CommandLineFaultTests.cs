/*
 * Runs the player with bad or ambiguous input and judges it from outside, by exit status, output
 * and the files it leaves. Each test writes a small game folder through FaultPlayer, runs the
 * player to its end and reads the result. xUnit creates a new instance per case, so no case shares
 * a FaultPlayer with another.
 */
using Engine;
using Engine.Assets;

namespace Integration.Tests.Faults;

/// <summary>Command-line input that used to be accepted and spoil the run: each is refused with exit status 64 before anything runs,
/// or now lands where the user meant.</summary>
public sealed class CommandLineFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    /// <summary>
    /// The size rows sit just outside the range or far beyond it, and the message quotes only the
    /// offending number: 640x8193 reports '8193'. The last row is no option at all, so its first
    /// word is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt", "NaN", "--fixed-dt expects seconds in (0, 10]")]
    [InlineData("--fixed-dt", "Infinity", "--fixed-dt expects seconds in (0, 10]")]
    [InlineData("--fixed-dt", "-0.5", "--fixed-dt expects seconds in (0, 10]")]
    [InlineData("--size", "20000x20000", "--size expects whole numbers from 16 to 8192, got '20000'")]
    [InlineData("--size", "640x8193", "--size expects whole numbers from 16 to 8192, got '8193'")]
    [InlineData("--size", "8x600", "--size expects whole numbers from 16 to 8192, got '8'")]
    [InlineData("--screenshot", "/proc/no-such-folder/shot.png", "--screenshot: '/proc/no-such-folder/shot.png' cannot be written")]
    [InlineData("--screenshot", "", "--screenshot expects a file path")]
    [InlineData("--game", "/nonexistent", "game folder '/nonexistent' does not exist")]
    [InlineData("--game", "", "--game expects a folder, got ''")]
    [InlineData("--game", "/etc/passwd", "--game expects a game folder, but '/etc/passwd' is a file")]
    [InlineData("--data", "", "--data expects a folder, got ''")]
    [InlineData("--log", "", "--log expects a file path, got ''")]
    [InlineData("--log", "/proc/no-such-folder/run.log", "--log: '/proc/no-such-folder/run.log' cannot be written")]
    [InlineData("--frames", "0", "--frames expects a whole number of at least 1, got '0'")]
    [InlineData("--size", "640", "--size expects WxH, got '640'")]
    [InlineData("--platform", "", "--platform expects desktop, android, ios or webgl, got ''")]
    [InlineData("stray", "words", "unknown option 'stray'")]
    public void Bad_values_are_refused_before_the_run_with_the_usage_status(string option, string value, string message)
    {
        var game = player.Game("game", "function main() print('main ran') end");
        // The pair under test goes last, after valid settings. For --frames and --game it
        // therefore repeats an option already given, and the later value must still be checked.
        var r = player.Run(["--headless", "--frames", "5", "--game", game, option, value], null);
        Assert.Equal(64, r.ExitCode);
        // One line saying what is wrong, then the usage: no stack trace, nothing of the run.
        var lines = r.Output.Split('\n');
        // The order is fixed: the reason on the first line, the usage straight after it.
        Assert.StartsWith("Player: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.StartsWith("Usage:", lines[1]);
        // Stack trace lines in .NET begin with this text.
        Assert.DoesNotContain("   at ", r.Output);
        Assert.DoesNotContain("main ran", r.Output);
    }

    [Fact]
    public void A_relative_screenshot_lands_in_the_directory_the_player_was_started_in()
    {
        var game = player.Game("game", "function main() end");
        // The start folder is kept apart from the game folder, so a relative path resolved against
        // the wrong one shows up in the last assert.
        var start = Directory.CreateDirectory(Path.Combine(player.Root, "start")).FullName;
        var r = player.Run([.. FaultPlayer.RunArgs, "--size", "64x48", "--game", game, "--screenshot", "shots/last.png"], start);
        Assert.Equal(64, r.ExitCode); // the folder "shots" does not exist yet: refused before the run
        Directory.CreateDirectory(Path.Combine(start, "shots"));

        // The same arguments now succeed; the only change is that the target folder exists.
        r = player.Run([.. FaultPlayer.RunArgs, "--size", "64x48", "--game", game, "--screenshot", "shots/last.png"], start);
        Assert.True(r.ExitCode == 0, r.Output);
        // Decoding the file proves it is a complete image of the requested 64x48, not merely that
        // something was written.
        var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(start, "shots", "last.png")));
        Assert.Equal((64, 48), (img!.Value.Width, img.Value.Height));
        Assert.False(File.Exists(Path.Combine(game, "shots", "last.png")));
    }

    [Fact]
    public void A_milestone_code_with_a_trailing_line_feed_is_refused_and_the_defaults_are_sent()
    {
        var game = player.Game("game", "function main() end");
        // In a raw string the \n stays as two characters, and the JSON parser turns it into a real
        // line feed at the end of the first code. A regular expression ending in $ would still
        // match such a code, because $ also matches before a final line feed.
        File.WriteAllText(Path.Combine(game, "Game_Win", "deploy.json"),
            """{ "milestoneEventCodes": ["aaaaa0\n", "aaaaa1", "aaaaa2", "aaaaa3", "aaaaa4"] }""");
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("\"milestoneEventCodes\" must list 5 codes", r.Output);
        // The bad list does not stop the run: the event goes out under the default lnch00 instead
        // of a code from the file.
        Assert.Contains("触发SDK事件：lnch00", r.Output);
        Assert.DoesNotContain("触发SDK事件：aaaaa0", r.Output);
    }
}
