using System.Text.RegularExpressions;
using Integration.Tests.Player;

namespace Integration.Tests.Guides;

/// <summary>docs/pictures.md names every picture the tests keep, so a new one cannot go unlisted.</summary>
public sealed class PicturesPageTests
{
    // The helpers that save a kept picture, called with a literal name: Engine.Tests (OutputPath, and SaveAndLoad over it),
    // GameLib.Tests (LaunchScreen.Shot, which adds ".png") and Skeletal.Tests (PicturePath).
    private static readonly Regex PictureCall = new("""\b(?:OutputPath|SaveAndLoad|PicturePath|Shot)\("([^"]+)"\)""");

    [Fact]
    public void Every_picture_a_test_keeps_is_listed_on_the_pictures_page()
    {
        var page = File.ReadAllText(Path.Combine(PlayerProcess.RepoRoot, "docs", "pictures.md"));
        var tests = Path.Combine(PlayerProcess.RepoRoot, "tests");
        var unlisted = new List<string>();
        int found = 0;
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in PictureCall.Matches(File.ReadAllText(file)))
            {
                var name = m.Groups[1].Value;
                if (!name.EndsWith(".png", StringComparison.Ordinal)) { if (name.Contains('.')) continue; name += ".png"; }
                found++;
                if (!page.Contains(name, StringComparison.Ordinal)) unlisted.Add($"{name} ({Path.GetRelativePath(tests, file)})");
            }
        }
        Assert.True(found > 10, $"only {found} pictures found: the helper names in this test no longer match the tests");
        Assert.True(unlisted.Count == 0, "not on docs/pictures.md: " + string.Join(", ", unlisted.Distinct()));
    }
}
