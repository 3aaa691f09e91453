// Makes the content-server folders CDN/<platform>/v<N>/ from a built folder: the remote md5.txt of version N
// and the files that changed since the latest earlier version. An unchanged bundle keeps the version folder
// it was first published in (its "ver"), so nothing is copied twice.
using System.Globalization;
using System.Text;
using GameLib;

namespace Pack;

internal sealed class Publisher
{
    private readonly string built;
    private readonly string cdn;
    private readonly Action<string> say;

    public Publisher(string built, string cdn, Action<string> say)
    {
        this.built = Path.GetFullPath(built);
        this.cdn = Path.GetFullPath(cdn);
        this.say = say;
    }

    /// <summary>Publishes every platform found in the built folder as version <paramref name="version"/>; returns the version folders made.</summary>
    public List<string> Publish(int version)
    {
        if (version < 1) throw new PackException("--version must be a positive whole number");
        // The next build empties the built folder's platform folders: versions published inside it would go with them.
        if (cdn == built || cdn.StartsWith(built.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException($"the content-server folder '{cdn}' lies inside the built folder '{built}', which the next build rewrites: choose a folder outside it");
        string contentRoot = Path.Combine(built, "content");
        if (!Directory.Exists(contentRoot)) throw new PackException($"'{built}' is not a built folder (no content/ inside): run the build verb first");
        var made = new List<string>();
        foreach (var platformDir in Directory.GetDirectories(contentRoot).Order(StringComparer.Ordinal))
        {
            string platform = Path.GetFileName(platformDir);
            string target = Path.Combine(cdn, platform, "v" + version.ToString(CultureInfo.InvariantCulture));
            if (Directory.Exists(target)) throw new PackException($"{target} exists already: versions are published once");
            var previous = LatestBefore(platform, version);
            var entries = ReadList(Path.Combine(platformDir, GameBuilder.ListName));
            // The version is filled under a staging name and renamed when complete: a failed publish leaves no half version.
            string staging = target + ".publishing";
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            try
            {
                var (copied, kept) = Fill(staging, Path.Combine(cdn, platform), platformDir, entries, previous, version);
                Directory.Move(staging, target);
                say($"{platform} v{version}: {copied} files copied, {kept} unchanged since an earlier version");
            }
            catch
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
                throw;
            }
            made.Add(target);
        }
        return made;
    }

    private static (int Copied, int Kept) Fill(string folder, string platformCdn, string platformDir, List<ResInfo> entries,
        Dictionary<string, ResInfo> previous, int version)
    {
        var lines = new StringBuilder();
        int copied = 0, kept = 0;
        using var bar = new ProgressBar(Path.GetFileName(platformCdn), entries.Count);
        foreach (var e in entries)
        {
            // An unchanged bundle keeps its earlier version only while that version's file is still there.
            if (previous.TryGetValue(e.bundleName, out var old) && old.md5 == e.md5
                && File.Exists(Path.Combine(platformCdn, "v" + old.ver.ToString(CultureInfo.InvariantCulture), e.bundleName))) { e.ver = old.ver; kept++; }
            else
            {
                e.ver = version;
                string from = Path.Combine(platformDir, e.bundleName), dest = Path.Combine(folder, e.bundleName);
                if (!File.Exists(from)) throw new PackException($"{Path.Combine(platformDir, GameBuilder.ListName)} lists '{e.bundleName}', which is not in the built folder: build again");
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(from, dest);
                copied++;
            }
            lines.Append(e.name != null ? e + "|" + e.name : e.ToString()).Append('\n');
            bar.Report(copied + kept);
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameBuilder.ListName), lines.ToString(), new UTF8Encoding(false));
        return (copied, kept);
    }

    private Dictionary<string, ResInfo> LatestBefore(string platform, int version)
    {
        string dir = Path.Combine(cdn, platform);
        if (!Directory.Exists(dir)) return new();
        int best = 0;
        foreach (var d in Directory.GetDirectories(dir))
        {
            string n = Path.GetFileName(d);
            if (n.Length > 1 && n[0] == 'v' && int.TryParse(n.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int v)
                && v < version && v > best && File.Exists(Path.Combine(d, GameBuilder.ListName))) best = v;
        }
        return best == 0 ? new() : ReadList(Path.Combine(dir, "v" + best, GameBuilder.ListName)).DistinctBy(e => e.bundleName).ToDictionary(e => e.bundleName);
    }

    private static List<ResInfo> ReadList(string path)
    {
        var result = new List<ResInfo>();
        foreach (var line in File.ReadAllText(path).Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            ResInfo info;
            try { info = new ResInfo(line); }
            catch (FormatException) { throw new PackException($"{path}: unreadable line '{line}'"); }
            if (string.IsNullOrEmpty(info.bundleName)) continue;
            BundleMap.CheckName(info.bundleName);
            result.Add(info);
        }
        return result;
    }
}
