/*
 * Drives the launch screen manager without running a launch, covering opening and closing,
 * progress, the version line and alerts. StartRoutineless builds the view in one call where the
 * wait does not matter; the opening test steps the enumerator of OpenView by hand to see it. The
 * manager is reached through a shared Instance, so each test creates its BootWorld before touching
 * it. Results are read from the view's properties and from the world's log.
 */
using Engine;

namespace GameLib.Tests.Core;

public class LaunchViewMgrTests
{
    [Fact]
    public void Before_the_view_opens_progress_and_text_do_nothing_and_alerts_are_errors()
    {
        using var world = new BootWorld();
        var mgr = LaunchViewMgr.Instance;
        mgr.SetProgress(0.5f);
        mgr.SetShuoMing("x");
        mgr.UpdateVersionTxt();
        mgr.OpenAlert("Error Code=101", null);
        Assert.Null(mgr.view);
        // The count covers all four calls together and does not show which of them logged.
        Assert.Equal(2, world.Logs.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void Opening_builds_the_screen_once_and_waits_one_frame()
    {
        using var world = new BootWorld();
        var mgr = LaunchViewMgr.Instance;
        var first = mgr.OpenView();
        // The first step builds the view and then yields null, so the view can be used before the
        // one-frame wait is over.
        Assert.True(first.MoveNext());
        Assert.Null(first.Current);
        var view = mgr.view!;
        Assert.False(view.ProgressVisible);
        Assert.False(view.AlertVisible);
        Assert.False(view.ApprovalVisible);
        Assert.False(first.MoveNext());

        var second = mgr.OpenView();
        // With a view already open the routine ends on its first step: no wait and no second view.
        Assert.False(second.MoveNext());
        Assert.Same(view, mgr.view);
    }

    /// <summary>
    /// Without a stored choice the device language decides; with one, the device language has no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(null, "zh-CN", "启动游戏中...")]
    [InlineData(null, "en", "啟動遊戲中...")]
    [InlineData("hk", "zh-CN", "啟動遊戲中...")]
    [InlineData("cn", "en", "启动游戏中...")]
    public void The_start_text_follows_the_language_choice(string? stored, string device, string text)
    {
        using var world = new BootWorld();
        if (stored != null) LocalStorageMgr.SetString(GameUtil.LanguageKey, stored);
        GlobalVar.Language = device;
        LaunchViewMgr.Instance.StartRoutineless();
        Assert.Equal(text, LaunchViewMgr.Instance.view!.Description);
    }

    [Fact]
    public void Progress_shows_the_bar_as_a_percentage()
    {
        using var world = new BootWorld();
        LaunchViewMgr.Instance.StartRoutineless();
        LaunchViewMgr.Instance.SetProgress(0.5f);
        var view = LaunchViewMgr.Instance.view!;
        // The bar opens hidden, and setting the progress is what shows it. The fraction 0.5
        // becomes 50 of 100.
        Assert.True(view.ProgressVisible);
        Assert.Equal((50f, 100f), (view.ProgressValue, view.ProgressMax));
    }

    /// <summary>
    /// The number needs the showbh key to be present, but 0 is enough: the second row lacks the key
    /// and gives an empty text, the third has 0 and gives the number. A numeric banhao such as 42
    /// is turned into text.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("""{"banhao":"X-1"}""", "")]
    [InlineData("""{"showbh":0,"banhao":"ISBN 978-7"}""", "ISBN 978-7")]
    [InlineData("""{"showbh":1,"banhao":42}""", "42")]
    public void The_version_line_and_approval_number_come_from_the_settings_and_reply(string ext, string approval)
    {
        using var world = new BootWorld();
        GlobalVar.ServerInfo = new ServerInfo { ext = ext };
        LaunchViewMgr.Instance.StartRoutineless();
        LaunchViewMgr.Instance.UpdateVersionTxt();
        var view = LaunchViewMgr.Instance.view!;
        Assert.Equal("v1.0.1 r101/101 c25", view.VersionText);
        Assert.Equal(approval, view.ApprovalNumber);
        // Filling in the number does not show it, even when showbh is 1.
        Assert.False(view.ApprovalVisible);
    }

    [Fact]
    public void An_ext_that_is_not_an_object_is_reported_after_the_version_line()
    {
        using var world = new BootWorld();
        GlobalVar.ServerInfo = new ServerInfo { ext = "[1]" };
        LaunchViewMgr.Instance.StartRoutineless();
        LaunchViewMgr.Instance.UpdateVersionTxt();
        // The version text is there although the array in ext is rejected, so a bad ext costs the
        // approval number but not the version line. The error is logged, not thrown to the caller.
        Assert.Equal("v1.0.1 r101/101 c25", LaunchViewMgr.Instance.view!.VersionText);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Confirming_runs_the_latest_callback_once_and_hides_the_alert()
    {
        using var world = new BootWorld();
        var mgr = LaunchViewMgr.Instance;
        mgr.StartRoutineless();
        var calls = new List<string>();
        mgr.OpenAlert("first", () => calls.Add("first"));
        mgr.OpenAlert("second", () => calls.Add("second"));
        Assert.Equal("second", mgr.view!.AlertText);
        // The second alert has replaced the first one's callback. This click uses it up, so the
        // next click finds nothing to run and the list holds one entry.
        mgr.OnSureClick();
        mgr.OnSureClick();
        Assert.Equal(["second"], calls);
        Assert.False(mgr.view.AlertVisible);
        // Both alerts are logged, including the one that was replaced before anyone confirmed it.
        Assert.Equal(["LaunchView alert: first", "LaunchView alert: second"], world.Messages);
    }

    [Fact]
    public void An_alert_opened_by_a_confirmation_stays_shown()
    {
        using var world = new BootWorld();
        var mgr = LaunchViewMgr.Instance;
        mgr.StartRoutineless();
        // The callback opens a new alert while the click is still being handled. If the old alert
        // were hidden after the callback, the new one would disappear with it.
        mgr.OpenAlert("first", () => mgr.OpenAlert("again", null));
        mgr.OnSureClick();
        Assert.True(mgr.view!.AlertVisible);
        Assert.Equal("again", mgr.view.AlertText);
    }

    [Fact]
    public void Closing_and_reopening_builds_a_new_screen()
    {
        using var world = new BootWorld();
        var mgr = LaunchViewMgr.Instance;
        mgr.StartRoutineless();
        var first = mgr.view;
        mgr.CloseView();
        Assert.Null(mgr.view);
        // Closing with no view open must pass without an exception.
        mgr.CloseView();
        mgr.StartRoutineless();
        Assert.NotSame(first, mgr.view);
    }
}
