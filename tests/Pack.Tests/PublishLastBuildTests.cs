namespace Pack.Tests;

/// <summary>Publishing takes the platforms the last build made; platform folders an earlier build left in the built folder are skipped.</summary>
public class PublishLastBuildTests
{
    [Fact]
    public void A_platform_left_out_of_the_last_build_is_skipped_and_named()
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "desktop", "--platform", "android").Status);
        Assert.Equal(0, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1").Status);
        src.Write("art/star.png", SourceFolder.Png(3, 3, Engine.Color.Green));
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android").Status);
        Assert.True(Directory.Exists(Path.Combine(src.Out, "content", "Game_Win"))); // the earlier build's folder is still there

        var (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "2");
        Assert.True(status == 0, err);
        Assert.Contains("android v2: 1 file copied", output);
        Assert.DoesNotContain("Game_Win v2", output);
        Assert.Single(output.Split('\n'), l => l.Contains("skipped") && l.Contains("Game_Win"));
        Assert.False(Directory.Exists(Path.Combine(cdn, "Game_Win", "v2")));
        Assert.True(Directory.Exists(Path.Combine(cdn, "android", "v2")));

        // Built again with both platforms, both are published.
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android", "--platform", "desktop").Status);
        (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "3");
        Assert.True(status == 0, err);
        Assert.Contains("Game_Win v3: 1 file copied", output);
        Assert.Contains("android v3: 0 files copied", output);
        Assert.DoesNotContain("skipped", output);
    }

    [Theory]
    [InlineData("no record")]
    [InlineData("a record without the platforms built")]
    public void A_built_folder_from_an_older_tool_publishes_every_platform_folder(string what)
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "desktop", "--platform", "android").Status);
        string record = Path.Combine(src.Out, ".pack-output");
        if (what == "no record") File.Delete(record);
        else File.WriteAllLines(record, File.ReadAllLines(record).Where(l => l.Split('\t').Length == 3));

        var (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1");
        Assert.True(status == 0, err);
        Assert.Contains("Game_Win v1:", output);
        Assert.Contains("android v1:", output);
        Assert.DoesNotContain("skipped", output);
    }
}
