namespace GameLib.Tests.Update;

/// <summary>A worker's next file, taken ahead and started from the ending transfer's thread, against pauses asked for on the main
/// thread: the server holds each transfer's end until the test lets it go, so every interleaving is set up, not waited for.</summary>
public class TakeAheadPauseTests
{
    [Fact]
    public void A_started_take_ahead_is_in_flight_at_once_and_a_pause_asked_then_holds_the_next_file()
    {
        using var w = new UpdateWorld();
        var first = w.Serve("res/first.ab", 8 * 1024, ResType.Hotfix);
        var next = w.Serve("res/next.ab", 8 * 1024, ResType.Hotfix);
        var other = w.Serve("res/other.ab", 4 * 1024, ResType.Fenbao);
        w.Server.Hold(UpdateWorld.UrlPath(120, first.bundleName));
        w.Server.Hold(UpdateWorld.UrlPath(120, next.bundleName));
        var queue = new DownloadBundle(1);
        queue.AddDownloadFile(first);
        queue.AddDownloadFile(next);
        queue.Start();
        w.World.RunUntil(() => Downloader.Instance.Ahead.Contains(next.bundleName), "the next file taken ahead");

        // When the first file's end is reported, its successor already runs: a paused queue started then must wait for it.
        var paused = new DownloadBundle(1);
        paused.AddDownloadFile(other);
        int countAtEnd = -1;
        bool otherStarted = true;
        Downloader.Instance.DownloadComplete = name =>
        {
            if (name != first.bundleName) return;
            countAtEnd = Downloader.Instance.DownloadCount;
            paused.Wait();
            paused.Start();
            otherStarted = Downloader.Instance.IsFetching(other.bundleName);
        };
        w.Server.Release(UpdateWorld.UrlPath(120, first.bundleName));
        WaitWithoutFrames(() => w.Server.Hits(UpdateWorld.UrlPath(120, next.bundleName)) == 1, "the next file sent by the ending transfer");
        Assert.Equal(1, Downloader.Instance.DownloadCount);

        w.World.RunUntil(() => first.rtype == (int)ResType.Local, "the first file");
        Assert.Equal((1, false, 1), (countAtEnd, otherStarted, Downloader.Instance.DownloadCount));
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, other.bundleName)));

        w.Server.Release(UpdateWorld.UrlPath(120, next.bundleName));
        w.World.RunUntil(() => queue.isDone && paused.isDone, "both queues");
        Assert.Equal((1, 1, (int)ResType.Local), (w.Server.Hits(UpdateWorld.UrlPath(120, next.bundleName)),
            w.Server.Hits(UpdateWorld.UrlPath(120, other.bundleName)), other.rtype));
        Assert.Empty(queue.errorList.Concat(paused.errorList));
    }

    [Fact]
    public void A_pause_asked_before_the_running_transfer_ends_holds_its_take_ahead_while_another_queue_is_in_flight()
    {
        using var w = new UpdateWorld();
        var first = w.Serve("res/first.ab", 8 * 1024, ResType.Fenbao);
        var next = w.Serve("res/next.ab", 8 * 1024, ResType.Fenbao);
        var busy = w.Serve("res/busy.ab", 8 * 1024, ResType.Hotfix);
        w.Server.Hold(UpdateWorld.UrlPath(120, first.bundleName));
        w.Server.Hold(UpdateWorld.UrlPath(120, busy.bundleName));
        var paused = new DownloadBundle(1);
        paused.AddDownloadFile(first);
        paused.AddDownloadFile(next);
        paused.Start();
        var other = new DownloadBundle(1);
        other.AddDownloadFile(busy);
        other.Start();
        w.World.RunUntil(() => Downloader.Instance.Ahead.Contains(next.bundleName), "the next file taken ahead");
        paused.Wait();

        w.Server.Release(UpdateWorld.UrlPath(120, first.bundleName));
        w.World.RunUntil(() => first.rtype == (int)ResType.Local, "the first file");
        // The other queue's file is still in flight: the held file is neither running nor counted, and stays unsent.
        Assert.Equal(1, Downloader.Instance.DownloadCount);
        Settle(w);
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, next.bundleName)));

        w.Server.Release(UpdateWorld.UrlPath(120, busy.bundleName));
        w.World.RunUntil(() => paused.isDone && other.isDone, "both queues");
        Assert.Equal((1, (int)ResType.Local), (w.Server.Hits(UpdateWorld.UrlPath(120, next.bundleName)), next.rtype));
    }

    // Waits on the test thread with no frame running.
    private static void WaitWithoutFrames(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException("still waiting for: " + what);
    }

    // Runs frames for a moment of real time, so a transfer started by mistake would reach the server.
    private static void Settle(UpdateWorld w)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 300) w.World.Step();
    }
}
