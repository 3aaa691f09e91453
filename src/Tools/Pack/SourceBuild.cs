// Packs a game's source folder on demand for the player: the output lives in SOURCE/.build and is reused while
// the sources are unchanged (a digest of every source file's path and bytes is kept beside it).
using System.Security.Cryptography;
using System.Text;

namespace Pack;

/// <summary>Turns a game source folder into its built folder, building only when the sources changed.</summary>
public static class SourceBuild
{
    /// <summary>The folder the built output goes to, inside the source folder.</summary>
    public const string OutputFolder = ".build";
    private const string DigestFile = ".source-digest";
    private static readonly string[] allPlatforms = ["desktop", "android", "ios", "webgl"];

    /// <summary>True when <paramref name="dir"/> is a game source folder (it has a bundle map).</summary>
    public static bool IsSource(string dir) => File.Exists(Path.Combine(dir, "bundles.json"));

    /// <summary>For a source folder, its built folder (built now when missing or out of date); any other folder as it is. Throws <see cref="PackException"/> when the sources do not build.</summary>
    public static string Prepare(string dir, Action<string> say)
    {
        if (!IsSource(dir)) return dir;
        string output = Path.Combine(dir, OutputFolder);
        Directory.CreateDirectory(output);
        // One build at a time per source folder, also across processes.
        using var lockFile = OpenLock(Path.Combine(output, ".lock"));
        string digest = Digest(dir);
        string digestPath = Path.Combine(output, DigestFile);
        if (File.Exists(digestPath) && File.ReadAllText(digestPath) == digest) return output;
        say($"Packing the game sources in {dir} ...");
        new GameBuilder(dir, output, say).Build(allPlatforms);
        File.WriteAllText(digestPath, digest);
        return output;
    }

    private static FileStream OpenLock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(100); }
        }
    }

    private static string Digest(string dir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith(OutputFolder + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(f + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(dir, f)));
        }
        // The packer's own version counts too: a changed pipeline rebuilds.
        hash.AppendData(Encoding.UTF8.GetBytes(typeof(SourceBuild).Assembly.ManifestModule.ModuleVersionId.ToString()));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
