using Engine;

namespace GameLib.Tests.Update;

/// <summary>The download queue: parallelism, retries, accounting and pausing.</summary>
public class DownloadQueueTests
{
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    public void The_limit_decides_how_many_transfers_run_at_once(int limit, int parallel)
    {
        using var w = new UpdateWorld();
        w.Server.DelayMs = 100;
        var queue = new DownloadBundle(limit);
        for (int i = 0; i < 10; i++) queue.AddDownloadFile(w.Serve($"res/f{i}.ab", 5 * 1024, ResType.Hotfix));
        queue.Start();
        Assert.Equal((DownState.Downloading, parallel), (queue.State, queue.ActiveCount));
        int most = 0;
        w.World.RunUntil(() => { most = Math.Max(most, Downloader.Instance.DownloadCount); return queue.isDone; }, "the queue");

        Assert.Equal((parallel, parallel), (most, w.Server.MaxInFlight));
        Assert.Equal((DownState.Free, 50UL, 50UL), (queue.State, queue.ReceiveBytes, queue.TotalBytes));
        Assert.False(queue.isDownloadError);
    }

    [Fact]
    public void A_file_that_always_fails_is_tried_eleven_times_then_listed_as_given_up()
    {
        using var w = new UpdateWorld();
        var queue = new DownloadBundle(5);
        var bad = w.Serve("res/bad.ab", 4096, ResType.Hotfix, Fault.WrongBytes);
        queue.AddDownloadFile(bad);
        queue.AddDownloadFile(w.Serve("res/good.ab", 4096, ResType.Hotfix));
        queue.Start();
        w.World.RunUntil(() => queue.isDone, "the queue");

        Assert.Equal(11, w.Server.Hits(UpdateWorld.UrlPath(120, "res/bad.ab")));
        Assert.Equal(["res/bad.ab"], queue.errorList);
        Assert.True(queue.isDownloadError);
        Assert.Equal((int)ResType.Hotfix, bad.rtype);
        Assert.Equal(4UL, queue.ReceiveBytes);
        Assert.Equal(1, w.World.CountMessages("资源下载失败：res/bad.ab"));
        Assert.False(File.Exists(PathUtil.HotfixPath(bad.md5)));
    }

    [Fact]
    public void A_broken_attempt_takes_back_its_bytes_and_the_retry_counts_from_zero()
    {
        using var w = new UpdateWorld();
        var info = w.Serve("res/flaky.ab", 400 * 1024, ResType.Hotfix, Fault.CloseMidBody);
        var queue = new DownloadBundle(1);
        queue.AddDownloadFile(info);
        queue.Start();
        var received = new List<ulong>();
        w.World.RunUntil(() =>
        {
            received.Add(queue.ReceiveBytes);
            if (info.retryc == 1) w.Server.SetFault(UpdateWorld.UrlPath(120, "res/flaky.ab"), Fault.None);
            return queue.isDone;
        }, "the queue");

        Assert.Equal(400UL, queue.ReceiveBytes);
        Assert.Equal((int)ResType.Local, info.rtype);
        Assert.Empty(queue.errorList);
        // The first attempt got half the file (200 KiB at most) before the connection closed; the count fell back before the retry.
        Assert.Contains(Enumerable.Range(1, received.Count - 1), i => received[i] < received[i - 1]);
    }

    [Fact]
    public void Local_entries_are_skipped_and_an_empty_queue_is_done_at_once()
    {
        using var w = new UpdateWorld();
        var empty = new DownloadBundle(5);
        empty.Start();
        Assert.Equal((true, DownState.Free), (empty.isDone, empty.State));

        var queue = new DownloadBundle(5);
        var local = w.Serve("res/local.ab", 8192, ResType.Local);
        queue.AddDownloadFile(local);
        queue.Start();
        w.World.RunUntil(() => queue.isDone, "the queue");
        Assert.Equal((0UL, 8UL), (queue.ReceiveBytes, queue.TotalBytes));
        Assert.Equal(0, w.Server.TotalHits);
        Assert.Contains("<color=#FFCC00>资源已经下载完毕了哦~  bundleName=res/local.ab</color>", w.World.Logs.Select(l => l.Message));
    }

    [Fact]
    public void A_paused_queue_takes_its_next_file_only_when_nothing_is_in_flight()
    {
        using var w = new UpdateWorld();
        var other = new DownloadBundle(1);
        var slow = w.Serve("res/slow.ab", 4096, ResType.Hotfix, Fault.Stall);
        Downloader.Instance.RequestTimeout = 2;
        other.AddDownloadFile(slow);
        other.RetryCount = 0;
        other.Start();
        var paused = new DownloadBundle(1);
        paused.AddDownloadFile(w.Serve("res/next.ab", 4096, ResType.Fenbao));
        paused.Wait();
        paused.Start();
        w.World.RunUntil(() => other.isDone, "the other queue's transfer to end");
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")));
        w.World.RunUntil(() => paused.isDone, "the paused queue");
        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")));
    }

    [Fact]
    public void Dispose_during_transfers_stops_the_queue_without_callbacks()
    {
        using var w = new UpdateWorld();
        var queue = new DownloadBundle(5);
        for (int i = 0; i < 6; i++) queue.AddDownloadFile(w.Serve($"res/s{i}.ab", 4096, ResType.Hotfix, Fault.Stall));
        queue.Start();
        w.World.RunUntil(() => w.Server.TotalHits == 3, "three transfers");
        w.Run(queue.Dispose(), "the disposal");
        w.World.Step(5);

        Assert.Equal((0, 0, false), (queue.ActiveCount, Downloader.Instance.DownloadCount, queue.isDone));
        Assert.Equal(3, w.Server.TotalHits);
        Assert.Contains("<color=#FF0000>===> DownloadBundle Dispose :[还有资源在下载？]</color>", w.World.Logs.Select(l => l.Message));
        queue.Start();
        w.World.Step(5);
        Assert.Equal(3, w.Server.TotalHits);
    }
}
