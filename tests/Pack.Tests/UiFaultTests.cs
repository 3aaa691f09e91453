/*
 * Compiles faulty UI library sources with the tool's ui verb and checks for a data error that
 * names the problem and leaves no bad output behind. Each test lays out files under ui/ in a
 * SourceFolder, then Compile writes the JSON, runs the verb and returns the status, error text and
 * output path. Two tests cover links and pipes, which need real file system objects and not just
 * faulty JSON.
 */
using Engine;

namespace Pack.Tests;

/// <summary>UI library sources the ui verb used to crash on or compile wrongly: each is a clear error naming the file.</summary>
public class UiFaultTests
{
    /// <summary>
    /// Writes logo.png on each call, so any library may refer to it. The output folder lies outside
    /// the source folder and is not created here, so callers must allow for its absence.
    /// </summary>
    private static (int Status, string Err, string Output) Compile(SourceFolder src, string json)
    {
        src.Write("ui/logo.png", SourceFolder.Png(2, 2, Color.White));
        src.Write("ui/lib.json", json);
        string output = Path.Combine(src.Root, "ui-out");
        var (status, _, err) = SourceFolder.Run("ui", Path.Combine(src.Source, "ui/lib.json"), "--out", output);
        return (status, err, output);
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "two sounds of one file name", """{"name": "lib", "sounds": {"a": "a/click.wav", "b": "b/click.wav"}}""", "'click.wav'" },
        { "two files differing in case", """{"name": "lib", "files": {"a": "a/Data.bin", "b": "b/data.bin"}}""", "rename one" },
        { "a file named like an image's atlas", """{"name": "lib", "images": {"logo": "logo.png"}, "files": {"x": "a/atlas_logo.png"}}""", "'atlas_logo.png'" },
        { "a NUL in the library name", """{"name": "li\u0000b", "images": {"logo": "logo.png"}}""", "control character" },
        { "a NUL in an image name", """{"name": "lib", "images": {"lo\u0000go": "logo.png"}}""", "control character" },
        { "a NUL in a file name", """{"name": "lib", "sounds": {"s": "a/cli\u0000ck.wav"}}""", "control character" },
        { "a damaged image", """{"name": "lib", "images": {"bad": "broken.png"}}""", "broken.png" },
        { "a text over 65,535 bytes", "{\"name\": \"lib\", \"components\": {\"c\": {\"size\": [1, 1], \"children\": [{\"type\": \"text\", \"name\": \"t\", \"text\": \"" + new string('x', 70000) + "\"}]}}}", "65,535" },
        { "more than 65,535 entries", "{\"name\": \"lib\", \"components\": {" + string.Join(",", Enumerable.Range(0, 65536).Select(i => $"\"c{i}\": {{\"size\": [1, 1]}}")) + "}}", "65,535" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_library_source_fails_with_a_message_naming_it(string what, string json, string message)
    {
        // Every row gets the same set of files, so the JSON alone decides which fault is met.
        // Data.bin and data.bin sit in different folders and clash only once their folders are
        // dropped from the name.
        using var src = new SourceFolder();
        src.Write("ui/a/click.wav", "one");
        src.Write("ui/b/click.wav", "two");
        src.Write("ui/a/Data.bin", "one");
        src.Write("ui/b/data.bin", "two");
        src.Write("ui/a/atlas_logo.png", "file");
        src.Write("ui/broken.png", SourceFaultTests.DamagedPng);
        var (status, err, output) = Compile(src, json);
        Assert.True(status == PackExit.DataError, what + ": " + err);
        Assert.Contains(message, err);
        Assert.Contains("lib.json", err);
        // A missing output folder and an empty one both pass; a partly written library does not.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFiles(output).Any(), what + ": wrote output");
    }

    [Fact]
    public void Files_reached_through_links_that_leave_the_source_folder_are_refused()
    {
        using var src = new SourceFolder();
        string secret = Path.Combine(src.Root, "secret.txt");
        File.WriteAllText(secret, "outside");
        Directory.CreateDirectory(Path.Combine(src.Source, "ui", "sub"));
        File.CreateSymbolicLink(Path.Combine(src.Source, "ui", "leak.txt"), secret);
        // Links a folder to the temp root, so up/secret.txt reaches the secret through a linked
        // parent, while leak.txt is itself a link.
        Directory.CreateSymbolicLink(Path.Combine(src.Source, "ui", "up"), src.Root);
        // The target does not exist yet; Compile writes logo.png before the compiler runs.
        File.CreateSymbolicLink(Path.Combine(src.Source, "ui", "sub", "inside.txt"), Path.Combine(src.Source, "ui", "logo.png"));
        foreach (var file in new[] { "leak.txt", "up/secret.txt" })
        {
            // With three dollar signs only triple braces are filled in, so the single and double
            // braces of the JSON stay literal.
            var (status, err, output) = Compile(src, $$$"""{"name": "lib", "files": {"x": "{{{file}}}"}}""");
            Assert.True(status == PackExit.DataError && err.Contains("outside the source folder"), file + ": " + err);
            // Checks the content and not the name, so the secret would be noticed under any output
            // file name.
            Assert.False(Directory.Exists(output) && Directory.EnumerateFiles(output).Any(f => File.ReadAllText(f) == "outside"), file);
        }
        // A link that stays inside is followed.
        var ok = Compile(src, """{"name": "lib", "files": {"x": "sub/inside.txt"}}""");
        Assert.True(ok.Status == 0, ok.Err);
        // The output is named after the link, with the library name in front, but holds the bytes
        // of the link's target.
        Assert.Equal(File.ReadAllBytes(Path.Combine(src.Source, "ui", "logo.png")), File.ReadAllBytes(Path.Combine(ok.Output, "lib_inside.txt")));
    }

    [Fact]
    public async Task A_pipe_named_in_a_library_source_is_an_error_naming_it_not_a_hang()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var src = new SourceFolder();
        // Besides the image this creates the ui folder, which must exist before the pipe is made
        // because mkfifo does not create parents.
        src.Write("ui/logo.png", SourceFolder.Png(2, 2, Color.White));
        Assert.Equal(0, SourceFaultTests.MakePipe(Path.Combine(src.Source, "ui", "pipe.bin")));
        // Run apart so that a compiler waiting on the pipe shows as a failure instead of stopping the test run.
        var run = Task.Run(() => Compile(src, """{"name": "lib", "files": {"x": "pipe.bin"}}"""));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the compiler waits on the pipe");
        // Reached only when the compiler ended within the two minutes.
        var (status, err, _) = await run;
        Assert.True(status == PackExit.DataError, err);
        Assert.Contains("pipe.bin", err);
        Assert.Contains("not a regular file", err);
    }
}
