/*
 * Checks both directions of the iOS and browser bridges. Outgoing requests are run from a table
 * and compared with the entry in the native-call history, which BridgeWorld clears on
 * construction. Incoming callbacks are passed in by hand, and the tests watch which registered
 * function receives the text and what is logged. Registrations are static and kept per host, so
 * the tests also register functions for the other hosts to catch a wrong delivery.
 */
using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

public class HostBridgeTests
{
    /// <summary>
    /// Each row holds the request, the host, the entry point and the arguments expected. Numbers
    /// are recorded as text, so ExtFunc(-3, ...) gives "-3".
    /// </summary>
    public static TheoryData<Action, NativeHostKind, string, string[]> Requests => new()
    {
        { Host2IOSBridge.Login, NativeHostKind.IOS, "uLogin", [] },
        { Host2IOSBridge.LoginOut, NativeHostKind.IOS, "uLogout", [] },
        { () => Host2IOSBridge.Pay("order-17"), NativeHostKind.IOS, "uPay", ["order-17"] },
        { () => Host2IOSBridge.ExtFunc(-3, """{"a":1}"""), NativeHostKind.IOS, "uExtFunc", ["-3", """{"a":1}"""] },
        { Host2H5Bridge.Login, NativeHostKind.Browser, "uLogin", [] },
        { Host2H5Bridge.LoginOut, NativeHostKind.Browser, "uLogout", [] },
        { () => Host2H5Bridge.Pay("order-17"), NativeHostKind.Browser, "uPay", ["order-17"] },
        { () => Host2H5Bridge.ExtFunc(12, "{}"), NativeHostKind.Browser, "uExtFunc", ["12", "{}"] },
        { Host2H5Bridge.OnWxTouchEnd, NativeHostKind.Browser, "uWxTouchEnd", [] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Sdk_requests_go_to_the_native_entry_point_of_their_host(Action request, NativeHostKind host, string entryPoint, string[] args)
    {
        using var world = new BridgeWorld();
        request();
        // Exactly one native call may result from a request, and the history holds nothing from
        // before this world was created.
        var call = Assert.Single(NativeHost.History);
        Assert.Equal((host, entryPoint), (call.Host, call.EntryPoint));
        Assert.Equal(args, call.Arguments);
    }

    /// <summary>
    /// Names the registration a callback reads. Host2H5Bridge and JsHostBridge share the H5 one, so
    /// a function registered on Host2H5Bridge also receives JsCallBack.
    /// </summary>
    public enum Registry { IOS, H5 }

    public static TheoryData<Action<string>, Registry, string> Callbacks => new()
    {
        { Host2IOSBridge.IOSCallBack, Registry.IOS, "IOSCallBack......" },
        { Host2H5Bridge.IOSCallBack, Registry.H5, "IOSCallBack......" },
        { JsHostBridge.JsCallBack, Registry.H5, "JsCallBack......" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Callbacks_log_their_arrival_and_reach_only_their_own_registered_function(Action<string> callback, Registry owner, string line)
    {
        using var world = new BridgeWorld();
        var ios = new List<string>();
        var h5 = new List<string>();
        var android = new List<string>();
        Host2IOSBridge.RegisLuaFunc(ios.Add);
        Host2H5Bridge.RegisLuaFunc(h5.Add);
        JavaLuaBridge.RegisLuaFunc(android.Add);

        callback("""{"pay":"ok"}""");

        // A delivered callback logs its arrival and nothing else; the dropped case below adds a
        // second line.
        Assert.Equal((line, LogType.Log), Assert.Single(world.Logs));
        Assert.Equal(owner == Registry.IOS ? ["""{"pay":"ok"}"""] : [], ios);
        Assert.Equal(owner == Registry.H5 ? ["""{"pay":"ok"}"""] : [], h5);
        Assert.Empty(android);
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_callback_without_a_registered_function_is_logged_and_dropped(Action<string> callback, Registry owner, string line)
    {
        using var world = new BridgeWorld();
        // Only the opposite host gets a function, and that function fails the test if called, so a
        // callback cannot fall through to it unnoticed.
        Action<Action<string>?> registerOther = owner == Registry.IOS ? Host2H5Bridge.RegisLuaFunc : Host2IOSBridge.RegisLuaFunc;
        registerOther(_ => Assert.Fail("delivered to the other host's function"));
        callback("{}");
        // The order matters here: arrival is logged first, then the notice that the callback was
        // dropped.
        Assert.Equal(line, world.Logs[0].Message);
        Assert.Contains("callback dropped", world.Logs[1].Message);
    }
}
