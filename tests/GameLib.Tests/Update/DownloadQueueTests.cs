using Engine;

namespace GameLib.Tests.Update;

/// <summary>The download queue: parallelism, retries, accounting and pausing.</summary>
public class DownloadQueueTests
{
    /// <summary>
    /// The limit is not itself the number of transfers: with 5 allowed and ten files waiting, three
    /// run at once. A limit of 1 gives one.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 3)]
    [InlineData(1, 10, 1)]
    [InlineData(5, 3, 3)]
    public void The_limit_decides_how_many_transfers_run_at_once(int limit, int files, int parallel)
    {
        using var w = new UpdateWorld();
        // The delay makes the transfers overlap at the server, so that its in-flight peak shows
        // them all.
        w.Server.DelayMs = 100;
        var queue = new DownloadBundle(limit);
        for (int i = 0; i < files; i++) queue.AddDownloadFile(w.Serve($"res/f{i}.ab", 5 * 1024, ResType.Hotfix));
        queue.Start();
        // Checked before any frame has run, so Start itself must have launched the first
        // transfers.
        Assert.Equal((DownState.Downloading, parallel), (queue.State, queue.ActiveCount));
        int most = 0;
        // The condition doubles as a probe that records the highest client-side count each time it
        // is evaluated.
        w.World.RunUntil(() => { most = Math.Max(most, Downloader.Instance.DownloadCount); return queue.isDone; }, "the queue");

        // The client's peak and the server's peak must agree; a difference would mean that
        // transfers are counted wrongly on one side.
        Assert.Equal((parallel, parallel), (most, w.Server.MaxInFlight));
        Assert.Equal((DownState.Free, 5UL * (ulong)files, 5UL * (ulong)files), (queue.State, queue.ReceiveBytes, queue.TotalBytes));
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

        // One first attempt and ten retries make 11 requests.
        Assert.Equal(11, w.Server.Hits(UpdateWorld.UrlPath(120, "res/bad.ab")));
        Assert.Equal(["res/bad.ab"], queue.errorList);
        Assert.True(queue.isDownloadError);
        // The entry keeps its type, so it is not mistaken for a file that is present.
        Assert.Equal((int)ResType.Hotfix, bad.rtype);
        // Just the good file's 4 KiB. The bytes of the failed attempts have been taken back.
        Assert.Equal(4UL, queue.ReceiveBytes);
        // The failure is logged once, when the file is given up, and not for each attempt.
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
            // Clears the fault once the entry has counted its first retry, so a later attempt can
            // get the whole file.
            if (info.retryc == 1) w.Server.SetFault(UpdateWorld.UrlPath(120, "res/flaky.ab"), Fault.None);
            return queue.isDone;
        }, "the queue");

        // 400 and not 600: the half received by the broken attempt, up to 200 KiB, must not stay
        // in the sum.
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
        // A local entry adds its 8 KiB to the total but nothing to the received bytes, so the two
        // need not be equal when a queue is done.
        Assert.Equal((0UL, 8UL), (queue.ReceiveBytes, queue.TotalBytes));
        Assert.Equal(0, w.Server.TotalHits);
        Assert.Contains("<color=#FFCC00>资源已经下载完毕了哦~  bundleName=res/local.ab</color>", w.World.Logs.Select(l => l.Message));
    }

    [Fact]
    public void A_paused_queue_takes_its_next_file_only_when_nothing_is_in_flight()
    {
        using var w = new UpdateWorld();
        // Two queues share one Downloader, and the pause rule looks at the transfers of both.
        var other = new DownloadBundle(1);
        var slow = w.Serve("res/slow.ab", 4096, ResType.Hotfix, Fault.Stall);
        // The timeout is what ends the stalled transfer. With RetryCount 0 the other queue then
        // gives up after a single attempt.
        Downloader.Instance.RequestTimeout = 2;
        other.AddDownloadFile(slow);
        other.RetryCount = 0;
        other.Start();
        var paused = new DownloadBundle(1);
        paused.AddDownloadFile(w.Serve("res/next.ab", 4096, ResType.Fenbao));
        // Called before Start, so the queue never takes a file while unpaused.
        paused.Wait();
        paused.Start();
        w.World.RunUntil(() => other.isDone, "the other queue's transfer to end");
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")));
        // Nothing lifts the pause, yet the queue finishes: a paused queue goes on slowly instead
        // of standing still.
        w.World.RunUntil(() => paused.isDone, "the paused queue");
        Assert.Equal(1, w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")));
    }

    [Fact]
    public void Dispose_during_transfers_stops_the_queue_without_callbacks()
    {
        using var w = new UpdateWorld();
        var queue = new DownloadBundle(5);
        // Six files for three workers, so each can have one stalled transfer and one file taken
        // ahead.
        for (int i = 0; i < 6; i++) queue.AddDownloadFile(w.Serve($"res/s{i}.ab", 4096, ResType.Hotfix, Fault.Stall));
        queue.Start();
        w.World.RunUntil(() => w.Server.TotalHits == 3, "three transfers");
        w.World.Step(); // each worker has taken its next file ahead
        w.Run(queue.Dispose(), "the disposal");
        // The aborted transfers unwind on their own threads; none of them may start the file its worker had taken ahead.
        w.World.RunUntil(() => !Directory.EnumerateFiles(w.HotfixDir).Any(), "the aborted transfers to unwind");
        Settle(w);

        // No transfer remains on either count, and the queue does not claim to be done.
        Assert.Equal((0, 0, false), (queue.ActiveCount, Downloader.Instance.DownloadCount, queue.isDone));
        // Still the first three requests, so none of the files taken ahead was sent after the
        // abort.
        Assert.Equal(3, w.Server.TotalHits);
        Assert.Contains("<color=#FF0000>===> DownloadBundle Dispose :[还有资源在下载？]</color>", w.World.Logs.Select(l => l.Message));
        // Starting a disposed queue must send nothing, and the following frames give a wrong start
        // the chance to show.
        queue.Start();
        w.World.Step(5);
        Assert.Equal(3, w.Server.TotalHits);
    }

    [Fact]
    public void A_workers_next_file_starts_as_its_transfer_ends_and_is_accounted_in_the_next_frame()
    {
        using var w = new UpdateWorld();
        // Long enough for the step below to take the second file ahead before the first transfer
        // ends.
        w.Server.DelayMs = 400;
        var files = Enumerable.Range(0, 3).Select(i => w.Serve($"res/c{i}.ab", 8 * 1024, ResType.Hotfix)).ToList();
        var queue = new DownloadBundle(1);
        files.ForEach(queue.AddDownloadFile);
        int mainThread = Environment.CurrentManagedThreadId;
        // Each record holds the file name, the thread of the callback and how many files were
        // Local at that moment.
        var ends = new List<(string Name, int Thread, int Local)>();
        Downloader.Instance.DownloadComplete = name =>
            ends.Add((name, Environment.CurrentManagedThreadId, files.Count(f => f.rtype == (int)ResType.Local)));
        queue.Start();
        w.World.Step(); // the worker takes its next file ahead while the first one runs

        // No frame runs now: the second request reaches the server once the first transfer ended, sent by that transfer's thread...
        WaitWithoutFrames(() => w.Server.Hits(UpdateWorld.UrlPath(120, "res/c1.ab")) == 1, "the second request");
        // ...while the first file's bookkeeping waits for a frame, and no third file was taken.
        Assert.Equal((int)ResType.Hotfix, files[0].rtype);
        // The callback belongs to the bookkeeping too, so it has not run although the first
        // transfer is over.
        Assert.Empty(ends);
        Assert.Equal((0, 1), (w.Server.Hits(UpdateWorld.UrlPath(120, "res/c2.ab")), queue.ActiveCount));

        w.World.RunUntil(() => queue.isDone, "the queue");
        // The counts 1, 2, 3 show that a file is marked Local before its callback runs, and that
        // callbacks come one by one in queue order on the test thread.
        Assert.Equal([("res/c0.ab", mainThread, 1), ("res/c1.ab", mainThread, 2), ("res/c2.ab", mainThread, 3)], ends);
        // Taking a file ahead must not raise the parallelism: the peak stays 1. Three files of 8
        // KiB make 24.
        Assert.Equal((1, 3, 24UL), (w.Server.MaxInFlight, w.Server.TotalHits, queue.ReceiveBytes));
    }

    [Fact]
    public void A_pause_holds_a_file_taken_ahead_until_nothing_is_in_flight()
    {
        using var w = new UpdateWorld();
        w.Server.DelayMs = 300;
        // Short enough for the stalled transfer to end soon, long enough that a loaded machine does not time out the 300 ms answers.
        Downloader.Instance.RequestTimeout = 3;
        var paused = new DownloadBundle(1);
        var first = w.Serve("res/first.ab", 4096, ResType.Fenbao);
        var next = w.Serve("res/next.ab", 4096, ResType.Fenbao);
        paused.AddDownloadFile(first);
        paused.AddDownloadFile(next);
        paused.Start();
        w.World.Step(); // the next file is taken ahead
        var other = new DownloadBundle(1) { RetryCount = 0 };
        other.AddDownloadFile(w.Serve("res/slow.ab", 4096, ResType.Hotfix, Fault.Stall));
        other.Start();
        paused.Wait();

        w.World.RunUntil(() => first.rtype == (int)ResType.Local, "the first file");
        w.World.RunUntil(() => other.isDone, "the other queue's transfer to end");
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")));
        w.World.RunUntil(() => paused.isDone, "the paused queue");
        Assert.Equal((1, (int)ResType.Local), (w.Server.Hits(UpdateWorld.UrlPath(120, "res/next.ab")), next.rtype));
    }

    [Fact]
    public void A_caller_asking_for_a_file_taken_ahead_starts_it_and_the_worker_joins()
    {
        using var w = new UpdateWorld();
        // Keeps the first file running while the caller asks for the second.
        w.Server.DelayMs = 300;
        var first = w.Serve("res/first.ab", 4096, ResType.Fenbao);
        var wanted = w.Serve("res/wanted.ab", 4096, ResType.Fenbao);
        var queue = new DownloadBundle(1);
        queue.AddDownloadFile(first);
        queue.AddDownloadFile(wanted);
        queue.Start();
        w.World.Step(); // the wanted file is taken ahead
        var seen = new List<DownState>();
        // The caller marks the file local when it arrived, as the on-demand fetch does.
        var handle = GameCoroutine.StartCoroutine(Downloader.Instance.CreateRequest(wanted, (s, _) =>
        {
            seen.Add(s);
            if (s == DownState.Downloaded) wanted.rtype = (int)ResType.Local;
        }));
        // The caller does not wait for the queue's running file: both requests are in flight at once.
        WaitWithoutFrames(() => w.Server.Hits(UpdateWorld.UrlPath(120, "res/wanted.ab")) == 1, "the wanted file's request");
        // The first file is still counted as running, so the wanted file did not wait for its end.
        Assert.Equal(2, Downloader.Instance.DownloadCount);

        w.World.RunUntil(() => queue.isDone && handle.IsDone, "the queue and the caller");
        // A single request serves both the caller and the worker, and Downloaded is the last state
        // the caller sees.
        Assert.Equal((1, DownState.Downloaded, (int)ResType.Local), (w.Server.Hits(UpdateWorld.UrlPath(120, "res/wanted.ab")), seen[^1], wanted.rtype));
        Assert.Empty(queue.errorList);
    }

    // Waits on the test thread with no frame running.
    private static void WaitWithoutFrames(Func<bool> condition, string what)
    {
        // The 20-second ceiling turns a hang into a failure that names what was awaited.
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException("still waiting for: " + what);
    }

    // Runs frames for a moment of real time, so a transfer started by mistake would reach the server.
    private static void Settle(UpdateWorld w)
    {
        // Real time is measured because transfers run on their own threads, and a number of frames
        // alone could pass too quickly for a request to arrive.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 300) w.World.Step();
    }
}
