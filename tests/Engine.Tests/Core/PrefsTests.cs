/*
 * Covers the ordinary life of Prefs: values saved and read back with their types, and a damaged
 * file replaced by an empty set. Each test works in its own temporary folder, and Reload is called
 * to forget the values in memory so that the next read has to come from disk.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));

    public PrefsTests()
    {
        EngineLoop.Reset(new ManualClock()); // binds this thread as the main thread, where log listeners hear entries
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        Prefs.Reload();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        Prefs.Reload();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_persist_across_reload_with_types_kept()
    {
        Prefs.SetString("name", "玩家");
        Prefs.SetInt("level", 42);
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Reload();
        Assert.Equal("玩家", Prefs.GetString("name"));
        Assert.Equal(42, Prefs.GetInt("level"));
        // The deleted key must be gone from the file as well, so the caller's default of 7 comes
        // back.
        Assert.Equal(7, Prefs.GetInt("gone", 7));
        Assert.Equal(-1, Prefs.GetInt("name", -1)); // a string is not an integer
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON whose root is not an object, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void Corrupt_file_is_moved_aside_with_an_error_and_prefs_start_empty(string content)
    {
        File.WriteAllText(Prefs.FilePath, content);
        using var log = new LogCapture();
        Assert.Equal("d", Prefs.GetString("any", "d"));
        Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // Saving has to work again straight after the damaged file was moved away.
        Prefs.SetInt("fresh", 1);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("fresh"));
    }
}
