/*
 * Runs the shared Downloader.Instance inside an UpdateWorld, whose server supplies content with
 * chosen faults. Each test gets a ResInfo, usually from Serve, passes it to CreateRequest, and
 * drives the returned coroutine until it ends. Results are then read from four places: the
 * recorded callbacks, DownloadComplete, the files under the hot-update directory and the logged
 * messages. The world has to exist before the downloader is configured or started, since Serve and
 * the paths depend on it.
 */
using Engine;

namespace GameLib.Tests.Update;

/// <summary>The file downloader against a real content server: verification, faults, joins and disposal.</summary>
public class DownloaderTests
{
    /// <summary>
    /// Records the callbacks of one caller in order, so a test can check the first, the last or the
    /// number of them. Last indexes from the end and throws if no callback has arrived yet.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<(DownState State, ulong Bytes)> Seen = new();
        public void Add(DownState s, ulong b) => Seen.Add((s, b));
        public DownState Last => Seen[^1].State;
    }

    [Fact]
    public void A_good_file_reports_progress_then_downloaded_and_lies_under_its_md5_name()
    {
        using var w = new UpdateWorld();
        var info = w.Serve("res/a.ab", 300_000, ResType.Hotfix);
        var calls = new Calls();
        var completed = new List<string>();
        // Starts at -1 so that a completion handler that never ran cannot pass for one that saw a
        // count of 0.
        int countAtCompletion = -1;
        Downloader.Instance.DownloadComplete = name => { completed.Add(name); countAtCompletion = Downloader.Instance.DownloadCount; };
        var handle = GameCoroutine.StartCoroutine(Downloader.Instance.CreateRequest(info, calls.Add));
        // The count is already 1 before the world runs a step, so the request is registered
        // synchronously when the coroutine starts.
        Assert.Equal(1, Downloader.Instance.DownloadCount);
        w.World.RunUntil(() => handle.IsDone, "the download");

        // The request must leave the count before DownloadComplete fires; a handler that tests for
        // zero to detect the last download relies on this order.
        Assert.Equal(0, countAtCompletion);
        Assert.Equal(DownState.Downloading, calls.Seen[0].State);
        Assert.Equal((DownState.Downloaded, 300_000UL), calls.Seen[^1]);
        // The file is stored under its digest, not its bundle name, and must match the served
        // bytes exactly.
        Assert.Equal(UpdateWorld.Content("res/a.ab", 300_000), File.ReadAllBytes(PathUtil.HotfixPath(info.md5)));
        Assert.Equal(["res/a.ab"], completed);
        Assert.Equal(0, Downloader.Instance.DownloadCount);
        Assert.Contains("下载远程文件：" + w.Server.BaseUrl + "/cdn/android/v120/res/a.ab", w.World.Messages);
    }

    [Theory]
    [InlineData(Fault.NotFound, "404")]
    [InlineData(Fault.ServerError, "500")]
    [InlineData(Fault.CloseMidBody, "")]
    [InlineData(Fault.Stall, "timeout")]
    [InlineData(Fault.WrongBytes, "MD5 mismatch")]
    public void A_fault_is_a_failed_attempt_that_leaves_no_file(Fault fault, string errorPart)
    {
        using var w = new UpdateWorld();
        // Keeps the Stall case short: that server never finishes, so only the timeout ends the
        // attempt.
        Downloader.Instance.RequestTimeout = 1;
        var info = w.Serve("res/bad.ab", 200_000, ResType.Hotfix, fault);
        Directory.CreateDirectory(w.HotfixDir);
        // Occupies the target path in advance, so the later empty-directory check covers an older
        // file as well as the partial data of this attempt.
        File.WriteAllText(PathUtil.HotfixPath(info.md5), "stale file of an earlier attempt");
        var calls = new Calls();
        var completed = new List<string>();
        Downloader.Instance.DownloadComplete = completed.Add;
        w.Run(Downloader.Instance.CreateRequest(info, calls.Add), "the download");

        Assert.Equal((DownState.Failed, 0UL), calls.Seen[^1]);
        Assert.Empty(Directory.GetFiles(w.HotfixDir));
        // DownloadComplete fires for a failed download too, so it signals the end of a request and
        // not its success; only the state passed to the callback tells them apart.
        Assert.Equal(["res/bad.ab"], completed);
        Assert.Contains(w.World.Messages, m => m.StartsWith("下载远程文件失败：", StringComparison.Ordinal) && m.Contains(errorPart, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The first case has a bad digest with a good bundle name, the second a bad bundle name with a
    /// well-formed digest, so both fields have to be checked.
    /// </summary>
    [Theory]
    [InlineData("res/a.ab", "../../escaped")]
    [InlineData("../a.ab", "0123456789abcdef0123456789abcdef")]
    public void An_entry_a_script_pointed_outside_the_hot_update_directory_fails_without_a_request(string bundleName, string md5)
    {
        using var w = new UpdateWorld();
        var calls = new Calls();
        w.Run(Downloader.Instance.CreateRequest(new ResInfo(bundleName, 120, md5, 1, (int)ResType.Hotfix, 0), calls.Add), "the download");
        // Single demands that Failed is the only report: no Downloading comes first, because the
        // entry is refused before any transfer begins.
        Assert.Equal((DownState.Failed, 0UL), calls.Seen.Single());
        Assert.Equal(0, w.Server.TotalHits);
        Assert.Contains(w.World.Messages, m => m.StartsWith("资源下载失败：" + bundleName, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_callers_for_one_bundle_share_one_request_and_both_see_the_end()
    {
        using var w = new UpdateWorld();
        // Holds the first transfer open long enough for the second caller to arrive while it is
        // still running.
        w.Server.DelayMs = 200;
        var info = w.Serve("res/shared.ab", 100_000, ResType.Fenbao);
        var first = new Calls();
        var second = new Calls();
        var h1 = GameCoroutine.StartCoroutine(Downloader.Instance.CreateRequest(info, first.Add));
        var h2 = GameCoroutine.StartCoroutine(Downloader.Instance.CreateRequest(info, second.Add));
        // Joining adds no second request: two callers, a count of 1, and one hit on the server.
        // Each caller still gets the final state through its own callback.
        Assert.Equal(1, Downloader.Instance.DownloadCount);
        w.World.RunUntil(() => h1.IsDone && h2.IsDone, "both callers");

        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/shared.ab")));
        Assert.Equal(DownState.Downloaded, first.Last);
        Assert.Equal(DownState.Downloaded, second.Last);
        Assert.Contains("====> 文件下载中:res/shared.ab", w.World.Messages);
    }

    [Fact]
    public void Dispose_aborts_transfers_without_callbacks_or_completion()
    {
        using var w = new UpdateWorld();
        // Stalled bodies guarantee that none of the three can finish before Dispose is called.
        var infos = Enumerable.Range(0, 3).Select(i => w.Serve($"res/s{i}.ab", 100_000, ResType.Hotfix, Fault.Stall)).ToList();
        var calls = new Calls();
        var completed = new List<string>();
        Downloader.Instance.DownloadComplete = completed.Add;
        var handles = infos.Select(i => GameCoroutine.StartCoroutine(Downloader.Instance.CreateRequest(i, calls.Add))).ToList();
        w.World.RunUntil(() => w.Server.TotalHits == 3, "three transfers running");
        // Callbacks received up to now are legitimate, so the later check compares against this
        // number instead of zero.
        int before = calls.Seen.Count;
        Downloader.Instance.Dispose();
        // The waiting coroutines must still end after Dispose, though silently; otherwise whoever
        // yields on them would hang.
        w.World.RunUntil(() => handles.All(h => h.IsDone), "the aborted transfers to end");

        Assert.Equal(0, Downloader.Instance.DownloadCount);
        Assert.Equal(before, calls.Seen.Count);
        Assert.Empty(completed);
        Assert.All(infos, i => Assert.False(File.Exists(PathUtil.HotfixPath(i.md5))));
        // The partial files of aborted transfers are removed by their transfer threads as they unwind.
        w.World.RunUntil(() => !Directory.EnumerateFiles(w.HotfixDir).Any(), "the partial files to go");
        Assert.Contains("===> Downloader Dispose[清理正在下载的资源]", w.World.Messages);
    }
}
