/*
 * Runs the download code against UpdateWorld's server and checks both what lands on disk and how
 * many requests were made. A test usually publishes a version 120 list or writes a local one,
 * calls Init, merges the remote list through DownloadInit when an update is wanted, and then steps
 * frames until a queue or coroutine ends. Hit counts show whether a file was fetched, and log
 * messages show why it was refused or fetched again. The controller and downloader are singletons,
 * so a test that imitates a second launch disposes the controller before it initialises again.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Bundles;
using GameLib.Tests.Core;

namespace GameLib.Tests.Update;

/// <summary>What a hostile or broken content server, and files damaged on disk, do to the update: digests as file names, size
/// bounds, list failures with their cause, local files checked again, and the received total reaching the total.</summary>
public class HostileContentTests
{
    /// <summary>
    /// Publishes the entries as version 120's list, one ResInfo string per line, at the path
    /// DownloadInit(120) requests.
    /// </summary>
    private static void PutList(UpdateWorld w, IEnumerable<ResInfo> entries) =>
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(string.Concat(entries.Select(e => e + "\n"))));

    /// <summary>
    /// Init comes first because it loads the locally saved list, into which DownloadInit then
    /// merges the remote one. Tests of a skipped update call Init alone.
    /// </summary>
    private static void InitAndMerge(UpdateWorld w)
    {
        w.Run(DownloadController.Instance.Init(), "Init");
        w.Run(DownloadController.Instance.DownloadInit(120), "DownloadInit");
    }

    [Fact]
    public void Md5_fields_that_are_not_digests_never_become_file_names_and_the_hot_update_folder_keeps_its_files()
    {
        using var w = new UpdateWorld();
        Directory.CreateDirectory(Path.Combine(w.HotfixDir, "src"));
        // These are names of files the update folder may really hold. If an md5 field were used
        // unchecked as a file name, a download would overwrite them, and the "mine" text would be
        // gone.
        string[] victims = ["version.txt", "md5_121.txt", "src/keep.lua"];
        foreach (var v in victims) File.WriteAllText(PathUtil.HotfixPath(v), "mine");
        var good = w.Serve("res/good.ab", 2048, ResType.Hotfix);
        var lines = new StringBuilder(good + "\n");
        // The fields are bundle name, md5, version, size in KiB, type and a final count. The first
        // line built here is res/version.txt.ab|version.txt|120|1|3|0, which is well formed except
        // for its md5.
        foreach (var v in victims) lines.Append($"res/{v.Replace('/', '_')}.ab|{v}|120|1|3|0\n");
        // This is the digest of a file that really is served, only in capitals, so the entry can
        // be turned down for nothing but its letter case.
        lines.Append($"res/upper.ab|{good.md5.ToUpperInvariant()}|120|2|3|0\n");
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(lines.ToString()));
        InitAndMerge(w);
        var queue = DownloadController.Instance.StartHotfix()!;
        w.World.RunUntil(() => queue.isDone, "the launch queue");

        Assert.Equal(["res/good.ab"], DownloadController.Instance.GetGameResDic()!.Keys);
        Assert.All(victims, v => Assert.Equal("mine", File.ReadAllText(PathUtil.HotfixPath(v))));
        // Three file names plus the one upper-case digest make four rejected lines.
        Assert.Equal(4, w.World.Logs.Count(l => l.Message.StartsWith("<color=#FF0000>资源列表md5无效", StringComparison.Ordinal)));
        Assert.True(File.Exists(PathUtil.HotfixPath(good.md5)));
    }

    [Fact]
    public void A_script_edited_entry_whose_md5_is_not_a_digest_fails_without_touching_the_file_it_names()
    {
        using var w = new UpdateWorld();
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllText(PathUtil.HotfixPath("version.txt"), "130\n");
        var info = w.Serve("res/x.ab", 2048, ResType.Hotfix);
        // The md5 is changed after the entry was made, so the check done while parsing a list
        // never sees it. The request itself has to refuse, and the zero hits below show that it
        // does so before contacting the server.
        info.md5 = "version.txt";
        DownState end = DownState.Free;
        w.Run(Downloader.Instance.CreateRequest(info, (s, _) => end = s), "the request");
        Assert.Equal(DownState.Failed, end);
        Assert.Equal("130\n", File.ReadAllText(PathUtil.HotfixPath("version.txt")));
        Assert.Equal(0, w.Server.TotalHits);
    }

    [Theory]
    [InlineData(Fault.Endless)]
    [InlineData(Fault.GzipBomb)]
    public void A_body_longer_than_the_listed_size_is_stopped_at_the_bound_and_never_gets_the_digest_name(Fault fault)
    {
        using var w = new UpdateWorld();
        var info = w.Serve("res/small.ab", 3 * 1024, ResType.Hotfix, fault);
        // The entry lists 3 KiB, so the transfer may run to 3 plus SizeMarginKiB, converted to
        // bytes. The log message must quote this same number.
        long bound = (3 + Downloader.SizeMarginKiB) * 1024;
        ulong most = 0;
        DownState end = DownState.Free;
        // The callback can run many times: most keeps the highest byte count reported and end
        // keeps the last state.
        w.Run(Downloader.Instance.CreateRequest(info, (s, bytes) => { most = Math.Max(most, bytes); end = s; }), "the request");

        Assert.Equal(DownState.Failed, end);
        Assert.True(most <= (ulong)bound, $"{most} bytes reported, bound {bound}");
        Assert.False(File.Exists(PathUtil.HotfixPath(info.md5)));
        // Data in progress is kept under a .part name, so an empty result means the stopped
        // transfer also removed its partial file.
        Assert.Empty(Directory.GetFiles(w.HotfixDir, "*.part", SearchOption.AllDirectories));
        Assert.Contains(w.World.Messages, m => m.StartsWith("下载远程文件失败：", StringComparison.Ordinal)
            && m.Contains($"exceeds the limit of {bound} bytes") && m.Contains("资源列表大小 3 KiB"));
    }

    [Fact]
    public void Every_failed_attempt_of_a_list_names_its_cause_and_an_oversized_list_is_refused()
    {
        using var w = new UpdateWorld();
        // No md5.txt has been published yet, so the server answers 404 to each attempt. The eleven
        // messages below are the first try and ten retries.
        InitAndMerge(w);
        Assert.False(DownloadController.Instance.CompareOK());
        var url = PathUtil.RemoteUrl(120, "md5.txt");
        Assert.Equal(11, w.World.Messages.Count(m => m.StartsWith("资源列表请求失败：" + url + " (HTTP/1.1 404", StringComparison.Ordinal)));

        // One byte over the limit, and nothing but line breaks, so size is the only ground for
        // refusing it.
        var huge = new byte[DownloadData.MaxListBytes + 1];
        huge.AsSpan().Fill((byte)'\n');
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), huge);
        var data = new DownloadData();
        w.Run(data.CompareData(120), "the merge");
        Assert.False(data.isDone);
        // The 404 messages from the first half start with the same text, so the limit wording is
        // needed to count only the second eleven.
        Assert.Equal(11, w.World.Messages.Count(m => m.StartsWith("资源列表请求失败：" + url, StringComparison.Ordinal) && m.Contains("exceeds the limit")));
    }

    [Fact]
    public void Missing_or_damaged_local_files_go_back_to_the_launch_queue_and_are_fetched_again()
    {
        using var w = new UpdateWorld();
        var entries = new[]
        {
            w.Serve("res/a.ab", 5000, ResType.Hotfix), w.Serve("res/b.ab", 6000, ResType.Hotfix), w.Serve("res/c.ab", 7000, ResType.Hotfix),
            w.Serve(GlobalVar.LuaBundleName, 9000, ResType.Hotfix), w.Serve(GlobalVar.GamePlatform, 3000, ResType.Hotfix),
        };
        PutList(w, entries);
        // Init reads the local list by this name. It has to match the list saved for version 120,
        // or the second pass would not know which files the first one had fetched.
        GlobalVar.Md5FileName = "md5_120.txt";
        InitAndMerge(w);
        var first = DownloadController.Instance.StartHotfix()!;
        w.World.RunUntil(() => first.isDone, "the first update");
        w.World.Step(2);
        Assert.All(entries, e => Assert.True(File.Exists(PathUtil.HotfixPath(e.md5))));

        File.Delete(PathUtil.HotfixPath(entries[0].md5));                                    // deleted
        File.WriteAllBytes(PathUtil.HotfixPath(entries[1].md5), new byte[100]);              // truncated
        var lua = File.ReadAllBytes(PathUtil.HotfixPath(entries[3].md5));
        // Flipping all bits of one byte guarantees a different digest at an unchanged length. Only
        // a content check can notice that, and the Lua bundle must get one during the merge.
        lua[10] ^= 0xFF;
        File.WriteAllBytes(PathUtil.HotfixPath(entries[3].md5), lua);                        // same size, other bytes
        // Dropping the controller's state makes the next Init start from the saved list and the
        // files on disk, as a new launch would.
        w.Run(DownloadController.Instance.Dispose(), "Dispose");
        InitAndMerge(w);
        var again = DownloadController.Instance.StartHotfix();

        Assert.NotNull(again);
        w.World.RunUntil(() => again.isDone, "the repair");
        Assert.False(again.isDownloadError);
        // The deleted, truncated and altered files have one hit from the first update and one from
        // the repair. The two untouched files stay at one.
        foreach (var i in new[] { 0, 1, 3 }) Assert.Equal(2, w.Server.Hits(UpdateWorld.UrlPath(120, entries[i].bundleName)));
        foreach (var i in new[] { 2, 4 }) Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, entries[i].bundleName)));
        Assert.All(entries, e => Assert.Equal(e.md5, UpdateWorld.Md5(File.ReadAllBytes(PathUtil.HotfixPath(e.md5)))));
        Assert.Equal(3, w.World.CountMessages("本地资源文件"));
    }

    [Fact]
    public void A_local_file_deleted_while_the_update_is_skipped_is_fetched_when_its_bundle_is_opened()
    {
        using var w = new UpdateWorld();
        // The list calls this entry local and the server can supply it, but no file is written to
        // disk. Only Init runs afterwards, so no launch queue can restore it and CheckOnline has
        // to.
        var info = w.Serve("res/gone.ab", 4096, ResType.Local);
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName), info + "\n");
        w.Run(DownloadController.Instance.Init(), "Init");
        string? answer = null;
        w.Run(DownloadController.Instance.CheckOnline("res/gone.ab", n => answer = n), "CheckOnline");
        Assert.Equal(info.md5, answer);
        Assert.Equal(info.md5, UpdateWorld.Md5(File.ReadAllBytes(PathUtil.HotfixPath(info.md5))));
    }

    [Fact]
    public void A_local_bundle_that_no_longer_opens_is_checked_against_its_digest_fetched_again_and_opened()
    {
        using var w = new UpdateWorld();
        var writer = new AssetBundleWriter("res/art.ab");
        writer.Add("note", "text", Encoding.UTF8.GetBytes("hello"));
        var bytes = writer.ToBytes();
        // Adding 1023 before the division rounds up to whole KiB: 1024 bytes give 1, and 1025
        // bytes give 2.
        var info = new ResInfo("res/art.ab", 120, UpdateWorld.Md5(bytes), (bytes.Length + 1023) / 1024, (int)ResType.Local, 0);
        // The bundle is put on the server by hand because it must hold these exact bytes, which a
        // real writer produced and which can be opened after the repair.
        w.Server.Put(UpdateWorld.UrlPath(120, "res/art.ab"), bytes);
        Directory.CreateDirectory(w.HotfixDir);
        // Same size, other bytes: the size check at launch cannot see it; the failed open can.
        File.WriteAllBytes(PathUtil.HotfixPath(info.md5), new byte[bytes.Length]);
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName), info + "\n");
        w.Run(DownloadController.Instance.Init(), "Init");
        AssetBundle? opened = null;
        w.Run(BundleLoader.Instance.OnLoadBundle("res/art.ab", (_, ab) => opened = ab), "the open");

        Assert.NotNull(opened);
        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/art.ab")));
        Assert.Contains("本地资源文件内容不符，重新下载：res/art.ab", w.World.Messages);
        opened.Unload(true);
    }

    [Fact]
    public void A_local_bundle_whose_file_is_right_but_does_not_open_is_not_fetched_again()
    {
        using var w = new UpdateWorld();
        // Zero bytes are no bundle, yet the digest below is computed from them, so the file on
        // disk is exactly what the list promises. Fetching it again could only bring the same
        // bytes.
        var bad = new byte[3000];
        var info = new ResInfo("res/broken.ab", 120, UpdateWorld.Md5(bad), 3, (int)ResType.Local, 0);
        // The server does offer the file, so the zero hits at the end mean that no fetch was
        // tried, not that one failed.
        w.Server.Put(UpdateWorld.UrlPath(120, "res/broken.ab"), bad);
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllBytes(PathUtil.HotfixPath(info.md5), bad);
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName), info + "\n");
        w.Run(DownloadController.Instance.Init(), "Init");
        AssetBundle? opened = null;
        w.Run(BundleLoader.Instance.OnLoadBundle("res/broken.ab", (_, ab) => opened = ab), "the open");
        Assert.Null(opened);
        Assert.Equal(0, w.Server.TotalHits);
    }

    [Fact]
    public void When_every_file_arrived_the_launch_view_shows_the_received_total_equal_to_the_total()
    {
        using var w = new UpdateWorld();
        // Sizes as the pack tool writes them: KiB rounded up, so the sum of the received KiB rounded down falls short of the total.
        var entries = Enumerable.Range(0, 30).Select(i =>
        {
            // None of these sizes is a multiple of 1024. File 0 has 10241 bytes, which is 10 whole
            // KiB and one byte, so rounding down loses one KiB per file against rounding up, 30
            // over the whole queue.
            var e = w.Serve($"res/p{i}.ab", 10 * 1024 + 1 + i * 37, ResType.Hotfix);
            e.size += 1;
            return e;
        }).ToArray();
        PutList(w, entries);
        InitAndMerge(w);
        LaunchViewMgr.Instance.StartRoutineless();
        var queue = DownloadController.Instance.StartHotfix()!;
        w.Run(GameMgr.Instance.ShowHotfixUntilDone(queue), "the progress");

        // TotalBytes counts KiB despite its name, so one division by 1024 gives the megabytes
        // shown in the text.
        var total = queue.TotalBytes / 1024f;
        Assert.Equal(queue.TotalBytes, queue.ReceiveBytes);
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, "U:{0:F}M/{0:F}M", total), LaunchViewMgr.Instance.view!.Description);
        Assert.Equal(100f, LaunchViewMgr.Instance.view.ProgressValue);
    }
}
