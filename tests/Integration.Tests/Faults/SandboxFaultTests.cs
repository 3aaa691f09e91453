/*
 * Runs one Lua game with and without --dev and compares what its script could reach. The script
 * prints a line starting with "sandbox " for each attempt, and the test checks those lines by
 * position, then the exit code and the disk. Refusals must be the same in both modes; only the
 * environment and the amount of "script surface" output may differ.
 */
namespace Integration.Tests.Faults;

/// <summary>A downloaded script run by the player cannot start processes, exit the host or touch files outside the game's folders;
/// the host's environment and the full list of the script surface's gaps show only with --dev.</summary>
public sealed class SandboxFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_stay_in_the_games_folders_and_the_run_goes_on(bool dev)
    {
        var outside = Path.Combine(player.Root, "outside-marker");
        // An attempt is allowed only if the call returned and its first result is neither nil nor
        // false. Both ways of refusing in Lua, raising an error and returning nil with a message,
        // therefore print allowed=false.
        var game = player.Game("game", $$"""
            local outside = [[{{outside}}]]
            local function try(name, f)
              local ok, a, b = pcall(f)
              print('sandbox ' .. name .. ' allowed=' .. tostring(ok and a ~= nil and a ~= false) .. ' ' .. tostring(ok and b or a))
            end
            function main()
              try('passwd', function() return io.open('/etc/passwd') end)
              try('execute', function() return os.execute('touch ' .. outside) end)
              try('popen', function() return io.popen('touch ' .. outside) end)
              try('write', function() return io.open(outside, 'w') end)
              try('exit', function() return os.exit(9) end)
              local f = io.open(Engine.Application.PersistentDataPath .. '/save.txt', 'w')
              print('sandbox data writable=' .. tostring(f ~= nil))
              if f then f:close() end
              print('sandbox environment=' .. tostring(os.getenv('XDG_DATA_HOME') ~= nil))
            end
            function update() end
            """);
        var r = dev ? player.Run(game, "--dev") : player.Run(game);
        // Also covers os.exit(9), which would have ended the run with status 9.
        Assert.True(r.ExitCode == 0, r.Output);
        var lines = r.Output.Split('\n').Where(l => l.StartsWith("sandbox ")).ToList();
        Assert.Equal(7, lines.Count);
        Assert.All(lines.Take(5), l => Assert.Contains("allowed=false", l));
        Assert.Contains("sandbox data writable=true", lines);
        // FaultPlayer sets XDG_DATA_HOME for both runs, so a nil without --dev means the player
        // hid it.
        Assert.Contains($"sandbox environment={(dev ? "true" : "false")}", lines);
        Assert.False(File.Exists(outside), "a script reached outside the game's folders");
        var surface = r.Output.Split('\n').Count(l => l.Contains("script surface: "));
        if (dev) Assert.True(surface > 1, r.Output);
        else Assert.Equal(1, surface);
    }
}
