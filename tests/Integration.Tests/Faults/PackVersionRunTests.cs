/*
 * Follows the version from a game's deployment settings to GlobalVar.PackVersion by running the
 * player on a script that prints it, and checks the demo's own settings files by loading them
 * directly.
 */
using GameLib;
using Integration.Tests.Player;

namespace Integration.Tests.Faults;

/// <summary>The version a game declares in its deployment settings is what the launch shows as <c>GlobalVar.PackVersion</c>.</summary>
public sealed class PackVersionRunTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    /// <summary>
    /// Null writes no settings file. The last row ends in a line feed once the JSON is parsed, so
    /// it is rejected and 1.0.1 is shown.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.1")]
    [InlineData("""{ "appVersion": "2.4.0" }""", "2.4.0")]
    [InlineData("""{ "appVersion": "2.4.0\n" }""", "1.0.1")]
    public void The_player_shows_the_declared_version_or_its_own(string? deploy, string expected)
    {
        var game = player.Game("game", "function main() print('pack=' .. GameLib.GlobalVar.PackVersion) end");
        if (deploy != null) File.WriteAllText(Path.Combine(game, "Game_Win", DeployConfig.FileName), deploy);
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        // The line feed closes the match; without it 1.0.1 would also match 1.0.10.
        Assert.Contains("pack=" + expected + "\n", r.Output);
    }

    [Theory]
    [InlineData("Game_Win")]
    [InlineData("android")]
    [InlineData("ios")]
    public void The_demo_declares_its_version(string platform) =>
        Assert.Equal("1.0.1", DeployConfig.Load(Path.Combine(PlayerProcess.RepoRoot, "samples", "demo", "platform", platform, DeployConfig.FileName)).AppVersion);
}
