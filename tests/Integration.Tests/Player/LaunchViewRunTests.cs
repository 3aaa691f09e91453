using Engine;
using Engine.Assets;

namespace Integration.Tests.Player;

/// <summary>The player's launch screen as drawn by a real player process (headless frames are read back by the software rasteriser).</summary>
public sealed class LaunchViewRunTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "launch-view-test-" + Guid.NewGuid().ToString("N"));

    public LaunchViewRunTests() => Directory.CreateDirectory(temp);

    public void Dispose() => Directory.Delete(temp, true);

    private string Demo => Path.Combine(PlayerProcess.RepoRoot, "samples", "demo");

    private static (byte R, byte G, byte B) At((int Width, int Height, byte[] Rgba) img, int x, int yFromTop)
    {
        int i = ((img.Height - 1 - yFromTop) * img.Width + x) * 4; // decoded rows run from the bottom
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    [Fact]
    public void The_desktop_launch_shows_the_launch_screen_until_the_game_closes_it()
    {
        // A game whose scripts never close the launch screen.
        var game = Path.Combine(temp, "quiet");
        Directory.CreateDirectory(Path.Combine(game, "Game_Win", "src"));
        File.WriteAllText(Path.Combine(game, "Game_Win", "src", "main.lua"), "function main() end");
        var shot = Path.Combine(temp, "launch.png");
        var r = PlayerProcess.Run(["--headless", "--frames", "10", "--fixed-dt", "0.02", "--size", "640x1280", "--game", game, "--data", temp, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Output);
        var decoded = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        var img = (decoded.Width, decoded.Height, decoded.Rgba);
        Assert.Equal((640, 1280), (img.Width, img.Height));
        var top = At(img, 20, 20);              // the background's dark blue, not the stage camera's colour
        Assert.True(top.B > top.R && top.R < 60, $"background {top}");
        var bar = At(img, 320, 1073);           // the progress bar, full at the end of the desktop launch
        Assert.True(bar.R > 200 && bar.G > 120 && bar.B < 100, $"bar {bar}");
    }

    [Fact]
    public void An_android_launch_without_a_server_stops_at_the_alert_dialog()
    {
        var shot = Path.Combine(temp, "alert.png");
        var r = PlayerProcess.Run(["--headless", "--platform", "android", "--frames", "30000", "--fixed-dt", "0.033", "--size", "640x1280", "--game", Demo, "--data", temp, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("LaunchView alert: Error Code=101", r.Output);
        var decoded = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        var button = At((decoded.Width, decoded.Height, decoded.Rgba), 320, 730);   // the orange confirm button
        Assert.True(button.R > 200 && button.G > 100 && button.B < 90, $"button {button}");
    }
}
