// A build that can be skipped: a digest of every source file (path and bytes), the platforms and the tool
// itself is kept in the output folder, and a build "if changed" does nothing while it matches and every file
// the last build wrote is still there as written.
using System.Security.Cryptography;
using System.Text;

namespace Pack;

/// <summary>Builds a game source folder, optionally only when it changed since the last build into the same folder.</summary>
public static class SourceBuild
{
    private const string DigestFile = ".source-digest";

    /// <summary>Builds <paramref name="source"/> into <paramref name="output"/>; with <paramref name="ifChanged"/> returns false (nothing done) while the sources are unchanged.</summary>
    public static bool Build(string source, string output, IReadOnlyList<string> platforms, bool ifChanged, Action<string> say)
    {
        // A build empties its platform folders: the sources may hold the output folder, never lie in it.
        string src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)), outFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        if (src == outFull || src.StartsWith(outFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException($"the source folder '{source}' lies in the output folder '{output}', which the build rewrites: choose an output folder outside the sources or below them");
        Directory.CreateDirectory(output);
        // One build at a time per output folder, also across processes.
        using var lockFile = OpenLock(Path.Combine(output, ".lock"));
        string digestPath = Path.Combine(output, DigestFile);
        string digest = Digest(source, output, platforms);
        if (ifChanged && File.Exists(digestPath) && File.ReadAllText(digestPath) == digest && OutputIntact(output, source, platforms)) return false;
        File.Delete(digestPath);
        new GameBuilder(source, output, say).Build(platforms);
        File.WriteAllText(digestPath, digest);
        return true;
    }

    // Every file the last build recorded for these platforms exists with its size and write time.
    private static bool OutputIntact(string output, string source, IReadOnlyList<string> platforms)
    {
        string game = new GameBuilder(source, output, _ => { }).GameName;
        var folders = platforms.Distinct().Select(p => PackPlatform.Parse(p, game).Folder).SelectMany(f => new[] { f, "content/" + f }).ToList();
        return OutputRecord.IsIntact(output, folders);
    }

    private static FileStream OpenLock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(100); }
        }
    }

    private static FileStream OpenSource(string root, string relative)
    {
        try { return File.OpenRead(Path.Combine(root, relative)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{relative}: cannot be read: {e.Message}"); }
    }

    private static string Digest(string source, string output, IReadOnlyList<string> platforms)
    {
        string root = Path.GetFullPath(source), outFull = Path.GetFullPath(output);
        if (!Directory.Exists(root)) throw new PackException($"source folder '{source}' does not exist", PackExit.NoInput);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = SourceTree.Files(root, outFull)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        // Files are hashed a piece at a time: a large file (a video, or one over 2 GB) is never held whole.
        var buffer = new byte[1 << 16];
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(f + "\0"));
            using var stream = OpenSource(root, f);
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, n);
        }
        hash.AppendData(Encoding.UTF8.GetBytes(string.Join(",", platforms) + "\0"));
        // The tool's own build counts too: a changed pipeline builds again.
        hash.AppendData(Encoding.UTF8.GetBytes(typeof(SourceBuild).Assembly.ManifestModule.ModuleVersionId.ToString()));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
