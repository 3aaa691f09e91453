// Makes the content-server folders CDN/<platform>/v<N>/ from a built folder: the remote md5.txt of version N
// and the files that changed since the latest earlier version. An unchanged bundle keeps the version folder
// it was first published in (its "ver"), so nothing is copied twice. Every platform is filled under a staging
// name first and renamed into place only when all are complete: a failed publish leaves no new version anywhere.
using System.Globalization;
using System.Text;
using GameLib;

namespace Pack;

internal sealed class Publisher
{
    private readonly string built;
    private readonly string cdn;
    private readonly Action<string> say;
    private readonly ListSigner? signer;

    public Publisher(string built, string cdn, Action<string> say, ListSigner? signer = null)
    {
        this.built = Path.GetFullPath(built);
        this.cdn = Path.GetFullPath(cdn);
        this.say = say;
        this.signer = signer;
    }

    /// <summary>Publishes the platforms the last build made (every platform folder when the built folder does not record them) as version <paramref name="version"/>; returns the version folders made.</summary>
    public List<string> Publish(int version)
    {
        if (version < 1) throw new PackException("--version must be a positive whole number");
        // The next build empties the built folder's platform folders: versions published inside it would go with them.
        if (cdn == built || cdn.StartsWith(built.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException($"the content-server folder '{cdn}' lies inside the built folder '{built}', which the next build rewrites: choose a folder outside it");
        string contentRoot = Path.Combine(built, "content");
        if (!Directory.Exists(contentRoot)) throw new PackException($"'{built}' is not a built folder (no content/ inside): run the build verb first", PackExit.NoInput);
        var found = Directory.GetDirectories(contentRoot).Order(StringComparer.Ordinal).ToList();
        // A platform folder that an earlier build left but the last one did not make holds old files: never a new version.
        var made = OutputRecord.LastMade(built);
        var stale = made == null ? [] : found.Where(d => !made.Contains("content/" + Path.GetFileName(d))).ToList();
        var platforms = found.Except(stale)
            .Select(d => (Dir: d, Name: Path.GetFileName(d), Target: Path.Combine(cdn, Path.GetFileName(d), "v" + version.ToString(CultureInfo.InvariantCulture))))
            .ToList();
        foreach (var p in platforms)
            if (Directory.Exists(p.Target)) throw new PackException($"{p.Target} exists already: versions are published once", PackExit.CantCreate);
        var staged = new List<(string Staging, string Target, string Report)>();
        try
        {
            foreach (var (platformDir, platform, target) in platforms)
            {
                var previous = LatestBefore(platform, version);
                var entries = ReadList(Path.Combine(platformDir, GameBuilder.ListName));
                string staging = target + ".publishing";
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
                staged.Add((staging, target, ""));
                var (copied, kept) = Fill(staging, Path.Combine(cdn, platform), platformDir, entries, previous, version);
                staged[^1] = (staging, target, $"{platform} v{version}: {copied} {(copied == 1 ? "file" : "files")} copied, {kept} unchanged since an earlier version");
            }
            MoveAllIntoPlace(staged);
        }
        catch
        {
            foreach (var (staging, _, _) in staged) if (Directory.Exists(staging)) Directory.Delete(staging, true);
            throw;
        }
        foreach (var (_, _, report) in staged) say(report);
        if (stale.Count > 0)
            say($"skipped {string.Join(", ", stale.Select(Path.GetFileName))}: left in {contentRoot} by an earlier build, not made by the last one");
        return staged.Select(s => s.Target).ToList();
    }

    // Renames every staged version into place; when one rename fails, those already made are taken back.
    private static void MoveAllIntoPlace(List<(string Staging, string Target, string Report)> staged)
    {
        int moved = 0;
        try
        {
            foreach (var (staging, target, _) in staged)
            {
                Directory.Move(staging, target);
                moved++;
            }
        }
        catch
        {
            for (int i = moved - 1; i >= 0; i--) Directory.Move(staged[i].Target, staged[i].Staging);
            throw;
        }
    }

    private (int Copied, int Kept) Fill(string folder, string platformCdn, string platformDir, List<ResInfo> entries,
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
        byte[] list = Encoding.UTF8.GetBytes(lines.ToString());
        File.WriteAllBytes(Path.Combine(folder, GameBuilder.ListName), list);
        // The signature covers the list's exact bytes and lands in the staging folder with it.
        if (signer != null) File.WriteAllText(Path.Combine(folder, GameBuilder.ListName + ListSigner.SignatureSuffix), signer.Sign(list), Encoding.ASCII);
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
