using System.Numerics;
using Engine;

namespace GameLib.Tests.Core;

public class ErrorOverlayTests
{
    private static LogErrorTip AddTip(LaunchScreen s)
    {
        LogHelper.LogErrorTip = true;
        s.Step();
        return SceneManager.Find("GameStage")!.GetComponent<LogErrorTip>()!;
    }

    [Fact]
    public void An_error_opens_the_dark_red_panel_across_the_top_and_close_hides_it()
    {
        using var s = new LaunchScreen();
        LogErrorTip.logs.Clear();
        var tip = AddTip(s);
        Log.Warning("only a warning");
        s.Step();
        Assert.True(tip.IsClosed);

        Log.Error("boom: the game failed");
        Assert.False(tip.IsClosed);
        s.Step();
        Assert.True(tip.calcHeight);
        // From its first frame the panel has the height the first entry needs at the full width (its message and the one
        // line that folds its host frames), plus the bottom row with the buttons; far less than the first guess.
        float h = tip.real_window_size;
        Assert.Equal(h, tip.window.Height, 1);
        Assert.InRange(h, 60, 0.7f * 1280 / 3);
        Assert.Contains(s.Backend.LastFrameTexts, t => t.StartsWith("boom: the game failed", StringComparison.Ordinal));
        var shot = s.Shot("error-overlay");
        var panel = LaunchScreen.At(shot, 300, 4);
        Assert.True(panel.R > 0.25f && panel.G < 0.08f && panel.B < 0.12f, $"panel {panel.ToHtmlRgb()}");
        shot.Destroy();

        // "Close" sits at the bottom right of the panel.
        s.Click(new Vector2(640 - 3.5f * 16, Math.Min(h, 1280) - 2 * 16));
        Assert.True(tip.IsClosed);
        Log.Error("again");
        Assert.False(tip.IsClosed);
    }

    [Fact]
    public void Entries_outlive_the_overlay_and_only_errors_and_exceptions_count()
    {
        using var s = new LaunchScreen();
        LogErrorTip.logs.Clear();
        AddTip(s);
        Log.Error("first");
        Log.Exception(new InvalidOperationException("second"));
        Log.Info("info");
        Log.Warning("warn");
        LogHelper.LogErrorTip = false;
        Log.Error("while gone");
        Assert.Equal(2, LogErrorTip.logs.Count);
        Assert.StartsWith("first\r\n", LogErrorTip.logs[0]);
        var tip = AddTip(s);
        Assert.True(tip.IsClosed);
        Log.Error("third");
        s.Step(2);
        Assert.Contains(s.Backend.LastFrameTexts, t => t.StartsWith("first", StringComparison.Ordinal));
        Assert.Equal(3, LogErrorTip.logs.Count);
    }

    [Fact]
    public void The_pointer_over_the_panel_is_kept_from_the_game()
    {
        using var s = new LaunchScreen();
        var tip = AddTip(s);
        Log.Error("x");
        s.Input.MousePosition = new Vector2(100, 1280 - 50);
        s.Input.PressButton();
        s.Step();
        Assert.False(Input.GetMouseButton(0));   // reset by the overlay for the rest of the frame
        s.Input.ReleaseButton();
        Assert.False(tip.IsClosed);
    }
}
