/*
 * Checks that a native host call is only noted down: it enters a static history, raises an event
 * and writes a log message. Because history, event and logging switch are static, the constructor
 * and Dispose clear the history, Dispose turns logging back on, and handlers are removed in a
 * finally block.
 */
using Engine.Interop;

namespace Engine.Tests.Interop;

public sealed class NativeHostTests : IDisposable
{
    public NativeHostTests()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        NativeHost.ClearHistory();
    }

    public void Dispose()
    {
        NativeHost.ClearHistory();
        NativeHost.LogCalls = true;
    }

    [Fact]
    public void Call_is_recorded_announced_and_logged_but_goes_nowhere()
    {
        var announced = new List<NativeCall>();
        var logged = new List<string>();
        void OnCall(NativeCall c) => announced.Add(c);
        void OnLog(string m, string s, LogType t) => logged.Add(m);
        NativeHost.Called += OnCall;
        Log.MessageReceived += OnLog;
        try
        {
            NativeHost.Send(NativeHostKind.IOS, "uPay", "order-1");
            NativeHost.Send(NativeHostKind.Browser, "uExtFunc", "7", null);
        }
        finally
        {
            NativeHost.Called -= OnCall;
            Log.MessageReceived -= OnLog;
        }

        Assert.Equal(["IOS.uPay(\"order-1\")", "Browser.uExtFunc(\"7\", null)"], NativeHost.History.Select(c => c.ToString()));
        Assert.Equal(NativeHost.History, announced);
        Assert.Equal(2, logged.Count);
        Assert.Contains("IOS.uPay", logged[0]);
    }

    [Fact]
    public void History_keeps_the_most_recent_calls()
    {
        NativeHost.LogCalls = false;
        // Ten calls more than fit, numbered from 0: uLogin0 to uLogin9 must be dropped, so
        // uLogin10 is the oldest left and the newest has the number capacity plus 9.
        for (int i = 0; i < NativeHost.HistoryCapacity + 10; i++) NativeHost.Send(NativeHostKind.IOS, "uLogin" + i);

        var history = NativeHost.History;
        Assert.Equal(NativeHost.HistoryCapacity, history.Count);
        Assert.Equal("uLogin10", history[0].EntryPoint);
        Assert.Equal("uLogin" + (NativeHost.HistoryCapacity + 9), history[^1].EntryPoint);
    }
}
