/*
 * Runs the pack tool as a process on bad command lines, sources and output folders, and checks its
 * exit status and error stream. Game lays down a small valid source tree, to which a test adds
 * whatever should break the build. Faults in the sources go through AssertOneErrorLine, while the
 * command line and output folder tests check only the status and that no exception went unhandled.
 */
using System.Runtime.InteropServices;
using Integration.Tests.Player;

namespace Integration.Tests.Faults;

/// <summary>The pack tool as a process on sources that used to crash or hang it: one error line naming the file, the
/// player's exit statuses (64 command line, 65 bad input, 73 output), never a stack trace or a wait for ever.</summary>
public sealed class PackToolFaultTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("pack-faults-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    private string Game(params (string Path, string Text)[] files)
    {
        string dir = Path.Combine(temp, "game");
        // The valid files are appended last, so they would overwrite a caller's entry with the
        // same path.
        foreach (var (path, text) in files.Append(("bundles.json", """{"bundles": [{"name": "res/text.ab", "files": ["text/*.txt"]}]}""")).Append(("text/a.txt", "a")))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllText(Path.Combine(dir, path), text);
        }
        return dir;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Only trailing newlines are trimmed before the split, so a second line of any kind, such as a
    /// stack frame, fails the check.
    /// </summary>
    private static void AssertOneErrorLine((int ExitCode, string Output, string Error) r, int status, string names)
    {
        Assert.True(r.ExitCode == status, $"{r.ExitCode}: {r.Error}");
        Assert.DoesNotContain("Unhandled exception", r.Error);
        Assert.StartsWith("error: ", r.Error);
        Assert.Single(r.Error.TrimEnd('\n').Split('\n'));
        Assert.Contains(names, r.Error);
    }

    [Fact]
    public void A_bad_command_line_exits_64_with_the_usage()
    {
        foreach (var args in new[] { Array.Empty<string>(), ["nope"], ["build"], ["publish", "x", "--cdn", "y", "--version", "one"] })
        {
            var r = PackTool.Run(args);
            Assert.True(r.ExitCode == 64, string.Join(' ', args) + ": " + r.Error);
            Assert.DoesNotContain("Unhandled exception", r.Error);
        }
    }

    [Fact]
    public void Scripts_stored_under_one_name_exit_65_naming_both()
    {
        // The names differ only in case, so this needs a case-sensitive file system; elsewhere the
        // second write would replace the first file.
        var game = Game(("src/Main.lua", "return 1"), ("src/main.lua", "return 2"));
        AssertOneErrorLine(PackTool.Run("build", game, "--out", Path.Combine(temp, "out")), 65, "src/Main.lua and src/main.lua");
    }

    [Fact]
    public void A_pipe_in_the_sources_exits_65_naming_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = Game();
        Assert.Equal(0, mkfifo(Path.Combine(game, "text", "pipe.txt"), Convert.ToInt32("600", 8)));
        AssertOneErrorLine(PackTool.Run("build", game, "--out", Path.Combine(temp, "out")), 65, "text/pipe.txt");
    }

    [Theory]
    [InlineData("""{"name": "li\u0000b"}""", "control character")]
    [InlineData("""{"name": "lib", "files": {"a": "one/x.bin", "b": "two/x.bin"}}""", "'x.bin'")]
    public void A_faulty_ui_source_exits_65_naming_it(string json, string message)
    {
        var dir = Game(("ui/lib.json", json), ("ui/one/x.bin", "1"), ("ui/two/x.bin", "2"));
        var r = PackTool.Run("ui", Path.Combine(dir, "ui", "lib.json"), "--out", Path.Combine(temp, "ui-out"));
        AssertOneErrorLine(r, 65, message);
        Assert.Contains("lib.json", r.Error);
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_exits_73()
    {
        // Folders cannot be created under /proc, even by root.
        var r = PackTool.Run("build", Game(), "--out", "/proc/1/pack-out");
        Assert.True(r.ExitCode == 73, r.Error);
        Assert.DoesNotContain("Unhandled exception", r.Error);
    }
}
