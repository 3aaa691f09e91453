namespace Player;

/// <summary>Finds the game folder to play.</summary>
internal static class GameFolder
{
    private const string DemoRelative = "samples/demo";

    /// <summary>The given folder, or the demo game found above the working directory or the player's own folder.</summary>
    public static string Resolve(string? given)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            return Directory.Exists(full) ? full : throw new DirectoryNotFoundException($"game folder '{given}' does not exist");
        }
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, DemoRelative);
                if (Directory.Exists(candidate)) return candidate;
            }
        throw new DirectoryNotFoundException("no --game given and the demo game (samples/demo) was not found");
    }
}
