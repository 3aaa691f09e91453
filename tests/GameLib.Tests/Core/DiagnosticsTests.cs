/*
 * Checks the memory counters of DebugHelper and the debug console's two links to the screen:
 * whether it reports the pointer as being over the UI, and whether F12 shows it. The counter test
 * needs only a BootWorld, while the console tests use a LaunchScreen for its input and drawn
 * texts. Turning DebugConsole on must be followed by a step before the console is used.
 */
using System.Numerics;
using Engine;
using Engine.Render;

namespace GameLib.Tests.Core;

public class DiagnosticsTests
{
    [Fact]
    public void Memory_counters_are_whole_mebibytes_after_init_and_errors_before()
    {
        using var world = new BootWorld();
        var d = DebugHelper.Instance;
        Assert.Throws<KeyNotFoundException>(() => d.GetMemoryInfoByKey("Total Reserved Memory"));
        d.Init();
        // A second Init must neither throw nor add recorders, so the count below stays at five.
        d.Init();
        Assert.Equal(5, d.recorders.Count);
        Assert.Equal(15, d.recorders["Main Thread"].Capacity);
        Assert.Equal(1, d.recorders["GC Reserved Memory"].Capacity);
        long committed = d.GetMemoryInfoByKey("Total Reserved Memory");
        // Dividing by 1048576 turns bytes into MiB. The extra 64 leaves room for memory to change
        // between the two readings.
        Assert.InRange(committed, 0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576 + 64);
        Assert.InRange(d.GetTotalAllocated(), 1, Environment.WorkingSet / 1048576 + 64);
        Assert.True(d.GetTotalUsedMemory() >= 0);
        EngineLoop.Step();
        Assert.Equal(2, d.recorders["Main Thread"].Count);
        Assert.Throws<KeyNotFoundException>(() => d.GetMemoryInfoByKey("Nope"));
    }

    [Fact]
    public void The_console_is_over_the_ui_when_the_pointer_is_on_a_widget()
    {
        using var s = new LaunchScreen();
        Assert.False(LogHelper.IsDebugConsoleOverUI);   // no console
        LogHelper.DebugConsole = true;
        s.Step();
        LaunchViewMgr.Instance.OpenAlert("x", null);
        // MousePosition counts y from the bottom, so this is 749 rows below the top, on the alert.
        // OnSureClick later removes the alert while the pointer stays put.
        s.Input.MousePosition = new Vector2(320, 1280 - 749);
        s.Step();
        Assert.True(LogHelper.IsDebugConsoleOverUI);
        LaunchViewMgr.Instance.OnSureClick();
        s.Step();
        Assert.False(LogHelper.IsDebugConsoleOverUI);   // only the background, which lets the pointer through
    }

    [Fact]
    public void F12_shows_the_console_panel_with_the_log()
    {
        using var s = new LaunchScreen();
        LogHelper.DebugConsole = true;
        s.Step();
        Log.Info("hello console");
        s.Input.Tap(KeyCode.F12);
        s.Step(2);
        var view = LogHelper.debugConsole!.GetComponent<DebugConsoleView>()!;
        Assert.True(view.Visible);
        Assert.Contains("hello console", s.Backend.LastFrameTexts);
        Assert.Contains(s.Backend.LastFrameTexts, t => t.StartsWith("Console (", StringComparison.Ordinal));
        // Click counts y from the top, unlike MousePosition, which makes this the point (594,
        // 660).
        s.Click(new Vector2(640 - 6 - 40, 640 + 6 + 14));   // its "Close" button
        Assert.False(view.Visible);
    }
}
