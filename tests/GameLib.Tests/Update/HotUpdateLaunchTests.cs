/*
 * Runs whole launches from the first scene, with version information, file list and bundles all
 * coming from UpdateWorld's server. Prepare sets up that content and the scene, after which a test
 * steps frames until the game runs or an alert appears. The outcome is read from version.txt, the
 * saved md5_120.txt, the server's hit counts and the launch view.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Update;

/// <summary>The launch of a simulated Android build that really updates: download, progress text, version record, failure path.</summary>
public class HotUpdateLaunchTests
{
    /// <summary>
    /// Must run before any frame of the launch, since it writes the pack configuration that holds
    /// the version address. The fault applies to file 0 only, so the other files show what a partly
    /// failed update keeps.
    /// </summary>
    private static ResInfo[] Prepare(UpdateWorld w, int files, Fault faultOfFirst = Fault.None)
    {
        var pack = Directory.CreateDirectory(Path.Combine(Application.DataPath, "android")).FullName;
        File.WriteAllText(Path.Combine(pack, PackConfig.FileName), w.Server.BaseUrl + "/api/v1/getVersionInfo?v=test|channel");
        // With two dollar signs, single braces stay literal JSON and only the double-braced
        // expression is filled in.
        w.Server.Put("/api/v1/getVersionInfo", Encoding.UTF8.GetBytes(
            $$"""{"av":120,"sv":140,"iv":9,"wv":9,"cdn_url":"{{w.Server.BaseUrl}}/cdn","hotfix":0,"status":0}"""));
        var entries = Enumerable.Range(0, files)
            .Select(i => w.Serve($"res/b{i}.ab", 40 * 1024 + i * 999, ResType.Hotfix, i == 0 ? faultOfFirst : Fault.None)).ToArray();
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(string.Concat(entries.Select(e => e + "\n"))));
        BootWorld.BuildFirstScene();
        return entries;
    }

    private static string VersionFile => Path.Combine(Application.PersistentDataPath, "android", "version.txt");

    [Fact]
    public void The_launch_downloads_shows_progress_records_the_version_and_goes_on_to_the_bundles()
    {
        using var w = new UpdateWorld(host: false);
        // The delay spreads the transfers over several frames, which gives the loop below progress
        // texts to collect.
        w.Server.DelayMs = 30;
        var entries = Prepare(w, 9);
        var texts = new HashSet<string>();
        // Samples the description after each frame and keeps distinct texts. An alert also ends
        // the loop, so a failed launch shows up in the next assertion and not as a timeout.
        w.World.RunUntil(() =>
        {
            if (LaunchViewMgr.Instance.view?.Description is { Length: > 0 } d) texts.Add(d);
            return GameMgr.Instance.isGameRun || LaunchViewMgr.Instance.view?.AlertVisible == true;
        }, "the launch");

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Equal("120\n", File.ReadAllText(VersionFile));
        Assert.All(entries, e => Assert.True(File.Exists(PathUtil.HotfixPath(e.md5))));
        Assert.All(File.ReadAllLines(PathUtil.HotfixPath("md5_120.txt")), l => Assert.EndsWith("|2|0", l));
        var progress = texts.Where(t => t.StartsWith("U:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        // The nine files add up to 404604 bytes, about 0.39 MB, so both figures start with "0.".
        Assert.All(progress, t => Assert.Matches(new Regex(@"^U:0\.\d\dM/0\.\d\dM S:\d+KB/S$"), t));
        Assert.Equal(["lnch00", "lnch01", "lnch02", "lnch03", "lnch04"],
            w.World.Messages.Where(m => m.StartsWith("触发SDK事件：")).Select(m => m["触发SDK事件：".Length..]));
        // A missing bundle message would give index -1 and fail this comparison too, so it checks
        // presence as well as order.
        Assert.True(w.World.Messages.ToList().IndexOf("触发SDK事件：lnch04") < w.World.Messages.ToList().FindIndex(m => m.StartsWith("资源列表中没有 android", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_that_never_verifies_ends_at_alert_103_without_a_version_and_the_next_launch_fetches_only_it()
    {
        using var w = new UpdateWorld(host: false);
        var entries = Prepare(w, 4, Fault.WrongBytes);
        w.World.RunLaunch();

        Assert.False(GameMgr.Instance.isGameRun);
        Assert.Equal("Error Code=103-[120]", LaunchViewMgr.Instance.view!.AlertText);
        Assert.False(File.Exists(VersionFile));
        Assert.False(File.Exists(PathUtil.HotfixPath(entries[0].md5)));
        Assert.Equal(11, w.Server.Hits(UpdateWorld.UrlPath(120, "res/b0.ab")));
        var saved = File.ReadAllLines(PathUtil.HotfixPath("md5_120.txt"));
        // Entries that arrived are saved as local and end in |2|0. The one line left over must
        // equal the published line of file 0, so the next launch still sees it as a file to fetch.
        Assert.Equal([entries[0] + ""], saved.Where(l => !l.EndsWith("|2|0", StringComparison.Ordinal)));

        w.Server.SetFault(UpdateWorld.UrlPath(120, "res/b0.ab"), Fault.None);
        // Confirming the alert starts the launch again. With the fault lifted, file 0 needs one
        // more request, 11 + 1 = 12, and the others stay at one.
        LaunchViewMgr.Instance.OnSureClick();
        w.World.RunLaunch();
        Assert.True(GameMgr.Instance.isGameRun);
        Assert.Equal("120\n", File.ReadAllText(VersionFile));
        Assert.Equal(12, w.Server.Hits(UpdateWorld.UrlPath(120, "res/b0.ab")));
        Assert.All(entries.Skip(1), e => Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, e.bundleName))));
    }

    [Fact]
    public void A_launch_after_an_interrupted_update_starts_from_the_target_versions_list()
    {
        using var w = new UpdateWorld(host: false);
        var entries = Prepare(w, 5);
        // A previous process fetched the first two files, saved the list of version 120, and died before recording the version.
        Directory.CreateDirectory(w.HotfixDir);
        // Rebuilds the bytes Prepare served: for res/b1.ab the slice yields "1", so the size is
        // 40960 + 999 = 41959. Another size would not match the listed digest.
        foreach (var e in entries.Take(2)) File.WriteAllBytes(PathUtil.HotfixPath(e.md5), UpdateWorld.Content(e.bundleName, 40 * 1024 + int.Parse(e.bundleName[5..^3]) * 999));
        // Marks the first two entries as local by changing type 3 to 2. No version.txt is written,
        // so the launch can learn of these files only from the list named after the target
        // version.
        File.WriteAllLines(PathUtil.HotfixPath("md5_120.txt"), entries.Select((e, i) => i < 2 ? e.ToString().Replace("|3|", "|2|") : e.ToString()));
        w.World.RunLaunch();

        Assert.True(GameMgr.Instance.isGameRun);
        Assert.All(entries.Take(2), e => Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, e.bundleName))));
        Assert.All(entries.Skip(2), e => Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, e.bundleName))));
        Assert.Equal("120\n", File.ReadAllText(VersionFile));
    }
}
