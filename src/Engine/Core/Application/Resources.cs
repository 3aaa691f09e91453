using Engine.Assets;

namespace Engine;

/// <summary>Built-in resources shipped beside the player in its "Resources" folder, loaded by path without extension.</summary>
public static class Resources
{
    private static string? root;

    /// <summary>The folder holding the built-in resources.</summary>
    public static string Root { get => root ?? Path.Combine(AppContext.BaseDirectory, "Resources"); [ScriptHidden] set => root = value; }

    /// <summary>Full path of the first file whose path without extension matches, or null.</summary>
    public static string? FindFile(string pathWithoutExtension)
    {
        var rel = pathWithoutExtension.Replace('\\', '/').TrimStart('/');
        if (rel.Split('/').Any(p => p == "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(f) == name) return f;
        return null;
    }

    /// <summary>The bytes of a built-in resource, or null when it does not exist.</summary>
    public static byte[]? LoadBytes(string pathWithoutExtension) => FindFile(pathWithoutExtension) is { } f ? File.ReadAllBytes(f) : null;

    /// <summary>The text of a built-in resource as a text asset, or null.</summary>
    public static TextAsset? LoadText(string pathWithoutExtension) =>
        FindFile(pathWithoutExtension) is { } f ? new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)) : null;

    /// <summary>A built-in image as a texture, or null when absent or not decodable.</summary>
    public static Texture2D? LoadTexture(string pathWithoutExtension)
    {
        var bytes = LoadBytes(pathWithoutExtension);
        if (bytes == null) return null;
        var tex = new Texture2D(2, 2) { Name = Path.GetFileName(pathWithoutExtension) };
        return ImageCodec.LoadImage(tex, bytes) ? tex : null;
    }
}
