/*
 * Checks the launch screen as it is drawn and clicked, not just its properties. The LaunchScreen
 * fixture opens the view on a headless 640x1280 backend; a test changes something, calls Step to
 * draw a frame, and then looks at the frame's texts, at pixels of a screenshot or at the widgets.
 * Coordinates are counted from the top of the picture. The last test uses a bare BootWorld,
 * because the fixture would open the view before the resource root could be changed.
 */
using System.Numerics;
using Engine;
using UIKit;

namespace GameLib.Tests.Core;

public class LaunchViewScreenTests
{
    [Theory]
    [InlineData(null, "zh-CN", "启动游戏中...")]
    [InlineData("hk", "zh-CN", "啟動遊戲中...")]
    [InlineData(null, "en", "啟動遊戲中...")]   // a desktop without a stored choice
    public void The_launch_screen_shows_the_start_text_and_the_bar_at_half(string? stored, string device, string text)
    {
        using var s = new LaunchScreen(stored, device);
        LaunchViewMgr.Instance.SetProgress(0.5f);
        LaunchViewMgr.Instance.UpdateVersionTxt();
        // Texts and pixels come from the last drawn frame, so the progress and version must be set
        // before this step.
        s.Step();
        Assert.Contains(text, s.Backend.LastFrameTexts);
        Assert.Contains("v1.0.1 r101/101 c25", s.Backend.LastFrameTexts);
        // The name is built from the row, for example launch-none-zh-CN, so the rows do not
        // overwrite each other's pictures.
        var shot = s.Shot("launch-" + (stored ?? "none") + "-" + device);
        // The bar spans x 60..580 at y 1060..1086: filled (orange) left of 320, empty track (dark) right of it.
        var fill = LaunchScreen.At(shot, 200, 1073);
        var track = LaunchScreen.At(shot, 450, 1073);
        Assert.True(fill.R > 0.8f && fill.G > 0.45f && fill.B < 0.4f, $"fill {fill.ToHtmlRgb()}");
        Assert.True(track.R < 0.3f && track.G < 0.3f, $"track {track.ToHtmlRgb()}");
        // The description line's glyphs are lit between y 1000 and 1044 around the centre.
        int lit = 0;
        // Scans 200 by 44 pixels, 8800 in all. More than 100 bright ones show that glyphs were
        // really drawn, which the list of texts alone cannot tell.
        for (int x = 220; x < 420; x++)
            for (int y = 1000; y < 1044; y++)
                if (LaunchScreen.At(shot, x, y).R > 0.85f) lit++;
        Assert.True(lit > 100, $"only {lit} text pixels");
        shot.Destroy();
    }

    [Fact]
    public void The_screen_opens_with_the_bar_alert_and_approval_texts_hidden()
    {
        using var s = new LaunchScreen();
        var v = s.View;
        Assert.False(v.GetChild("n0")!.Visible);
        Assert.False(v.GetChild("n5")!.Visible);
        // The negated "or" demands that both approval texts are hidden.
        Assert.False(v.GetChild("n25")!.Visible || v.GetChild("n26")!.Visible);
        Assert.Same(ScreenRoot.Instance, v.Parent);
        Assert.Equal((640f, 1280f), (v.Width, v.Height));
        Assert.NotNull(v.GetChild("n5")!.AsContainer!.GetChild("n6")!.AsText);
    }

    [Fact]
    public void The_alert_confirm_button_works_with_the_pointer()
    {
        using var s = new LaunchScreen();
        int confirmed = 0;
        LaunchViewMgr.Instance.OpenAlert("Error Code=101", () => confirmed++);
        s.Step();
        Assert.Contains("Error Code=101", s.Backend.LastFrameTexts);
        var shot = s.Shot("alert");
        // The sample is taken at y 730 and the click below goes to y 749; both points lie on the
        // button.
        var button = LaunchScreen.At(shot, 320, 730);
        Assert.True(button.R > 0.8f && button.G > 0.4f && button.B < 0.35f, $"button {button.ToHtmlRgb()}");
        // A point well away from the button must be almost black: the three channels together stay
        // under 0.4 of a possible 3.
        var dimmed = LaunchScreen.At(shot, 20, 200);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < 0.4f, $"backdrop {dimmed.ToHtmlRgb()}");
        shot.Destroy();

        s.Click(new Vector2(40, 300));          // outside the button: the dialog swallows it
        Assert.Equal(0, confirmed);
        Assert.True(s.View.AlertVisible);
        s.Click(new Vector2(320, 749));         // the confirm button
        Assert.Equal(1, confirmed);
        Assert.False(s.View.AlertVisible);
        s.Click(new Vector2(320, 749));         // hidden: nothing more
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void The_screen_follows_a_window_of_another_shape()
    {
        using var s = new LaunchScreen();
        Screen.Width = 1280;
        Screen.Height = 720;
        // The new size reaches the root and the view when a frame runs, so the checks come after
        // it.
        s.Step();
        var root = ScreenRoot.Instance;
        // This is the height ratio, 720 / 1280; the width ratio would be 1280 / 640 = 2. The root
        // therefore stays 1280 units high, which keeps the bar at y 1060, and becomes about 2276
        // units wide.
        Assert.Equal(0.5625f, root.ContentScaleFactor, 4);
        Assert.Equal(root.Width, s.View.Width, 2);
        var bar = s.View.GetChild("n0")!;
        Assert.Equal(root.Width - 120, bar.Width, 2);  // stretched with 60 px margins
        Assert.Equal(1060f, bar.Y, 2);
    }

    [Fact]
    public void Closing_removes_the_library_and_reopening_builds_it_again()
    {
        using var s = new LaunchScreen();
        LaunchViewMgr.Instance.CloseView();
        Assert.Null(UiLibrary.Find("launch"));
        // The view has to leave the root as well; otherwise reopening would give two children
        // instead of one.
        Assert.Equal(0, ScreenRoot.Instance.ChildCount);
        var open = LaunchViewMgr.Instance.OpenView();
        while (open.MoveNext()) { }
        Assert.NotNull(UiLibrary.Find("launch"));
        Assert.Equal(1, ScreenRoot.Instance.ChildCount);
    }

    [Fact]
    public void A_missing_launch_library_leaves_the_screen_closed_with_an_error()
    {
        using var world = new BootWorld();
        // The world's own directory holds no launch library, so loading it fails.
        Engine.Resources.Root = world.Root;
        var open = LaunchViewMgr.Instance.OpenView();
        // The routine must still come to an end when loading fails, or a launch waiting for it
        // would hang.
        while (open.MoveNext()) { }
        Assert.Null(LaunchViewMgr.Instance.view);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains("LanuchUI/launch"));
        LaunchViewMgr.Instance.SetProgress(0.5f); // nothing to show it on; no crash
    }
}
