namespace Player;

/// <summary>Finds the game folder to play.</summary>
internal static class GameFolder
{
    private const string DemoRelative = "samples/demo";
    /// <summary>Where the pack tool puts the packed output of a game source folder (the player's build packs the demo there).</summary>
    public const string BuiltFolder = ".build";

    /// <summary>The given folder, or the demo game found above the working directory or the player's own folder; a game source folder (with bundles.json) plays from its packed output.</summary>
    public static string Resolve(string? given, Engine.RuntimePlatform platform = Engine.RuntimePlatform.Desktop)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            return Directory.Exists(full) ? Packed(full, platform) : throw new DirectoryNotFoundException($"game folder '{given}' does not exist");
        }
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, DemoRelative);
                if (Directory.Exists(candidate)) return Packed(candidate, platform);
            }
        throw new DirectoryNotFoundException("no --game given and the demo game (samples/demo) was not found");
    }

    // The packed output holds one folder per platform; the browser build's packaged root is its own folder itself, while
    // the other platforms find their folder (Game_Win, android, ios) below the game folder.
    private static string Packed(string dir, Engine.RuntimePlatform platform)
    {
        if (!File.Exists(Path.Combine(dir, "bundles.json"))) return dir;
        var built = Path.Combine(dir, BuiltFolder);
        if (platform == Engine.RuntimePlatform.WebGL) built = Path.Combine(built, "webgl");
        return Directory.Exists(built) ? built : throw new DirectoryNotFoundException(
            $"'{dir}' holds game sources that are not packed yet: dotnet run --project src/Tools/Pack -- build \"{dir}\" --out \"{built}\" --platform desktop");
    }
}
