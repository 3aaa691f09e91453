using System.Security.Cryptography;
using System.Text;

namespace Integration.Tests.Faults;

/// <summary>Each game keeps its own data folder, and one player at a time uses it.</summary>
public sealed class DataFolderFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    // Stores the game's name under a shared key only if nothing is stored yet, then prints what is stored.
    private static string Claim(string name) => $$"""
        function main()
          local s = GameLib.LocalStorageMgr
          if s.GetString('owner') == '' then s.SetString('owner', '{{name}}') end
          print('owner=' .. s.GetString('owner'))
        end
        """;

    [Fact]
    public void Two_games_with_the_same_folder_name_keep_their_own_preferences()
    {
        var a = player.Game("one/game", Claim("a"));
        var b = player.Game("two/game", Claim("b"));
        foreach (var (game, owner) in new[] { (a, "a"), (b, "b"), (a, "a") })
        {
            var r = player.Run(game);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("owner=" + owner, r.Output);
        }
        var folders = Directory.GetDirectories(Path.Combine(player.UserData, "GameHost")).Select(Path.GetFileName).ToArray();
        Assert.Equal(2, folders.Length);
        Assert.All(folders, f => Assert.Matches("^game-[0-9a-f]{8}$", f!));
    }

    [Fact]
    public void A_packed_game_keeps_its_data_under_its_own_name_and_keeps_the_folder_named_after_its_output()
    {
        // A game source folder (bundles.json) whose packed output is in .build.
        var source = Path.Combine(player.Root, "mygame");
        var built = Path.Combine(source, ".build");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(source).FullName, "bundles.json"), """{ "bundles": [] }""");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(built, "Game_Win", "src")).FullName, "main.lua"), Claim("mine"));
        // What an earlier player made of it: a folder named after the output folder.
        var hostFolder = Path.Combine(player.UserData, "GameHost");
        var earlier = Directory.CreateDirectory(Path.Combine(hostFolder, ".build-" + Hash(built))).FullName;
        File.WriteAllText(Path.Combine(earlier, "kept.txt"), "from before");

        foreach (var game in new[] { source, built, source })
        {
            var r = player.Run(game);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("owner=mine", r.Output);
        }
        var folder = Assert.Single(Directory.GetDirectories(hostFolder));
        Assert.Equal("mygame-" + Hash(source), Path.GetFileName(folder));
        Assert.Equal("from before", File.ReadAllText(Path.Combine(folder, "kept.txt")));
    }

    private static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..8];

    [Theory]
    [InlineData("/proc/no-data-here")]
    [InlineData("/dev/null/data")]
    [InlineData("/proc/1")]     // exists, but takes no files
    public void A_data_folder_that_cannot_be_made_is_refused_with_its_status(string folder)
    {
        var r = player.Run(player.Game("game", "function main() print('main ran') end"), "--data", folder);
        Assert.Equal(73, r.ExitCode);
        Assert.Contains($"the data folder '{folder}' cannot be used", r.Output);
        Assert.DoesNotContain("main ran", r.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_player_on_the_same_data_folder_exits_with_its_status_and_the_first_keeps_it(bool givenData)
    {
        var game = player.Game("game", Claim("first"));
        string[] data = givenData ? ["--data", Path.Combine(player.Root, "data")] : [];
        // The first player runs on the real clock for minutes unless it is ended; it holds the folder once it logs its start line.
        using var first = player.Start(["--headless", "--frames", "100000", "--game", game, .. data]);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        first.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("owner=first") == true) started.TrySetResult();
        };
        first.BeginOutputReadLine();
        try
        {
            Assert.True(await Task.WhenAny(started.Task, Task.Delay(60_000)) == started.Task, "the first player did not start");

            var second = player.Run(game, data);
            Assert.Equal(75, second.ExitCode);
            Assert.Contains("is in use by another player", second.Output);
            Assert.DoesNotContain("当前系统语言", second.Output);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(true);
            await first.WaitForExitAsync();
        }

        // The lock ends with its process, even one that was killed.
        var third = player.Run(game, data);
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.Contains("owner=first", third.Output);
    }
}
