/*
 * Drives DownloadController against a ContentServer through an UpdateWorld with its own folders.
 * Prepare writes the local list, serves the remote one for version 120 and runs Init and then
 * DownloadInit, after which the table of resources can be used. From there the tests take one of
 * three ways: StartHotfix for the launch queue, StartFenbao for the background queue, or
 * CheckOnline and CheckExitRes for bundles needed now. They check the table, the files stored
 * under their md5 names, the saved list and the requests the server counted.
 */
using System.Text;
using Engine;
using Engine.Bundles;

namespace GameLib.Tests.Update;

/// <summary>The download controller: the update from the lists, bundles resolved on demand, disposal.</summary>
public class DownloadControllerTests
{
    /// <summary>Serves the entries and a remote list naming them, writes the local list, and runs Init and DownloadInit.</summary>
    private static void Prepare(UpdateWorld w, string localList, params ResInfo[] remote)
    {
        Directory.CreateDirectory(w.HotfixDir);
        // An empty localList still creates the file, so these tests start from a list without
        // entries and not from a missing one.
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName), localList);
        var text = string.Concat(remote.Select(r => r + "\n"));
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(text));
        // Init has to finish before DownloadInit, which fetches the list of the given version and
        // fills the table.
        w.Run(DownloadController.Instance.Init(), "Init");
        w.Run(DownloadController.Instance.DownloadInit(120), "DownloadInit");
        Assert.True(DownloadController.Instance.CompareOK());
    }

    private static string? Resolve(UpdateWorld w, string bundleName)
    {
        // Stays null if the callback does not come. Otherwise the answer is the md5 name of a
        // stored file, or the bundle name itself when the file could not be provided.
        string? answer = null;
        w.Run(DownloadController.Instance.CheckOnline(bundleName, n => answer = n), "CheckOnline " + bundleName);
        return answer;
    }

    [Fact]
    public void The_launch_queue_fetches_every_hotfix_entry_and_saves_the_list_after_each_file()
    {
        using var w = new UpdateWorld();
        var files = Enumerable.Range(0, 8).Select(i => w.Serve($"res/h{i}.ab", 3000 + i * 1024, ResType.Hotfix)).ToArray();
        // This one entry is deferred and not part of the launch, so it shows that the queue picks
        // by type.
        var deferred = w.Serve("res/later.ab", 2048, ResType.Fenbao);
        Prepare(w, "", [.. files, deferred]);
        var queue = DownloadController.Instance.StartHotfix()!;
        w.World.RunUntil(() => queue.isDone, "the launch queue");

        var table = DownloadController.Instance.GetGameResDic()!;
        Assert.All(files, f => Assert.Equal((int)ResType.Local, table[f.bundleName].rtype));
        // Each file lies under its md5 as its name, so hashing the content has to give the name
        // back.
        Assert.All(files, f => Assert.Equal(UpdateWorld.Md5(File.ReadAllBytes(PathUtil.HotfixPath(f.md5))), f.md5));
        var saved = w.LocalList.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last two fields of a line are type and index, and 2 is the local type, so eight such
        // endings mean that all eight files were recorded as fetched.
        Assert.Equal(8, saved.Count(l => l.EndsWith("|2|0", StringComparison.Ordinal)));
        // The deferred entry is saved with its line unchanged, so a later start still knows that
        // it is to be fetched.
        Assert.Contains(deferred + "", saved);
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "res/later.ab")));
    }

    [Fact]
    public void Init_removes_partial_files_a_killed_transfer_left_and_keeps_the_rest()
    {
        using var w = new UpdateWorld();
        Directory.CreateDirectory(Path.Combine(w.HotfixDir, "sub"));
        File.WriteAllText(Path.Combine(w.HotfixDir, "0123.ab12cd34.part"), "x");
        // The second partial file lies in a subfolder, so the clean-up has to search below the top
        // folder as well.
        File.WriteAllText(Path.Combine(w.HotfixDir, "sub", "4567.ab12cd34.part"), "x");
        File.WriteAllText(Path.Combine(w.HotfixDir, "0123"), "kept");
        Prepare(w, "");
        Assert.Empty(Directory.GetFiles(w.HotfixDir, "*.part", SearchOption.AllDirectories));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(w.HotfixDir, "0123")));
    }

    [Fact]
    public void Without_hotfix_entries_nothing_is_queued_and_no_list_is_written()
    {
        using var w = new UpdateWorld();
        var local = w.Serve("res/a.ab", 100, ResType.Local);
        // A local entry is one whose file is there: the launch fetches again a local file that went missing.
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllBytes(PathUtil.HotfixPath(local.md5), UpdateWorld.Content("res/a.ab", 100));
        Prepare(w, "", local, w.Serve("res/b.ab", 100, ResType.Fenbao));
        // Removing the list written by Prepare makes any list found afterwards the work of
        // StartHotfix.
        File.Delete(PathUtil.HotfixPath(GlobalVar.Md5FileName));
        Assert.Null(DownloadController.Instance.StartHotfix());
        Assert.False(File.Exists(PathUtil.HotfixPath(GlobalVar.Md5FileName)));
    }

    [Fact]
    public void A_packaged_bundle_is_copied_once_and_then_answered_at_once()
    {
        using var w = new UpdateWorld();
        var content = UpdateWorld.Content("res/p.ab", 5000);
        var packed = Path.Combine(w.PackDir, "res", "p.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(packed)!);
        File.WriteAllBytes(packed, content);
        var md5 = UpdateWorld.Md5(content);
        // Type 1 in the local line is the packaged type; after the copy the same line has to read
        // 2, with the other fields unchanged.
        Prepare(w, $"res/p.ab|{md5}|120|4|1|0\n", new ResInfo("res/p.ab", 120, md5, 4, (int)ResType.Pack, 0));

        Assert.Equal(md5, Resolve(w, "res/p.ab"));
        Assert.Equal(content, File.ReadAllBytes(PathUtil.HotfixPath(md5)));
        Assert.Equal($"res/p.ab|{md5}|120|4|2|0\n", w.LocalList);
        Assert.Contains("资源在包体内则拷贝到可写目录res/p.ab", w.World.Messages);
        // With the packaged file gone, the second answer can come only from the copy in the
        // writable folder.
        File.Delete(packed);
        Assert.Equal(md5, Resolve(w, "res/p.ab"));
    }

    [Fact]
    public void A_packaged_file_that_does_not_match_its_digest_is_never_copied()
    {
        using var w = new UpdateWorld();
        var packed = Path.Combine(w.PackDir, "res", "p.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(packed)!);
        File.WriteAllText(packed, "tampered");
        // The digest belongs to other content than the file holds, so the copy has to be refused
        // and the entry stays packaged.
        var md5 = UpdateWorld.Md5(UpdateWorld.Content("res/p.ab", 100));
        Prepare(w, "", new ResInfo("res/p.ab", 120, md5, 1, (int)ResType.Pack, 0));

        Assert.Equal("res/p.ab", Resolve(w, "res/p.ab"));
        Assert.False(File.Exists(PathUtil.HotfixPath(md5)));
        Assert.Equal((int)ResType.Pack, DownloadController.Instance.GetGameResDic()!["res/p.ab"].rtype);
        Assert.Contains(w.World.Messages, m => m.StartsWith("res/p.ab=>资源从包体内则拷贝到可写目录失败=>MD5 mismatch", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.WrongBytes)]
    public void A_deferred_bundle_is_downloaded_on_demand(Fault fault)
    {
        using var w = new UpdateWorld();
        var info = w.Serve("res/f.ab", 9000, ResType.Fenbao, fault);
        Prepare(w, "", info);
        bool ok = fault == Fault.None;

        // With WrongBytes the length is right and one byte differs, so only the digest check can
        // refuse the file. The caller then gets the bundle name back, no file is kept under the
        // md5 and the entry stays deferred.
        Assert.Equal(ok ? info.md5 : "res/f.ab", Resolve(w, "res/f.ab"));
        Assert.Equal(ok, File.Exists(PathUtil.HotfixPath(info.md5)));
        Assert.Equal(ok ? (int)ResType.Local : (int)ResType.Fenbao, DownloadController.Instance.GetGameResDic()!["res/f.ab"].rtype);
        if (!ok) Assert.Contains("在线下载资源失败=> bundleName=res/f.ab", w.World.Messages);
    }

    [Fact]
    public void A_bundle_the_background_queue_is_fetching_is_joined_not_fetched_twice()
    {
        using var w = new UpdateWorld();
        // The delay keeps the transfer of f.ab running while Resolve asks for it; without it the
        // file might already be local and nothing would be joined.
        w.Server.DelayMs = 300;
        var info = w.Serve("res/f.ab", 9000, ResType.Fenbao);
        Prepare(w, "", info, w.Serve("res/g.ab", 100, ResType.Fenbao, index: 5));
        var background = DownloadController.Instance.StartFenbao()!;
        // One active transfer shows that f.ab, with the lower index, is under way while g.ab still
        // waits.
        Assert.Equal(1, background.ActiveCount);
        Assert.Equal(info.md5, Resolve(w, "res/f.ab"));
        w.World.RunUntil(() => background.isDone, "the background queue");
        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/f.ab")));
        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/g.ab")));
    }

    [Fact]
    public void Bundles_missing_from_the_table_are_logged_and_never_called_back()
    {
        using var w = new UpdateWorld();
        Prepare(w, "", w.Serve("res/a.ab", 100, ResType.Local));
        bool called = false;
        // CheckOnline itself still ends for an unknown bundle, so a caller that waits for the
        // callback instead of the routine would not get an answer.
        w.Run(DownloadController.Instance.CheckOnline("res/none.ab", _ => called = true), "CheckOnline");
        Assert.False(called);
        Assert.Contains("GameResDic 不存在资源url：res/none.ab", w.World.Messages);
        // Browser file names: the bundle name when unlisted, the seventh field when listed (empty when the line has none).
        Assert.Equal("res/none.ab", DownloadController.Instance.CheckFileName("res/none.ab"));
        Assert.Equal("", DownloadController.Instance.CheckFileName("res/a.ab"));
    }

    [Fact]
    public void Deferred_queues_follow_the_index_and_insert_only_deferred_entries()
    {
        using var w = new UpdateWorld();
        w.Server.DelayMs = 50;
        // The entries are listed as c, a, b but carry the indexes 3, 1, 2, so list order and index
        // order give different results.
        Prepare(w, "", w.Serve("res/c.ab", 100, ResType.Fenbao, index: 3), w.Serve("res/a.ab", 100, ResType.Fenbao, index: 1),
            w.Serve("res/b.ab", 100, ResType.Fenbao, index: 2), w.Serve("res/l.ab", 100, ResType.Local));
        Assert.Null(DownloadController.Instance.CheckExitRes("res/l.ab"));
        var background = DownloadController.Instance.StartFenbao()!;
        w.World.RunUntil(() => background.isDone, "the background queue");
        // The marker "/v120/" is six characters long, so adding 6 to its position leaves the path
        // behind it, such as "res/a.ab".
        var order = w.World.Messages.Where(m => m.StartsWith("下载远程文件：", StringComparison.Ordinal)).Select(m => m[(m.IndexOf("/v120/") + 6)..]);
        Assert.Equal(["res/a.ab", "res/b.ab", "res/c.ab"], order);
    }

    [Fact]
    public void CheckExitRes_inserts_the_deferred_ones_among_a_bundle_and_its_dependencies()
    {
        using var w = new UpdateWorld();
        // The root bundle with the manifest, already local under its md5 name.
        var rootFile = Path.Combine(w.World.Root, "root.bin");
        var root = new AssetBundleWriter("android");
        // The manifest makes top.ab depend on dep1.ab and dep2.ab. Of the three, top and dep1 are
        // deferred and dep2 is listed as local.
        root.Add(BundleManifest.AssetName, "manifest", new BundleManifest(new Dictionary<string, string[]>
        {
            ["res/top.ab"] = ["res/dep1.ab", "res/dep2.ab"], ["res/dep1.ab"] = [], ["res/dep2.ab"] = [],
        }).ToJson());
        root.Write(rootFile);
        var rootBytes = File.ReadAllBytes(rootFile);
        var rootMd5 = UpdateWorld.Md5(rootBytes);
        Directory.CreateDirectory(w.HotfixDir);
        // The root bundle has to lie in the writable folder before Prepare, as its entry is listed
        // as local and the bundle loader reads the manifest from it.
        File.WriteAllBytes(PathUtil.HotfixPath(rootMd5), rootBytes);
        var top = w.Serve("res/top.ab", 2048, ResType.Fenbao);
        var dep1 = w.Serve("res/dep1.ab", 2048, ResType.Fenbao);
        var dep2 = w.Serve("res/dep2.ab", 2048, ResType.Local);
        Prepare(w, "", new ResInfo("android", 120, rootMd5, 1, (int)ResType.Local, 0), top, dep1, dep2);
        w.Run(BundleLoader.Instance.Init(), "the bundle loader");
        Assert.True(BundleLoader.Instance.IsInitialized);
        // ToList takes a snapshot, so the comparison at the end would notice if CheckExitRes had
        // added to or reordered the loader's own dependency list.
        var cached = BundleLoader.Instance.GetBundleAllDep("res/top.ab").ToList();

        var queue = DownloadController.Instance.CheckExitRes("res/top.ab")!;
        w.World.RunUntil(() => queue.isDone, "the insert queue");
        // After the queue has finished the bundle and its dependencies are local, so there is
        // nothing left to insert and the result is null.
        Assert.Null(DownloadController.Instance.CheckExitRes("res/top.ab"));

        Assert.Equal((1, 1, 0), (w.Server.Hits(UpdateWorld.UrlPath(120, "res/top.ab")), w.Server.Hits(UpdateWorld.UrlPath(120, "res/dep1.ab")),
            w.Server.Hits(UpdateWorld.UrlPath(120, "res/dep2.ab"))));
        Assert.Equal(cached, BundleLoader.Instance.GetBundleAllDep("res/top.ab"));
        // Loaded bundles outlive the test's world, so they are unloaded here to keep them from
        // showing up in other tests.
        AssetBundle.UnloadAll(true);
    }

    [Fact]
    public void Without_deferred_entries_the_background_queue_is_done_at_once()
    {
        using var w = new UpdateWorld();
        Prepare(w, "");
        // Unlike StartHotfix, which returns null when there is nothing to do, this returns a queue
        // that is already finished, so callers can wait on it without a null check.
        Assert.True(DownloadController.Instance.StartFenbao()!.isDone);
    }

    [Fact]
    public void Dispose_during_the_update_stops_every_queue_and_drops_the_table()
    {
        using var w = new UpdateWorld();
        // A stalled transfer sends 2048 of its 4096 bytes and then hangs, so none of the five can
        // finish before the disposal.
        var files = Enumerable.Range(0, 5).Select(i => w.Serve($"res/s{i}.ab", 4096, ResType.Hotfix, Fault.Stall)).ToArray();
        Prepare(w, "", files);
        var queue = DownloadController.Instance.StartHotfix()!;
        // At least four requests have to reach the server first, so that the disposal meets
        // running transfers and not just waiting ones.
        w.World.RunUntil(() => w.Server.TotalHits >= 4, "transfers running");
        w.Run(DownloadController.Instance.Dispose(), "the disposal");

        Assert.Null(DownloadController.Instance.GetGameResDic());
        Assert.False(DownloadController.Instance.CompareOK());
        Assert.Equal(0, Downloader.Instance.DownloadCount);
        // The queue was stopped and did not complete, so isDone stays false; code that waits for
        // it alone would wait on after a disposal.
        Assert.False(queue.isDone);
        Assert.Contains("===> DownloadController Dispose :[清理下载器，没有下载完的等待完成]", w.World.Messages);
        // With the table dropped there is nothing to select from, so a new launch queue is refused
        // with null.
        Assert.Null(DownloadController.Instance.StartHotfix());
    }
}
