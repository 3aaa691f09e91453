/*
 * Runs Prefs against a real folder of its own per test and damages the files there in various
 * ways. Setters write to disk at once, while reads load the file on the first access after Reload.
 * A test therefore puts a file in place, calls Reload if values were already loaded, and then
 * reads. Paths and loaded values are static, so the constructor and Dispose both switch the path
 * and reload.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Prefs that fail to save, files with repeated keys, leftovers of interrupted writes and repeated corruption.</summary>
public sealed class PrefsFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-fault-" + Guid.NewGuid().ToString("N"));

    public PrefsFaultTests()
    {
        EngineLoop.Reset(new ManualClock());
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        Prefs.Reload();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        // Drops the values loaded from this folder, so that they do not carry over into the next
        // user of Prefs.
        Prefs.Reload();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The wording steers the test: the first text is matched whole, the ending "blocked by a
    /// folder" picks the other two, and the start "delete" tells those apart. Changing a text
    /// changes which failure is produced.
    /// </summary>
    public static TheoryData<string> FailedSaves => new() { "value too large to write", "file blocked by a folder", "delete blocked by a folder" };

    [Theory]
    [MemberData(nameof(FailedSaves))]
    public void A_failed_save_changes_nothing_and_later_saves_work(string failure)
    {
        Prefs.SetString("kept", "old");
        var before = File.ReadAllText(Prefs.FilePath);
        // Gives an action for the oversized value only; the blocked cases get an empty one here
        // and their real one below.
        Action change = failure switch
        {
            "value too large to write" => () => Prefs.SetString("kept", new string('x', 170_000_000)), // beyond what a JSON writer takes
            _ => () => { },
        };
        if (failure.EndsWith("blocked by a folder"))
        {
            File.Delete(Prefs.FilePath);
            Directory.CreateDirectory(Prefs.FilePath); // the rename onto the file fails
            change = failure.StartsWith("delete") ? () => Prefs.DeleteKey("kept") : () => Prefs.SetString("kept", "new");
        }
        var e = Assert.Throws<IOException>(change);
        Assert.StartsWith("PREFS:", e.Message);
        // Values in memory must go back too: after a failed set or delete, "kept" still reads as
        // before.
        Assert.Equal("old", Prefs.GetString("kept"));
        // Clears the blocking folder so the next save can succeed. That save writes the whole set
        // of values, which is why "kept" is on disk again after Reload even though its file was
        // deleted above.
        if (Directory.Exists(Prefs.FilePath)) Directory.Delete(Prefs.FilePath);
        Prefs.SetInt("later", 2);
        Prefs.Reload();
        Assert.Equal("old", Prefs.GetString("kept"));
        Assert.Equal(2, Prefs.GetInt("later"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        if (!failure.EndsWith("blocked by a folder")) Assert.Contains("\"kept\": \"old\"", before);
    }

    [Fact]
    public void A_repeated_key_reads_as_its_last_value_and_the_file_stays()
    {
        File.WriteAllText(Prefs.FilePath, "{\n  \"volume\": 10,\n  \"name\": \"a\",\n  \"volume\": 80\n}");
        using var log = new LogCapture();
        // The key appears with 10 and then 80, and the later one counts. This read also loads the
        // file, so the checks below show that a repeated key is not treated as corruption.
        Assert.Equal(80, Prefs.GetInt("volume"));
        Assert.Equal("a", Prefs.GetString("name"));
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // A save rewrites the file from the loaded values, so volume must come back as 80 and not
        // as the earlier 10.
        Prefs.SetString("name", "b");
        Prefs.Reload();
        Assert.Equal(80, Prefs.GetInt("volume"));
        Assert.Equal("b", Prefs.GetString("name"));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_swept_when_prefs_are_read()
    {
        // The part after "prefs.json." is the id of the writing process. This one stands for a
        // process that is no longer running, so its file can go whatever its age.
        var deadWriter = Path.Combine(dir, "prefs.json.999999999.0badc0de.tmp");
        var liveWriter = Path.Combine(dir, $"prefs.json.{Environment.ProcessId}.1234abcd.tmp");
        var oldLiveWriter = Path.Combine(dir, $"prefs.json.{Environment.ProcessId}.5678abcd.tmp");
        var foreign = Path.Combine(dir, "prefs.json.notes.tmp");
        var otherFile = Path.Combine(dir, "save.json.999999999.0badc0de.tmp");
        foreach (var f in new[] { deadWriter, liveWriter, oldLiveWriter, foreign, otherFile }) File.WriteAllText(f, "partial");
        // Sets the age one minute past the limit. A leftover carrying the id of this running
        // process is swept only once it is that old.
        File.SetLastWriteTimeUtc(oldLiveWriter, DateTime.UtcNow - AtomicFile.StaleAge - TimeSpan.FromMinutes(1));
        // This first read triggers the sweep. "notes" is not a process id and save.json belongs to
        // another file, so both of those remain.
        Assert.Equal("", Prefs.GetString("x"));
        Assert.False(File.Exists(deadWriter));
        Assert.False(File.Exists(oldLiveWriter));
        Assert.True(File.Exists(liveWriter)); // a write of this process may be under way
        Assert.True(File.Exists(foreign));
        Assert.True(File.Exists(otherFile));
    }

    [Fact]
    public void Corrupt_files_within_one_second_are_kept_under_distinct_names()
    {
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(Prefs.FilePath, "{broken " + i);
            Prefs.Reload();
            // The read finds the broken file, moves it aside, logs an error and returns 0. The
            // path is then free for the next round.
            Assert.Equal(0, Prefs.GetInt("x"));
        }
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Equal(3, aside.Length);
        // Sorted by content, because GetFiles promises no order. Three different texts prove that
        // no kept file overwrote another.
        Assert.Equal(new[] { "{broken 0", "{broken 1", "{broken 2" }, aside.Select(File.ReadAllText).Order());
        Assert.Equal(3, log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("PREFS:")));
    }
}
