/*
 * Runs the player as a child process and judges it from outside, by its exit code, its captured
 * output and the files it leaves. Each test builds a command line, passes it to PlayerProcess.Run
 * and, where a picture is expected, decodes the saved PNG. xUnit makes a new instance per test
 * case, so the constructor and Dispose give each run its own data folder.
 */
using Engine;
using Engine.Assets;

namespace Integration.Tests.Player;

public sealed class PlayerRunTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"));

    public PlayerRunTests() => Directory.CreateDirectory(temp);

    public void Dispose() => Directory.Delete(temp, true);

    private string Demo => Path.Combine(PlayerProcess.RepoRoot, "samples", "demo");

    [Fact]
    public void Headless_run_plays_the_demo_scripts_and_exits_zero_after_the_requested_frames()
    {
        var r = PlayerProcess.Run(["--headless", "--frames", "10", "--fixed-dt", "0.02", "--game", Demo, "--data", temp]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("当前平台：Game_Win", r.Output);
        Assert.Contains("demo main: platform Game_Win", r.Output); // Lua's print and the host's log both reach the log stream
        Assert.Contains("demo hud ready", r.Output);
    }

    /// <summary>
    /// The error is raised when main is called, not while main.lua loads. The script goes into the
    /// folder named after the platform, Game_Win, under a throwaway game root.
    /// </summary>
    [Fact]
    public void A_script_error_in_main_makes_the_run_fail()
    {
        var game = Path.Combine(temp, "broken");
        Directory.CreateDirectory(Path.Combine(game, "Game_Win", "src"));
        File.WriteAllText(Path.Combine(game, "Game_Win", "src", "main.lua"), "function main() error('broken on purpose') end");
        var r = PlayerProcess.Run(["--headless", "--frames", "10", "--fixed-dt", "0.02", "--game", game, "--data", temp]);
        Assert.Equal(70, r.ExitCode);
        Assert.Contains("broken on purpose", r.Output);
    }

    /// <summary>
    /// A null value passes the option alone, so --bogus is tested as an unknown name and the other
    /// two as known names with bad values.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--platform", "amiga")]
    [InlineData("--bogus", null)]
    public void Bad_command_line_is_rejected_with_usage(string option, string? value)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        var r = PlayerProcess.Run(args);
        Assert.Equal(64, r.ExitCode);
        Assert.Contains("Usage:", r.Output);
    }

    [Fact]
    public void Headless_screenshot_and_log_file_are_written()
    {
        var shot = Path.Combine(temp, "shot.png");
        var log = Path.Combine(temp, "run.log");
        var r = PlayerProcess.Run(["--headless", "--frames", "3", "--fixed-dt", "0.02", "--size", "320x200", "--game", Demo,
            "--data", temp, "--screenshot", shot, "--log", log]);
        Assert.True(r.ExitCode == 0, r.Output);
        // Decode gives a nullable value, so the null check must come before img.Value is read.
        var img = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(img);
        Assert.Equal((320, 200), (img.Value.Width, img.Value.Height));
        Assert.Contains("Player: game", File.ReadAllText(log));
    }

    /// <summary>
    /// --headless is left out on purpose: the player has to fall back by itself when both display
    /// variables are null.
    /// </summary>
    [Fact]
    public void Without_a_display_the_player_says_so_and_runs_headless()
    {
        var r = PlayerProcess.Run(["--frames", "3", "--fixed-dt", "0.02", "--game", Demo, "--data", temp],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("running headless", r.Output);
    }

    [DisplayFact]
    public void Window_run_under_a_display_saves_the_first_scene()
    {
        var shot = Path.Combine(temp, "window.png");
        var r = PlayerProcess.Run(["--frames", "30", "--size", "320x240", "--game", Demo, "--data", temp, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("running headless", r.Output);
        var img = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        Assert.Equal((320, 240), (img.Width, img.Height));
        // The stage camera clears to its background colour; the demo's badge (a packed template with sprites from another bundle) sits in the middle.
        int corner = (10 * 320 + 10) * 4, centre = (120 * 320 + 160) * 4;
        // Offsets are (y * width + x) * 4 bytes: pixel (10, 10) starts at 12840 and the centre
        // (160, 120) at 154240. The width of 320 is written into them, so the size check above
        // must come first. Three bytes are compared, leaving alpha out.
        Assert.Equal(new byte[] { 49, 77, 121 }, img.Rgba[corner..(corner + 3)]);
        Assert.NotEqual(new byte[] { 49, 77, 121 }, img.Rgba[centre..(centre + 3)]);
    }
}
