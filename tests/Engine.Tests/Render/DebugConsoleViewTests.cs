/*
 * Checks which log entries the console component collects during its life, how its capacity trims
 * them and the per-type counts, and that an engine reset detaches it. The constructor resets the
 * engine loop on a manual clock before each test, since xunit builds a new instance of the class
 * per test.
 */
using Engine.Render;

namespace Engine.Tests.Render;

public sealed class DebugConsoleViewTests
{
    public DebugConsoleViewTests() => EngineLoop.Reset(new ManualClock(1 / 60.0));

    [Fact]
    public void Collects_log_entries_while_it_exists_hidden_or_not()
    {
        Log.Info("before the console");
        var console = new Node("console").AddComponent<DebugConsoleView>();
        Assert.False(console.Visible);
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        console.Node.DestroyImmediate();
        Log.Info("after the console");

        Assert.Equal(["one", "two", "three"], console.Entries.Select(e => e.Message));
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], console.Entries.Select(e => e.Type));
        Assert.NotEmpty(console[2].StackTrace);
        Assert.Equal((1, 1, 1), (console.CountOf(LogType.Log), console.CountOf(LogType.Warning), console.ErrorCount));
    }

    [Fact]
    public void Full_buffer_drops_the_oldest_entries_and_their_counts()
    {
        var console = new Node("console").AddComponent<DebugConsoleView>();
        console.Capacity = 3;
        Log.Error("e1");
        Log.Info("i1");
        Log.Info("i2");
        // The buffer is exactly full here, so the next entry leaves the count at 3 and a reader
        // that compares counts would miss the change. Revision has to move anyway.
        int revision = console.Revision;
        Log.Info("i3");

        Assert.Equal(["i1", "i2", "i3"], console.Entries.Select(e => e.Message));
        Assert.Equal((0, 3), (console.ErrorCount, console.CountOf(LogType.Log)));
        Assert.NotEqual(revision, console.Revision);

        // Lowering the capacity trims at once, without waiting for another entry: i1 goes and the
        // count of plain entries falls from 3 to 2.
        console.Capacity = 2;
        Assert.Equal(["i2", "i3"], console.Entries.Select(e => e.Message));
        Assert.Equal(2, console.CountOf(LogType.Log));

        console.Clear();
        Assert.Equal(0, console.Count);
        Assert.Equal(0, console.CountOf(LogType.Log));
    }

    [Fact]
    public void Console_of_a_discarded_world_stops_listening()
    {
        var old = new Node("console").AddComponent<DebugConsoleView>();
        // The old node is not destroyed first, so it is the reset itself that must end the
        // subscription.
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Log.Info("new world");
        Log.Info("again");
        Assert.Equal(0, old.Count);
    }
}
