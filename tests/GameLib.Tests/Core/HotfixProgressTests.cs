/*
 * Runs GameMgr.ShowHotfixUntilDone on a GameEngine component and sets the DownloadBundle counters
 * by hand, so no download takes place. The launch view must be opened first, because the routine
 * writes its text and bar there.
 */
using Engine;

namespace GameLib.Tests.Core;

public class HotfixProgressTests
{
    [Fact]
    public void The_launch_shows_the_queue_each_frame_until_it_is_done_then_sends_the_last_milestone()
    {
        using var world = new BootWorld();
        LaunchViewMgr.Instance.StartRoutineless();
        // TotalBytes is counted in KiB here: 2048 shows as 2.00M, and 512 in progress as 0.50M, or
        // 25 percent.
        var queue = new DownloadBundle(5) { TotalBytes = 2048, Speed = 300 };
        queue.downingKiB = 512;
        var host = new Node("host").AddComponent<GameEngine>();
        // Starting the routine runs it up to its first yield, so the view is already filled in
        // before any step.
        var handle = host.StartRoutine(GameMgr.Instance.ShowHotfixUntilDone(queue));

        var view = LaunchViewMgr.Instance.view!;
        Assert.Equal("U:0.50M/2.00M S:300KB/S", view.Description);
        Assert.Equal(25f, view.ProgressValue);

        // Finished and running downloads add up: 1024 + 512 = 1536 KiB, shown as 1.50M and 75
        // percent.
        queue.downedKiB = 1024;
        queue.Speed = 1234;
        world.Step();
        Assert.Equal("U:1.50M/2.00M S:1234KB/S", view.Description);
        Assert.Equal(75f, view.ProgressValue);
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("触发SDK事件：", StringComparison.Ordinal));

        queue.isDone = true;
        world.Step();
        Assert.True(handle.IsDone);
        Assert.Equal("触发SDK事件：lnch04", Assert.Single(world.Messages));
    }

    [Fact]
    public void A_queue_of_empty_files_shows_an_empty_bar()
    {
        using var world = new BootWorld();
        LaunchViewMgr.Instance.StartRoutineless();
        var host = new Node("host").AddComponent<GameEngine>();
        // With a total of zero the share would be 0 / 0, and the bar must show 0 instead of NaN.
        host.StartRoutine(GameMgr.Instance.ShowHotfixUntilDone(new DownloadBundle(5)));
        Assert.Equal("U:0.00M/0.00M S:0KB/S", LaunchViewMgr.Instance.view!.Description);
        Assert.Equal(0f, LaunchViewMgr.Instance.view.ProgressValue);
    }
}
