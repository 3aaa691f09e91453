namespace Pack;

/// <summary>A platform a game is packed for, with the folder its packaged data lives in.</summary>
internal sealed record PackPlatform(string Id, string Folder)
{
    /// <summary>The platforms by command-line name; the desktop folder is the game name followed by "_Win".</summary>
    public static PackPlatform Parse(string id, string gameName) => id switch
    {
        "desktop" => new(id, CheckGameName(gameName) + "_Win"),
        "android" => new(id, "android"),
        "ios" => new(id, "ios"),
        "webgl" => new(id, "webgl"),
        _ => throw new PackException($"unknown platform '{id}': use desktop, android, ios or webgl", PackExit.Usage),
    };

    /// <summary>Phones and the browser ship only the bundles of type Pack; the desktop ships everything.</summary>
    public bool ShipsEverything => Id == "desktop";

    // The game name becomes a folder directly under the output folder and on the content server: one plain path
    // part, not starting with '.' (content servers do not serve such names, and the tool keeps its own files so).
    private static string CheckGameName(string name) =>
        name.StartsWith('.') || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl)
            ? throw new PackException($"game name '{name}' in game.json must be a plain folder name, without '/', '\\', ':', control characters or a leading '.'")
            : name;
}
