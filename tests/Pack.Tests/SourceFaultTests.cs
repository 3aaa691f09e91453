/*
 * Feeds broken or unusual game sources to the pack tool's build verb and checks that it exits with
 * a data error naming the culprit, or builds when the source is only unusual. Each test makes its
 * own SourceFolder, whose default content builds without error, adds one problem, runs the tool
 * in-process through SourceFolder.Run and inspects the exit status and the error text. Because the
 * rest of the folder is good, a failure can be put down to the added problem. DamagedPng and
 * MakePipe are shared with UiFaultTests, so a change to either affects both classes.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Pack.Tests;

/// <summary>Sources the tool used to crash or hang on, or packed wrongly: each is a clear error naming the file.</summary>
public class SourceFaultTests
{
    /// <summary>A PNG whose compressed pixels are damaged so that the decoder fails with a stream error.</summary>
    public static readonly byte[] DamagedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAACAAAAAgCAYAAABzenr0AAAARklEQVR42u2XSw4AEAwFHdux3YCVnYSWmpK+pNt20J+UQr+olly7ocERCBRgFHwbQAXoOIDUoenpZ85Nrl8CYQawCmGe/TOIK+WnCX6tMrTmAuQtAPQJ0CREyxBtRGgrxocRPo7xhcTFShZb8XMfk9COGnka9OqFjPnsAAAAAElFTkSuQmCC");

    /// <summary>
    /// Columns are a label for failure messages, the two script paths, and the stored name they
    /// share. In the second row the folder separator turns into an underscore, so src/a/b.lua and
    /// src/a_b.lua both end up as a_b.lua.bytes. The first row needs a file system that tells case
    /// apart; otherwise the two writes land in one file.
    /// </summary>
    public static TheoryData<string, string, string, string> ScriptClashes => new()
    {
        { "names differing in case", "src/Main.lua", "src/main.lua", "'main.lua.bytes'" },
        { "a folder against an underscore", "src/a/b.lua", "src/a_b.lua", "'a_b.lua.bytes'" },
    };

    [Theory]
    [MemberData(nameof(ScriptClashes))]
    public void Two_scripts_stored_under_one_name_fail_the_build_naming_both(string what, string first, string second, string stored)
    {
        using var src = new SourceFolder();
        src.Write(first, "return 1");
        // In the first row this overwrites the src/main.lua that SourceFolder wrote, so the folder
        // still holds one clash and not two.
        src.Write(second, "return 2");
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError, what + ": " + err);
        Assert.Contains(stored, err);
        Assert.Contains(first, err);
        Assert.Contains(second, err);
    }

    public static TheoryData<string, string, string> DotNames => new()
    {
        { "a bundle starting with a dot", """{"bundles": [{"name": "res/.dot.ab", "files": ["art/*.png"]}]}""", "bundle name 'res/.dot.ab'" },
        { "a bundle in a dot folder", """{"bundles": [{"name": ".hidden/art.ab", "files": ["art/*.png"]}]}""", "bundle name '.hidden/art.ab'" },
    };

    [Theory]
    [MemberData(nameof(DotNames))]
    public void Names_the_content_server_would_not_serve_fail_the_build(string what, string map, string message)
    {
        using var src = new SourceFolder();
        src.Map(map);
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError, what + ": " + err);
        Assert.Contains(message, err);
        // The map is made valid again before the game name goes bad, so the second build can only
        // fail on game.json.
        src.Map("""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}]}""");
        src.Write("game.json", """{"name": ".quiet"}""");
        (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError && err.Contains("game name '.quiet'"), err);
    }

    [Fact]
    public void A_bundle_map_and_game_settings_with_a_byte_order_mark_are_read()
    {
        using var src = new SourceFolder();
        // These three bytes are the UTF-8 byte order mark, put in front of otherwise valid JSON.
        byte[] bom = [0xEF, 0xBB, 0xBF];
        src.Write("bundles.json", [.. bom, .. Encoding.UTF8.GetBytes("""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}]}""")]);
        src.Write("game.json", [.. bom, .. Encoding.UTF8.GetBytes("""{"name": "Marked"}""")]);
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == 0, err);
        // Success alone would not show that game.json was read. The output folder starts with the
        // game name, so finding Marked_Win proves the marked settings were used, and art.ab inside
        // it proves the same for the marked map.
        Assert.True(File.Exists(Path.Combine(src.Out, "Marked_Win", "res", "art.ab")));
    }

    [Fact]
    public void A_damaged_image_fails_the_build_naming_the_file()
    {
        using var src = new SourceFolder();
        src.Write("art/broken.png", DamagedPng);
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError, err);
        Assert.Contains("art/broken.png", err);
    }

    [Fact]
    public void Links_that_lead_out_of_the_source_folder_are_refused()
    {
        using var src = new SourceFolder();
        // The folder sits beside the source folder but under the same temp root: outside for the
        // tool, yet still removed by Dispose.
        string outside = Directory.CreateDirectory(Path.Combine(src.Root, "elsewhere")).FullName;
        File.WriteAllBytes(Path.Combine(outside, "secret.png"), SourceFolder.Png(1, 1, Color.White));
        File.WriteAllText(Path.Combine(outside, "note.txt"), "outside");
        // The cases cover a linked file, a linked folder and a link in a folder that no bundle
        // pattern matches. The last shows that the refusal does not depend on the link being
        // packed. Creation is deferred to the loop so that only one link exists per build.
        var cases = new (string Link, Action Make)[]
        {
            ("art/leak.png", () => File.CreateSymbolicLink(Path.Combine(src.Source, "art", "leak.png"), Path.Combine(outside, "secret.png"))),
            ("art/shared", () => Directory.CreateSymbolicLink(Path.Combine(src.Source, "art", "shared"), outside)),
            ("notes/far.txt", () => File.CreateSymbolicLink(Path.Combine(Directory.CreateDirectory(Path.Combine(src.Source, "notes")).FullName, "far.txt"), Path.Combine(outside, "note.txt"))),
        };
        foreach (var (link, make) in cases)
        {
            make();
            var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
            Assert.True(status == PackExit.DataError && err.Contains(link) && err.Contains("outside the source folder"), link + ": " + err);
            // Deleting a link leaves its target alone. Without this the next build could fail on
            // the earlier link.
            File.Delete(Path.Combine(src.Source, link));
        }
        // With the links gone the same folder builds, so the failures above came from the links.
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out).Status);
    }

    /// <summary>
    /// The mode holds Unix permission bits. C# has no octal literals, so MakePipe parses "600" in
    /// base 8, which gives 384.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Makes a named pipe readable and writable by its owner; 0 on success.</summary>
    internal static int MakePipe(string path) => mkfifo(path, Convert.ToInt32("600", 8));

    [Fact]
    public async Task A_pipe_in_the_sources_is_an_error_naming_it_not_a_hang()
    {
        // On other systems the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        using var src = new SourceFolder();
        Directory.CreateDirectory(Path.Combine(src.Source, "tmp"));
        Assert.Equal(0, MakePipe(Path.Combine(src.Source, "tmp", "pipe")));
        // Run apart so that a build waiting on the pipe shows as a failure instead of stopping the test run.
        var run = Task.Run(() => SourceFolder.Run("build", src.Source, "--out", src.Out, "--if-changed"));
        // WhenAny yields whichever task ends first, so getting the delay back means the build took
        // over two minutes. The timeout does not cancel the build; it only lets the test report
        // it.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the build waits on the pipe");
        // The task has already finished here; awaiting it unpacks the result and rethrows anything
        // the tool threw.
        var (status, _, err) = await run;
        Assert.True(status == PackExit.DataError, err);
        Assert.Contains("tmp/pipe", err);
        Assert.Contains("not a regular file", err);
    }
}
