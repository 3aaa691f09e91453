namespace Skeletal.Tests;

/// <summary>The sample character of the repository (samples/characters/hero.json and hero-sheet.png).</summary>
internal static class SampleHero
{
    public static string JsonPath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
                    return Path.Combine(dir.FullName, "samples", "characters", "hero.json");
            throw new DirectoryNotFoundException("GameHost.slnx not found above the test folder");
        }
    }

    public static string Folder => Path.GetDirectoryName(JsonPath)!;

    /// <summary>The path of a PNG the tests keep for looking at, in artifacts/pictures/Skeletal.Tests of the repository (docs/pictures.md).</summary>
    public static string PicturePath(string file)
    {
        var dir = Path.Combine(Folder, "..", "..", "artifacts", "pictures", "Skeletal.Tests");
        Directory.CreateDirectory(dir);
        return Path.GetFullPath(Path.Combine(dir, file));
    }

    /// <summary>
    /// LoadFile reports failure by returning null; throwing here stops a test at the cause instead
    /// of at a later null reference.
    /// </summary>
    public static SkeletonDefinition Load() => SkeletonReader.LoadFile(JsonPath) ?? throw new InvalidOperationException("the sample hero did not load");
}
