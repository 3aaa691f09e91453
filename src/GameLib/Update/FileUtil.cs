using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;

namespace GameLib;

/// <summary>Small synchronous file operations for the UI package manager and scripts, and the listing of map, terrain and block
/// files of a packaged folder.</summary>
public static class FileUtil
{
    /// <summary>The whole file, or null on any error.</summary>
    public static byte[]? LoadFileBytes([ScriptPath(ScriptPathAccess.Read)] string filePath)
    {
        try { return File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A texture decoded from the file (PNG or JPEG), or null when the file cannot be read. Undecodable data gives a 1 × 1 texture.</summary>
    public static Texture2D? LoadTexture2D([ScriptPath(ScriptPathAccess.Read)] string filePath)
    {
        var bytes = LoadFileBytes(filePath);
        if (bytes == null || bytes.Length == 0) return null;
        var texture = new Texture2D(1, 1, TextureFormat.RGB24) { Name = Path.GetFileNameWithoutExtension(filePath) };
        ImageCodec.LoadImage(texture, bytes);
        return texture;
    }

    /// <summary>Writes text as UTF-8 without byte-order mark, creating the folder and replacing the file; I/O errors are swallowed.</summary>
    public static void WriteFile(string data, [ScriptPath(ScriptPathAccess.Write)] string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllText(path, data, new UTF8Encoding(false));
        }
        catch (IOException) { }
    }

    /// <summary>Writes the bytes, creating or replacing the file; every error is swallowed.</summary>
    public static void WriteFile(byte[] data, [ScriptPath(ScriptPathAccess.Write)] string path)
    {
        try { File.WriteAllBytes(path, data); }
        catch (Exception) { }
    }

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise); errors are not caught.</summary>
    public static string ReadFile([ScriptPath(ScriptPathAccess.Read)] string path) => File.ReadAllText(path);

    /// <summary>File names (without folders) directly in the packaged folder <paramref name="path"/>, then below each of its
    /// subfolders; ".manifest" files are skipped. A missing folder throws.</summary>
    public static List<string> GetDirFiles([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(PathUtil), Resolver = nameof(PathUtil.PackPath))] string path)
    {
        var root = PathUtil.PackPath(path);
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root)) Add(names, file);
        foreach (var dir in Directory.EnumerateDirectories(root))
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) Add(names, file);
        return names;
    }

    /// <summary>Map files: names that are whole decimal integers from 1001 to 2998, in reverse listing order.</summary>
    public static List<string> GetMaps([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(PathUtil), Resolver = nameof(PathUtil.PackPath))] string path) => Pick(path, name => IsNumberIn(name, 1001, 2998));

    /// <summary>Terrain files: names that are whole decimal integers from 101 to 198, in reverse listing order.</summary>
    public static List<string> GetTerrains([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(PathUtil), Resolver = nameof(PathUtil.PackPath))] string path) => Pick(path, name => IsNumberIn(name, 101, 198));

    /// <summary>Block files: names containing "_", in reverse listing order.</summary>
    public static List<string> GetBlocks([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(PathUtil), Resolver = nameof(PathUtil.PackPath))] string path) => Pick(path, name => name.Contains('_'));

    private static void Add(List<string> names, string file)
    {
        if (!file.EndsWith(".manifest", StringComparison.Ordinal)) names.Add(Path.GetFileName(file));
    }

    private static List<string> Pick(string path, Func<string, bool> keep)
    {
        var all = GetDirFiles(path);
        var result = new List<string>();
        for (int i = all.Count - 1; i >= 0; i--)
            if (keep(all[i])) result.Add(all[i]);
        return result;
    }

    private static bool IsNumberIn(string name, int min, int max) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max;
}
