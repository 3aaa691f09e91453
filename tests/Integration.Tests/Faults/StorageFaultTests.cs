/*
 * Plants one storage fault for a real player process, runs a small Lua game against it, and judges
 * the result by exit code, printed lines and the files left behind. The tests go through
 * RunWithData, which writes the game through the shared FaultPlayer and points the player at a
 * data folder under its root. A fault inside that folder has to be in place before the run starts.
 * The folder outlives a run, so a later run in the same test meets what the earlier one left.
 */
using Integration.Tests.Player;

namespace Integration.Tests.Faults;

/// <summary>Files the player writes or reads that used to end the run or lose what was stored: the log on a full device, and the
/// preferences when a save fails, when a key repeats, after interrupted writes and after repeated corruption.</summary>
public sealed class StorageFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    private string Data => Path.Combine(player.Root, "data");

    /// <summary>
    /// Extra arguments follow the data folder on the command line; the Lua text becomes the whole
    /// script of the game.
    /// </summary>
    private PlayerProcess.Result RunWithData(string mainLua, params string[] extra) =>
        player.Run(player.Game("game", mainLua), ["--data", Data, .. extra]);

    [Fact]
    public void A_log_file_on_a_full_device_is_reported_once_and_the_run_goes_on()
    {
        // On Linux /dev/full can be opened, but writes to it fail with "no space left". Fifty
        // lines give the failure many chances to repeat, yet only one report may appear.
        var r = RunWithData("function main() for i = 1, 50 do print('line ' .. i) end end", "--log", "/dev/full");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Single(r.Output.Split('\n'), l => l.StartsWith("LOG: writing the log file /dev/full failed"));
        Assert.Contains("line 50", r.Output);
    }

    [Fact]
    public void A_failed_save_changes_nothing_and_the_script_sees_an_error()
    {
        Directory.CreateDirectory(Path.Combine(Data, "prefs.json")); // the rename onto the file fails
        var r = RunWithData("""
            function main()
              local s = GameLib.LocalStorageMgr
              local ok, e = pcall(s.SetString, 'k', 'new')
              print('set ok=' .. tostring(ok) .. ' now=[' .. s.GetString('k') .. '] ' .. tostring(e))
            end
            """);
        Assert.True(r.ExitCode == 0, r.Output);
        // The empty brackets are the value read back after the failed call: "new" must not remain
        // readable in memory when it could not be stored.
        Assert.Contains("set ok=false now=[] ", r.Output);
        Assert.Contains("PREFS:", r.Output);
    }

    [Fact]
    public void A_repeated_key_reads_as_its_last_value_and_the_file_stays()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{ \"volume\": 10, \"name\": \"a\", \"volume\": 80 }");
        var r = RunWithData("function main() local s = GameLib.LocalStorageMgr print('volume=' .. s.GetInt('volume') .. ' name=' .. s.GetString('name')) end");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("volume=80 name=a", r.Output);
        // A repeated key counts as readable content, so the file must not be set aside as corrupt.
        Assert.Empty(Directory.GetFiles(Data, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_swept_and_repeated_corruption_is_kept_under_distinct_names()
    {
        Directory.CreateDirectory(Data);
        var leftover = Path.Combine(Data, "prefs.json.999999999.0badc0de.tmp"); // of a process that no longer runs
        File.WriteAllText(leftover, "partial");
        const string script = "function main() print('value=' .. GameLib.LocalStorageMgr.GetInt('x', 5)) end";
        // Each round plants different broken text, so if two set-aside files shared a name, one
        // text would be lost and the final comparison would fail.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(Path.Combine(Data, "prefs.json"), "{broken " + i);
            var r = RunWithData(script);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("value=5", r.Output);
        }
        Assert.False(File.Exists(leftover));
        var aside = Directory.GetFiles(Data, "prefs.json.corrupt-*");
        // Sorted because the folder listing has no guaranteed order.
        Assert.Equal(["{broken 0", "{broken 1", "{broken 2"], aside.Select(File.ReadAllText).Order());
    }
}
