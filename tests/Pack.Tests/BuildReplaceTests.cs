using System.Security.Cryptography;
using Engine;

namespace Pack.Tests;

/// <summary>A failed build leaves the previous output whole; a build replaces only what the tool wrote.</summary>
public class BuildReplaceTests
{
    private static readonly string[] BothPlatforms = ["--platform", "desktop", "--platform", "android"];

    // Every file under the output folder (the tool's own bookkeeping aside) with a digest of its bytes.
    private static Dictionary<string, string> Snapshot(string output) =>
        Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith('.'))
            .ToDictionary(f => f, f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(output, f)))));

    // Each breaks the next build by a bundle map or by one more source file (path and text).
    public static TheoryData<string, string, string, string> BrokenBuilds => new()
    {
        { "a bundle inside another bundle's name", """{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}, {"name": "res/art.ab/x.ab", "files": ["prefabs/*.node"]}]}""", "", "inside 'Game_Win/res/art.ab'" },
        { "a settings file where a bundle needs a folder", "", "platform/android/res", "'android/res'" },
        { "a settings file named like the list but for case", "", "platform/android/MD5.TXT", "differ only in case" },
        { "a name part too long for the disk", $$"""{"bundles": [{"name": "res/{{new string('a', 300)}}.ab", "files": ["art/*.png"]}]}""", "", "longer than 255 bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenBuilds))]
    public void A_build_that_fails_on_any_platform_leaves_every_previous_platform_folder_as_it_was(string what, string map, string extraFile, string message)
    {
        using var src = new SourceFolder();
        Assert.Equal(0, SourceFolder.Run(["build", src.Source, "--out", src.Out, .. BothPlatforms]).Status);
        var before = Snapshot(src.Out);
        // The desktop output of the next build would differ: a build that replaced it before failing on android shows.
        src.Write("art/star.png", SourceFolder.Png(3, 3, Color.Green));
        if (map != "") src.Map(map);
        if (extraFile != "") src.Write(extraFile, "x");
        var (status, _, err) = SourceFolder.Run(["build", src.Source, "--out", src.Out, .. BothPlatforms]);
        Assert.True(status == PackExit.DataError, what + ": " + err);
        Assert.Contains(message, err);
        Assert.Equal(before, Snapshot(src.Out));
        Assert.False(Directory.Exists(Path.Combine(src.Out, ".pack-staging")), what);
    }

    [Fact]
    public void A_build_keeps_files_it_did_not_make_and_removes_the_ones_it_made_that_are_gone()
    {
        using var src = new SourceFolder();
        string[] args = ["build", src.Source, "--out", src.Out, .. BothPlatforms];
        Assert.Equal(0, SourceFolder.Run(args).Status);
        File.WriteAllText(Path.Combine(src.Out, "android", "notes.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(src.Out, "content", "android", "mine"));
        File.WriteAllText(Path.Combine(src.Out, "content", "android", "mine", "keep.txt"), "mine");
        // The badge bundle leaves the map: its files go, and so does the folder it alone needed.
        src.Map("""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}, {"name": "res/deep/art2.ab", "files": ["art/star.png"]}]}""");
        Assert.Equal(0, SourceFolder.Run(args).Status);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(src.Out, "android", "notes.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(src.Out, "content", "android", "mine", "keep.txt")));
        Assert.False(File.Exists(Path.Combine(src.Out, "Game_Win", "res", "badge.ab")));
        Assert.False(File.Exists(Path.Combine(src.Out, "content", "android", "res", "badge.ab")));
        Assert.True(File.Exists(Path.Combine(src.Out, "Game_Win", "res", "deep", "art2.ab")));

        // A later build turning a folder of its own into a file deletes its old files there.
        src.Map("""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}, {"name": "res/deep", "files": ["art/star.png"]}]}""");
        var (status, _, err) = SourceFolder.Run(args);
        Assert.True(status == 0, err);
        Assert.True(File.Exists(Path.Combine(src.Out, "Game_Win", "res", "deep")));

        // A folder of the user's own where a file must go is never emptied: the build fails and changes nothing.
        File.WriteAllText(Path.Combine(src.Out, "android", "notes.txt"), "mine");
        var before = Snapshot(src.Out);
        Directory.CreateDirectory(Path.Combine(src.Out, "Game_Win", "res", "other.ab"));
        File.WriteAllText(Path.Combine(src.Out, "Game_Win", "res", "other.ab", "mine.txt"), "mine");
        src.Map("""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}, {"name": "res/other.ab", "files": ["art/star.png"]}]}""");
        (status, _, err) = SourceFolder.Run(args);
        Assert.True(status == PackExit.CantCreate && err.Contains("did not make"), err);
        Assert.Equal(before.Count + 1, Snapshot(src.Out).Count);
        Assert.True(before.All(kv => Snapshot(src.Out)[kv.Key] == kv.Value));
    }

    [Fact]
    public void A_build_if_changed_builds_again_when_an_output_file_was_deleted_or_changed()
    {
        using var src = new SourceFolder();
        string[] args = ["build", src.Source, "--out", src.Out, "--if-changed", .. BothPlatforms];
        Assert.Equal(0, SourceFolder.Run(args).Status);
        Assert.Equal("", SourceFolder.Run(args).Out);
        string art = Path.Combine(src.Out, "Game_Win", "res", "art.ab");
        byte[] good = File.ReadAllBytes(art);

        File.Delete(art);
        Assert.Contains("desktop:", SourceFolder.Run(args).Out);
        Assert.Equal(good, File.ReadAllBytes(art));
        Assert.Equal("", SourceFolder.Run(args).Out);

        File.AppendAllText(Path.Combine(src.Out, "content", "android", "md5.txt"), "x");
        Assert.Contains("android:", SourceFolder.Run(args).Out);
        Assert.Equal("", SourceFolder.Run(args).Out);
    }
}
