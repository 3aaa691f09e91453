/*
 * Checks that EngineLoop.Reset separates one run from the next. Tests leave something behind, such
 * as handlers, posted actions, per-run values, a quit request or a live component, then reset and
 * look for traces of it. Further tests cover the order of world event handlers, the component
 * count and the release of a routine's owner. The static events and values are shared by the tests
 * in this class, so what they hold must belong to the run and not to the static field.
 */
using System.Collections;
using Engine;
using Engine.Interop;

namespace Engine.Tests.Core;

/// <summary>What one run leaves behind must not reach the next: posted actions, engine-wide event handlers, per-run state, counts.</summary>
public class WorldResetTests
{
    private sealed class Host : Component { }

    private static readonly WorldEvent<Action<string>> probeEvent = new();
    private static readonly WorldLocal<List<string>> probeState = new(() => new List<string>());

    public WorldResetTests() => EngineLoop.Reset(new ManualClock());

    private sealed class Held : IDisposable
    {
        public int Disposed;
        public void Dispose()
        {
            // Counting comes before the throw, so a failed disposal is still recorded. Only the
            // first call can throw; a repeated disposal shows up as a count of 2.
            Disposed++;
            if (Disposed == 1 && Fail) throw new InvalidOperationException("held value failed to let go");
        }
        public bool Fail;
    }

    private static readonly WorldLocal<Held> failing = new(() => new Held { Fail = true });
    private static readonly WorldLocal<Held> held = new(() => new Held());

    [Fact]
    public void Reset_disposes_the_runs_disposable_values_once_even_when_one_fails()
    {
        // Both values are read before the reset so that this run has them to dispose. The failing
        // one must not keep the other from being disposed.
        var (a, b) = (failing.Value, held.Value);
        using var log = new LogCapture();
        EngineLoop.Reset(new ManualClock());
        Assert.Equal((1, 1), (a.Disposed, b.Disposed));
        Assert.NotSame(b, held.Value);
        // The capture was subscribed before the reset, so the failure has to be logged while that
        // run's handlers are still attached.
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("failed to let go"));
        // The read of held.Value above gave the new run its own instance. This reset may dispose
        // that one, but a and b must stay at 1.
        EngineLoop.Reset(new ManualClock());
        Assert.Equal((1, 1), (a.Disposed, b.Disposed));
    }

    [Fact]
    public void Reset_drops_posted_actions_event_handlers_and_per_run_state()
    {
        var heard = new List<string>();
        var t = new Thread(() => MainThread.Post(() => heard.Add("posted")));
        // Joining the thread guarantees that the action has been posted before the reset, so an
        // empty queue afterwards means it was dropped.
        t.Start(); t.Join();
        Log.MessageReceived += (m, _, _) => heard.Add("log " + m);
        Application.Quitting += () => heard.Add("quitting");
        EngineLoop.BeforeUpdate += () => heard.Add("frame");
        EngineLoop.Render = () => heard.Add("render");
        NativeHost.Called += _ => heard.Add("native");
        probeEvent.Add(s => heard.Add("probe " + s));
        probeState.Value.Add("old");
        Application.Quit(3);

        EngineLoop.Reset(new ManualClock());
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Assert.Equal(0, MainThread.Pending);
            Assert.False(Application.IsQuitRequested);
            Assert.Equal(0, Application.ExitCode);
            // From here each source is triggered once more: the step for the frame, render and
            // posted actions, then the log, the probe, the native call and a second quit.
            EngineLoop.Step();
            Log.Info("next run");
            probeEvent.Handlers?.Invoke("next run");
            NativeHost.Send(NativeHostKind.IOS, "afterReset");
            Application.Quit();
        }
        finally { Log.ConsoleEnabled = consoleWas; }
        Assert.Equal(new[] { "quitting" }, heard.Where(h => h == "quitting")); // only the one raised before the reset
        // Together with the check above, a single entry overall means that no handler other than
        // the quitting one was ever heard.
        Assert.Single(heard);
        Assert.Empty(probeState.Value);
    }

    [Fact]
    public void World_events_add_remove_and_invoke_in_order()
    {
        var heard = new List<string>();
        Action<string> a = s => heard.Add("a" + s), b = s => heard.Add("b" + s);
        // Adding null is accepted and changes nothing: the later calls neither fail nor gain an
        // entry.
        probeEvent.Add(a); probeEvent.Add(b); probeEvent.Add(null);
        probeEvent.Handlers!("1");
        probeEvent.Remove(a);
        probeEvent.Handlers!("2");
        probeEvent.Remove(b);
        // With the last handler removed Handlers is null, not an empty delegate, so callers need a
        // null check before invoking.
        Assert.Null(probeEvent.Handlers);
        Assert.Equal(new[] { "a1", "b1", "b2" }, heard);
    }

    public static TheoryData<string> NeverWokeCases => new() { "immediate", "deferred", "node destroyed", "woke in an earlier run" };

    [Theory]
    [MemberData(nameof(NeverWokeCases))]
    public void Destroying_a_component_counts_only_what_woke_in_this_run(string how)
    {
        Component c;
        if (how == "woke in an earlier run")
        {
            c = new Node("old").AddComponent<Host>();
            // The reset has already brought the count to zero. Destroying the old component must
            // not take it to -1.
            EngineLoop.Reset(new ManualClock());
            c.DestroyImmediate();
            Assert.Equal(0, EngineLoop.ComponentCount);
            return;
        }
        var node = new Node("inactive");
        // The node is deactivated before the component is added, so the component never wakes and
        // is never counted.
        node.SetActive(false);
        c = node.AddComponent<Host>();
        // One component that did wake keeps the count at 1, so a wrong decrement would show as 0.
        _ = new Node("awake").AddComponent<Host>();
        Assert.Equal(1, EngineLoop.ComponentCount);
        switch (how)
        {
            case "immediate": c.DestroyImmediate(); break;
            case "deferred": c.Destroy(); EngineLoop.Step(); break;
            default: node.DestroyImmediate(); break;
        }
        Assert.True(c.IsDestroyed);
        Assert.Equal(1, EngineLoop.ComponentCount);
    }

    public static TheoryData<string> EndCases => new() { "finished", "stopped", "failed", "owner destroyed", "stopped from the owner" };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_routine_handle_lets_go_of_its_owner_when_the_routine_ends(string end)
    {
        var host = new Node("host").AddComponent<Host>();
        bool fail = false;
        // Starting runs the body to its first yield. One step resumes it, throwing if fail is set
        // or else reaching the second yield, and another step ends it; hence one step for "failed"
        // and two for "finished".
        IEnumerator Body() { yield return null; if (fail) throw new InvalidOperationException("routine failed"); yield return null; }
        var h = host.StartRoutine(Body());
        Assert.Same(host, h.Owner);
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            switch (end)
            {
                case "finished": EngineLoop.Step(); EngineLoop.Step(); break;
                case "stopped": h.Stop(); break;
                case "failed": fail = true; EngineLoop.Step(); break;
                case "owner destroyed": host.Node.DestroyImmediate(); break;
                default: host.StopRoutine(h); break;
            }
        }
        finally { Log.ConsoleEnabled = consoleWas; }
        Assert.True(h.IsDone);
        Assert.Null(h.Owner);
    }
}
