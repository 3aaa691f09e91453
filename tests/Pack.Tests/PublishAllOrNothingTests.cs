namespace Pack.Tests;

/// <summary>Publishing several platforms makes the new version on all of them or on none.</summary>
public class PublishAllOrNothingTests
{
    [Fact]
    public void When_one_platform_fails_no_platform_keeps_the_new_version_and_the_rerun_publishes_all()
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "desktop", "--platform", "android").Status);
        // Game_Win is published before android (folders in ordinal order): android's missing bundle fails after it.
        string badge = Path.Combine(src.Out, "content", "android", "res", "badge.ab");
        byte[] kept = File.ReadAllBytes(badge);
        File.Delete(badge);
        var (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "101");
        Assert.Equal(PackExit.DataError, status);
        Assert.Contains("badge.ab", err);
        Assert.DoesNotContain("v101:", output);
        foreach (var platform in new[] { "Game_Win", "android" })
        {
            Assert.False(Directory.Exists(Path.Combine(cdn, platform, "v101")), platform);
            Assert.False(Directory.Exists(Path.Combine(cdn, platform, "v101.publishing")), platform);
        }

        File.WriteAllBytes(badge, kept);
        (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "101");
        Assert.True(status == 0, err);
        Assert.Contains("Game_Win v101: 4 files copied", output);
        Assert.Contains("android v101: 4 files copied", output);
    }
}
