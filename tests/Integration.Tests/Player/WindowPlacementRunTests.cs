using System.Diagnostics;
using Engine;
using Engine.Assets;

namespace Integration.Tests.Player;

/// <summary>The player's window on virtual displays of several sizes (each run under its own xvfb-run): opened at its final
/// size, centred on the display, and its first frame read back whole.</summary>
public sealed class WindowPlacementRunTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "window-placement-test-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementRunTests() => Directory.CreateDirectory(temp);

    public void Dispose() => Directory.Delete(temp, true);

    // The stage camera's background colour, which the first frame clears to before anything else is drawn.
    private static readonly byte[] StageBackground = [49, 77, 121];

    [XvfbTheory]
    [InlineData("1280x1400", null, 630, 1260, 325, 70)]   // the design 640x1280 at 90 % of the height
    [InlineData("1920x1080", null, 486, 972, 717, 54)]
    [InlineData("1280x720", null, 324, 648, 478, 36)]
    [InlineData("1280x1400", "400x900", 400, 900, 440, 250)]
    public void The_window_opens_centred_at_its_final_size_and_its_first_frame_is_whole(string screen, string? size, int w, int h, int x, int y)
    {
        var shot = Path.Combine(temp, $"first-{screen}.png");
        string[] sizeArgs = size == null ? [] : ["--size", size];
        var r = RunUnderXvfb(screen, ["--frames", "1", "--game", WriteQuietGame(), "--data", temp, "--screenshot", shot, .. sizeArgs]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("running headless", r.Output);

        var img = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        Assert.Equal((w, h), (img.Width, img.Height));
        int wrong = 0;
        for (int i = 0; i < img.Rgba.Length; i += 4)
            if (!img.Rgba.AsSpan(i, 3).SequenceEqual(StageBackground)) wrong++;
        Assert.True(wrong == 0, $"{wrong} of {w * h} pixels of the first frame are not the stage's background");
        Assert.Contains($"Player: window {w}x{h} at ({x}, {y}) on a {screen} display", r.Output);
    }

    // A game that draws nothing of its own and keeps no launch screen, so the first frame is the stage camera's clear.
    private string WriteQuietGame()
    {
        var game = Path.Combine(temp, "quiet");
        Directory.CreateDirectory(Path.Combine(game, "Game_Win", "src"));
        File.WriteAllText(Path.Combine(game, "Game_Win", "src", "main.lua"), "function main() GameLib.LaunchViewMgr.Instance:CloseView() end");
        return game;
    }

    private static PlayerProcess.Result RunUnderXvfb(string screen, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24 -noreset", "dotnet", Path.Combine(AppContext.BaseDirectory, "Player.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("player under xvfb-run did not exit within 120 s");
        }
        return new PlayerProcess.Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}
