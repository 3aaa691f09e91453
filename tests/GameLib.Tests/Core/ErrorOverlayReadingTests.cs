/*
 * Follows logged errors from raw text to the drawn panel, using one real script failure and
 * several prepared texts. LogErrorEntry.Parse is checked directly, and the panel through
 * LaunchScreen, whose LastFrameTexts and Shot give the texts and pixels of a drawn frame.
 * LogErrorTip.logs is static and outlives a test, so tests that search or count entries clear it
 * first. The panel tests then switch LogErrorTip on and step once, because the component must
 * exist on GameStage before an error is logged for it.
 */
using System.Numerics;
using Engine;

namespace GameLib.Tests.Core;

/// <summary>The on-screen error log reads well: a script error's message and traceback first, the host frames folded under
/// one line, light text on the dark panel from its top edge, and the F12 console shown over it hides it.</summary>
public class ErrorOverlayReadingTests
{
    // What the Lua host logs for an error raised in the scripts' update, as the log stream hands it to listeners.
    private const string UpdateError =
        "luaUpdate err : main.lua:2: boom in update\nstack traceback:\n\t[C]: in function 'error'\n\tmain.lua:2: in upvalue 'explode'\n\tmain.lua:6: in function 'update'\n"
        + "   at LuaBridge.LuaEnv.FinishCall(IntPtr L, Int32 top, Int32 nargs) in /src/LuaBridge/Core/LuaEnv.Calls.cs:line 64\n"
        + "   at LuaBridge.ScriptFunction.Action0() in /src/LuaBridge/Core/ScriptFunction.cs:line 40\n"
        + "   at GameLib.LuaHelper.Update() in /src/GameLib/Script/LuaHelper.cs:line 77";
    /// <summary>
    /// The stack of the logging call, which overlaps the frames inside UpdateError. Of its four
    /// frames LogHelper.LogError is dropped and LuaHelper.Update is already known, so two are added
    /// to the error's own three, giving the five host frames expected below.
    /// </summary>
    private const string UpdateErrorStack =
        "   at GameLib.LogHelper.LogError(Object message) in /src/GameLib/Core/LogHelper.cs:line 30\n"
        + "   at GameLib.LuaHelper.Update() in /src/GameLib/Script/LuaHelper.cs:line 80\n"
        + "   at GameLib.GameMgr.Update() in /src/GameLib/Core/GameMgr.cs:line 33\n"
        + "   at Engine.EngineLoop.Step() in /src/Engine/Core/Loop/EngineLoop.cs:line 46\n";

    [Fact]
    public void A_script_error_from_the_real_lua_host_splits_into_message_traceback_and_host_frames()
    {
        using var world = new BootWorld();
        LogErrorTip.logs.Clear();
        world.WriteScript("main.lua", "local function explode() error('boom in update') end\nfunction main() end\nfunction update() explode() end");
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        world.Step(2);
        // First picks one entry even when later frames have logged the same failure again.
        var entry = LogErrorEntry.Parse(LogErrorTip.logs.First(l => l.StartsWith(LuaHelper.UpdateErrorPrefix, StringComparison.Ordinal)));

        Assert.Equal("luaUpdate err : main.lua:1: boom in update", entry.Message);
        Assert.Equal("stack traceback:", entry.ScriptTraceback[0]);
        Assert.Contains("    main.lua:3: in function 'update'", entry.ScriptTraceback);
        Assert.DoesNotContain(entry.HostFrames, f => f.Contains("LogHelper.") || f.Contains("Engine.Log."));
        var caught = entry.HostFrames.ToList().FindIndex(f => f.StartsWith("at GameLib.LuaHelper.Update()  LuaHelper.cs:", StringComparison.Ordinal));
        // LuaHelper.Update is in both the exception's trace and the logging stack, and must be
        // listed once.
        Assert.Single(entry.HostFrames, f => f.StartsWith("at GameLib.LuaHelper.Update()", StringComparison.Ordinal));
        // Its callers follow from the logged stack (which of them show depends on what the JIT inlined).
        Assert.InRange(caught, 0, entry.HostFrames.Count - 2);
    }

    /// <summary>
    /// The two numbers are traceback lines and host frames. The first case has four traceback lines
    /// because the "stack traceback:" heading counts. In the third, the exception's own first line
    /// counts as a host frame beside A.B, hence 2.
    /// </summary>
    [Theory]
    [InlineData(UpdateError, UpdateErrorStack, "luaUpdate err : main.lua:2: boom in update", 4, 5)]
    [InlineData("plain failure", "   at GameLib.LogHelper.LogError(Object message) in /x/LogHelper.cs:line 30\n   at Game.Run() in /x/Game.cs:line 9\n", "plain failure", 0, 1)]
    [InlineData("InvalidOperationException: nope", "System.InvalidOperationException: nope\n   at A.B() in /x/A.cs:line 3", "InvalidOperationException: nope", 0, 2)]
    [InlineData("no stack at all", "", "no stack at all", 0, 0)]
    public void Entries_split_into_message_script_traceback_and_host_frames(string message, string stack, string shown, int tracebackLines, int hostFrames)
    {
        // Stored entries join message and stack with "\r\n", whereas the line breaks inside
        // UpdateError are a bare "\n".
        var entry = LogErrorEntry.Parse(message + "\r\n" + stack);
        Assert.Equal(shown, entry.Message);
        Assert.Equal(tracebackLines, entry.ScriptTraceback.Count);
        Assert.Equal(hostFrames, entry.HostFrames.Count);
    }

    [Fact]
    public void The_panel_shows_message_and_traceback_from_its_top_and_folds_the_host_frames_until_asked()
    {
        using var s = new LaunchScreen();
        LogErrorTip.logs.Clear();
        LogHelper.LogErrorTip = true;
        s.Step();
        var tip = SceneManager.Find("GameStage")!.GetComponent<LogErrorTip>()!;
        Log.Error(UpdateError, UpdateErrorStack);
        s.Step();

        var texts = s.Backend.LastFrameTexts;
        Assert.Contains("luaUpdate err : main.lua:2: boom in update", texts);
        Assert.Contains("    main.lua:6: in function 'update'", texts);
        Assert.Contains("[+] 5 host frames", texts);
        Assert.DoesNotContain(texts, t => t.Contains("GameLib.LuaHelper.Update"));
        Assert.Contains("1 error logged", texts);

        // The message's first line starts right at the panel's top edge: light text in the first 24 rows.
        var shot = s.Shot("error-overlay-folded");
        // Counts bright pixels in the left half of the top band. Testing red and green together
        // leaves out the dark red background, which is low in green.
        int light = 0;
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 320; x++)
                if (LaunchScreen.At(shot, x, y) is var c && c.R > 0.8f && c.G > 0.8f) light++;
        Assert.True(light > 40, $"{light} light pixels in the panel's top band");
        shot.Destroy();

        // "Host frames", left of "Close" in the bottom row, unfolds every entry's frames.
        float row = tip.real_window_size - 20;
        // Works out to x = 464: 640 less a margin of 4, the 96 wide "Close" button, a gap of 4,
        // and another 72 to land inside "Host frames".
        s.Click(new Vector2(640 - 4 - 6 * 16 - 4 - 4.5f * 16, row));
        Assert.True(tip.showHostFrames);
        // Rebuilds the height from before the click, since the click itself may already have made
        // the panel grow.
        float folded = row + 20;
        s.Step();
        // Asks for more than 70 pixels of growth, 14 for each of the five frames.
        Assert.True(tip.real_window_size > folded + 5 * 14, $"the panel grows to show the frames: {folded} -> {tip.real_window_size}");
        Assert.Contains(s.Backend.LastFrameTexts, t => t.Trim() == "at GameLib.LuaHelper.Update()  LuaHelper.cs:77");
        Assert.Contains("[-] 5 host frames:", s.Backend.LastFrameTexts);
        s.Shot("error-overlay-unfolded").Destroy();
    }

    [Fact]
    public void An_error_logged_every_frame_is_listed_once_with_its_count()
    {
        using var s = new LaunchScreen();
        LogErrorTip.logs.Clear();
        LogHelper.LogErrorTip = true;
        s.Step();
        for (int i = 0; i < 3; i++)
        {
            Log.Error(UpdateError, UpdateErrorStack);
            s.Step();
        }
        Log.Error("another failure", "");
        s.Step();
        var texts = s.Backend.LastFrameTexts;
        Assert.Single(texts, t => t.StartsWith("luaUpdate err : ", StringComparison.Ordinal));
        Assert.Contains("luaUpdate err : main.lua:2: boom in update  (logged 3 times in a row)", texts);
        Assert.Contains("4 errors logged", texts);
        // Repeats are folded only when drawn. The list keeps all four entries, three equal and one
        // different, which is also the total the panel shows.
        Assert.Equal(4, LogErrorTip.logs.Count);
        // The panel fits the first entry; the next one is further down the list.
        SceneManager.Find("GameStage")!.GetComponent<LogErrorTip>()!.scroll_position = new Vector2(0, 1e6f);
        // The offset set above is far beyond the content, so this frame must limit it to the end
        // of the list for the last entry to be in view.
        s.Step();
        Assert.Contains("another failure", s.Backend.LastFrameTexts);
    }

    [Fact]
    public void The_entry_colours_stand_out_from_the_panel()
    {
        var tip = new LogErrorTip();
        // The limits are contrast ratios: 7 for the text that matters most and 4.5 for the host
        // frames, which may be dimmer.
        foreach (var (text, least) in new[] { (tip.ErrorColor, 7.0), (tip.TraceColor, 7.0), (tip.HostFrameColor, 4.5), (tip.ForegroundColor, 7.0) })
            Assert.True(Contrast(text, tip.BackgroundColor) >= least, $"{text.ToHtmlRgb()} on {tip.BackgroundColor.ToHtmlRgb()}: {Contrast(text, tip.BackgroundColor):F1}");
    }

    [Fact]
    public void The_console_shown_over_the_panel_hides_it_until_it_goes_again()
    {
        using var s = new LaunchScreen();
        LogErrorTip.logs.Clear();
        LogHelper.LogErrorTip = true;
        LogHelper.DebugConsole = true;
        // Both flags are set before this step, so that overlay and console exist by the time F12
        // is tapped.
        s.Step();
        var tip = SceneManager.Find("GameStage")!.GetComponent<LogErrorTip>()!;
        Log.Error("boom: the game failed");
        s.Step();
        Assert.Contains("1 error logged", s.Backend.LastFrameTexts);

        s.Input.Tap(KeyCode.F12);
        s.Step(2);
        Assert.True(tip.IsBehindConsole);
        Assert.DoesNotContain("1 error logged", s.Backend.LastFrameTexts);
        Assert.Contains(s.Backend.LastFrameTexts, t => t.StartsWith("Console (", StringComparison.Ordinal));
        Assert.False(tip.IsClosed);   // still open: it comes back when the console goes
        s.Shot("error-overlay-behind-console").Destroy();

        s.Input.Tap(KeyCode.F12);
        s.Step(2);
        Assert.False(tip.IsBehindConsole);
        Assert.Contains("1 error logged", s.Backend.LastFrameTexts);
    }

    // The contrast ratio of two colours (1 to 21), from their relative luminance.
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB encoding of a channel, since luminance is a weighted sum of linear
        // values. Dark values use the straight part of the curve.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so argument order does not matter. White on black gives
        // 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
