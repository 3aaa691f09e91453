/*
 * Checks the logging helper: the colour tags it puts on lines, and the debug console and error log
 * that it switches on and off. The switches are static properties that create or destroy objects
 * in the scene, so the tests look at the nodes and components as well as at the property. The
 * error log component hangs on the GameStage node, which a test must create before turning it on.
 */
using Engine;
using Engine.Render;

namespace GameLib.Tests.Core;

public class LogHelperTests
{
    /// <summary>
    /// Orange and Yellow share one colour code. The cast values 9 and -1 are logged without a tag,
    /// like Default, and do not throw.
    /// </summary>
    [Theory]
    [InlineData(LogColor.Default, "a")]
    [InlineData((LogColor)9, "a")]
    [InlineData((LogColor)(-1), "a")]
    [InlineData(LogColor.Green, "<color=#00FF00>a</color>")]
    [InlineData(LogColor.Red, "<color=#FF0000>a</color>")]
    [InlineData(LogColor.Orange, "<color=#FFCC00>a</color>")]
    [InlineData(LogColor.Yellow, "<color=#FFCC00>a</color>")]
    public void Information_lines_carry_the_colours_tag(LogColor color, string logged)
    {
        using var world = new BootWorld();
        LogHelper.Log("a", color);
        Assert.Equal((logged, LogType.Log), Assert.Single(world.Logs));
    }

    [Fact]
    public void Absent_messages_log_as_empty_text()
    {
        using var world = new BootWorld();
        LogHelper.Log(null, LogColor.Green);
        LogHelper.Log(null);
        LogHelper.LogError(null);
        // Null turns into empty text before the tag is added, so the coloured line keeps an empty
        // pair of tags.
        Assert.Equal([("<color=#00FF00></color>", LogType.Log), ("", LogType.Log), ("", LogType.Error)], world.Logs);
    }

    [Fact]
    public void Errors_are_logged_unchanged_and_the_stack_in_green()
    {
        using var world = new BootWorld();
        LogHelper.LogError("<b>x</b>");
        LogHelper.LogStack();
        Assert.Equal(("<b>x</b>", LogType.Error), world.Logs[0]);
        Assert.StartsWith("<color=#00FF00>", world.Logs[1].Message);
        // The logged stack reaches back to the calling test, whose name must appear in it.
        Assert.Contains(nameof(Errors_are_logged_unchanged_and_the_stack_in_green), world.Logs[1].Message);
    }

    [Fact]
    public void The_console_is_created_once_and_destroyed_once()
    {
        using var world = new BootWorld();
        LogHelper.DebugConsole = true;
        // The node is kept here so that its destruction can still be checked after the console is
        // off.
        var node = LogHelper.debugConsole;
        LogHelper.DebugConsole = true;
        Assert.Same(node, LogHelper.debugConsole);
        Assert.Single(SceneManager.PersistentScene.RootNodes, n => n.Name == LogHelper.DebugConsoleNodeName);
        Assert.NotNull(node!.GetComponent<DebugConsoleView>());

        LogHelper.DebugConsole = false;
        LogHelper.DebugConsole = false;
        Assert.False(LogHelper.DebugConsole);
        Assert.True(node.IsDestroyed);
        // The property must answer false with no console left to ask.
        Assert.False(LogHelper.IsDebugConsoleOverUI);
    }

    [Fact]
    public void The_error_log_needs_the_stage_and_is_added_once()
    {
        using var world = new BootWorld();
        LogHelper.LogErrorTip = true;
        // Setting the switch without a stage logs an error and does not stick, so it reads back as
        // false.
        Assert.False(LogHelper.LogErrorTip);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains("GameStage"));

        var stage = new Node("GameStage");
        LogHelper.LogErrorTip = true;
        LogHelper.LogErrorTip = true;
        // A second switch-on must find the existing component, or each error would be handled
        // twice.
        Assert.Single(stage.GetComponents<LogErrorTip>());
        LogHelper.LogErrorTip = false;
        LogHelper.LogErrorTip = false;
        Assert.Empty(stage.GetComponents<LogErrorTip>());
    }

    [Fact]
    public void The_error_log_opens_on_errors_only_and_keeps_entries_across_re_creation()
    {
        using var world = new BootWorld();
        var stage = new Node("GameStage");
        LogHelper.LogErrorTip = true;
        world.Step();
        var tip = stage.GetComponent<LogErrorTip>()!;
        Assert.Same(tip, LogErrorTip.instance);
        // The list is static and may already hold entries from earlier, so the check at the end is
        // relative to this count.
        int before = LogErrorTip.logs.Count;

        // A warning, an information line and a failed assertion must leave the error log closed.
        Engine.Log.Warning("w");
        LogHelper.Log("i");
        Engine.Log.Assert(false, "a");
        Assert.True(tip.IsClosed);

        LogHelper.LogError("boom");
        Assert.False(tip.IsClosed);
        // An entry is the message, a line break and then further text, so just the start is
        // compared.
        Assert.StartsWith("boom\r\n", LogErrorTip.logs[^1]);
        // Asking for the state it is already in closes the terminal.
        tip.ToggleState(TerminalState.Open);
        Assert.True(tip.IsClosed);

        LogHelper.LogErrorTip = false;
        LogHelper.LogError("unseen");
        LogHelper.LogErrorTip = true;
        // Only "boom" was added: "unseen" came while the component was gone, and the static list
        // outlived the component.
        Assert.Equal(before + 1, LogErrorTip.logs.Count);
    }

    [Fact]
    public void The_crash_reporter_entry_points_accept_anything()
    {
        using var world = new BootWorld();
        LogHelper.CrashReporterInit();
        LogHelper.SetCrashReporterUserId("r1");
        LogHelper.ReportGameLog("t", "i");
        // The calls must return without an exception and add nothing to the log.
        Assert.Empty(world.Logs);
    }
}
