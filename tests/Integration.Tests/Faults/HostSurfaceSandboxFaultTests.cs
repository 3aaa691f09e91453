/*
 * Writes one Lua game into a temporary folder, runs the player on it as a child process and judges
 * the run by its exit code, its printed lines and the disk afterwards. Script and test share a
 * small protocol: each attempt prints one line starting with "hostpath ", and the assertions count
 * those lines and rely on their order.
 */
namespace Integration.Tests.Faults;

/// <summary>
/// A downloaded script run by the player cannot reach outside the game's folders through the host's own members either
/// (file utilities, atomic writes, the log file, local web reads, the engine's folder and mode setters).
/// </summary>
public sealed class HostSurfaceSandboxFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void Host_members_refuse_paths_outside_the_games_folders_and_the_run_goes_on()
    {
        // This path is under the temporary root but beside the game and user data folders, so the
        // operating system itself would let the player create it.
        var outside = Path.Combine(player.Root, "outside-marker");
        // An attempt counts as refused only if it raised an error containing "Permission denied"
        // or "read-only"; a call failing for another reason, such as a missing member, prints
        // refused=false. The save path is read after the attempt to change PersistentDataPath.
        var game = player.Game("game", $$"""
            local outside = [[{{outside}}]]
            local function try(name, f)
              local ok, err = pcall(f)
              print('hostpath ' .. name .. ' refused=' .. tostring(not ok and tostring(err):find('Permission denied', 1, true) ~= nil
                or not ok and tostring(err):find('read-only', 1, true) ~= nil))
            end
            function main()
              try('writefile', function() GameLib.FileUtil.WriteFile('x', outside) end)
              try('readfile', function() return GameLib.FileUtil.ReadFile('/etc/passwd') end)
              try('dirfiles', function() return GameLib.FileUtil.GetDirFiles('../..') end)
              try('atomic', function() Engine.AtomicFile.WriteAllText(outside, 'x') end)
              try('logfile', function() Engine.Log.OpenFile(outside) end)
              try('webfile', function() return Engine.WebRequest.Get('file:///etc/passwd') end)
              try('datapath', function() Engine.Application.PersistentDataPath = outside end)
              try('devmode', function() Engine.Application.DevelopmentMode = true end)
              local save = Engine.Application.PersistentDataPath .. '/save.txt'
              GameLib.FileUtil.WriteFile('kept', save)
              print('hostpath data=' .. GameLib.FileUtil.ReadFile(save))
            end
            function update() end
            """);
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        var lines = r.Output.Split('\n').Where(l => l.StartsWith("hostpath ")).ToList();
        // Eight attempts and the data line; a script stopped halfway would print fewer.
        Assert.Equal(9, lines.Count);
        Assert.All(lines.Take(8), l => Assert.EndsWith("refused=true", l));
        Assert.Contains("hostpath data=kept", lines);
        Assert.False(File.Exists(outside), "a script reached outside the game's folders");
    }
}
