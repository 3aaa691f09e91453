namespace Player;

/// <summary>The folders of the game a run plays: <see cref="Played"/>, the packaged folder the run reads (its working
/// directory), and <see cref="Game"/>, the folder the game is known by (for a packed game its source folder).</summary>
internal sealed record GameFolders(string Played, string Game);

/// <summary>Finds the game folder to play.</summary>
internal static class GameFolder
{
    private const string DemoRelative = "samples/demo";
    /// <summary>Where the pack tool puts the packed output of a game source folder (the player's build packs the demo there).</summary>
    public const string BuiltFolder = ".build";
    private const string BrowserFolder = "webgl";

    /// <summary>The given folder, or the demo game found above the working directory or the player's own folder; a game source folder (with bundles.json) plays from its packed output.</summary>
    public static GameFolders Resolve(string? given, Engine.RuntimePlatform platform = Engine.RuntimePlatform.Desktop)
    {
        if (given != null)
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(given));
            if (Directory.Exists(full)) return Found(full, platform);
            throw new DirectoryNotFoundException(File.Exists(full)
                ? $"--game expects a game folder, but '{given}' is a file"
                : $"game folder '{given}' does not exist");
        }
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, DemoRelative);
                if (Directory.Exists(candidate)) return Found(candidate, platform);
            }
        throw new DirectoryNotFoundException("no --game given and the demo game (samples/demo) was not found");
    }

    private static GameFolders Found(string dir, Engine.RuntimePlatform platform)
    {
        var played = Packed(dir, platform);
        return new GameFolders(played, SourceOf(played));
    }

    // The packed output holds one folder per platform; the browser build's packaged root is its own folder itself, while
    // the other platforms find their folder (Game_Win, android, ios) below the game folder.
    private static string Packed(string dir, Engine.RuntimePlatform platform)
    {
        if (!File.Exists(Path.Combine(dir, "bundles.json"))) return dir;
        var built = Path.Combine(dir, BuiltFolder);
        if (platform == Engine.RuntimePlatform.WebGL) built = Path.Combine(built, BrowserFolder);
        return Directory.Exists(built) ? built : throw new DirectoryNotFoundException(
            $"'{dir}' holds game sources that are not packed yet: dotnet run --project src/Tools/Pack -- build \"{dir}\" --out \"{built}\" --platform desktop");
    }

    // A packed output folder (DIR/.build, or DIR/.build/webgl), given or found, stands for its game source folder DIR.
    private static string SourceOf(string played)
    {
        var d = played;
        if (Path.GetFileName(d) == BrowserFolder && Path.GetDirectoryName(d) is { } b && Path.GetFileName(b) == BuiltFolder) d = b;
        if (Path.GetFileName(d) == BuiltFolder && Path.GetDirectoryName(d) is { } source && File.Exists(Path.Combine(source, "bundles.json")))
            return source;
        return played;
    }
}
