/*
 * Tests the bridge between scripts and static Java methods. For calls, a test installs a FakeJvm
 * as the runtime, creates a bridge for a class name and checks what the fake recorded; the runtime
 * must be set before Create, which looks the class up. For callbacks, a test registers a function
 * and invokes JavaCallBack directly. The registered function is static and shared by all bridges,
 * while the class handle belongs to one bridge and is released by its Dispose.
 */
using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

public class JavaLuaBridgeTests
{
    private const string Helper = "com.game.Helper";

    /// <summary>
    /// BridgeWorld leaves the runtime null, so the platform and even an empty class name make no
    /// difference: the bridge exists but has no class.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, Helper)]
    [InlineData(RuntimePlatform.Android, Helper)]
    [InlineData(RuntimePlatform.Android, "")]
    public void Without_a_java_runtime_void_calls_do_nothing_and_string_calls_return_empty(RuntimePlatform platform, string className)
    {
        using var world = new BridgeWorld(platform);
        using var bridge = JavaLuaBridge.Create(className);
        Assert.False(bridge.HasClass);
        bridge.CallStaticVoidMethod("Init", ["a", 1]);
        Assert.Equal("", bridge.CallStaticStringMethod("GetLanguage", null));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_class_missing_from_the_java_runtime_leaves_a_bridge_without_class_and_says_so()
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        // The fake would answer "x", so the empty string below shows that the bridge never asked
        // it.
        var jvm = new FakeJvm("some.other.Class") { Answer = (_, _) => "x" };
        JavaInterop.Runtime = jvm;
        using var bridge = JavaLuaBridge.Create(Helper);
        Assert.False(bridge.HasClass);
        Assert.Equal("", bridge.CallStaticStringMethod("GetLanguage"));
        bridge.CallStaticVoidMethod("Init");
        Assert.Empty(jvm.Calls);
        // The error names the missing class, unlike the case with no runtime at all, which logs no
        // error.
        Assert.Contains(world.Errors, e => e.Contains(Helper));
    }

    /// <summary>
    /// Null and an empty array both reach Java as an empty argument list; other values arrive in
    /// order with their types kept, so 1.5f stays a float.
    /// </summary>
    public static TheoryData<object?[]?, object?[]> ArgumentLists => new()
    {
        { null, [] },
        { [], [] },
        { ["a", 2, true, 1.5f], ["a", 2, true, 1.5f] },
    };

    [Theory]
    [MemberData(nameof(ArgumentLists))]
    public void Static_calls_reach_the_class_with_their_name_and_arguments(object?[]? args, object?[] expected)
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var jvm = new FakeJvm(Helper) { Answer = (m, _) => m == "GetLanguage" ? "zh-CN" : null };
        JavaInterop.Runtime = jvm;
        using var bridge = JavaLuaBridge.Create(Helper);

        bridge.CallStaticVoidMethod("ExtFunc", args);
        Assert.Equal("zh-CN", bridge.CallStaticStringMethod("GetLanguage", args));

        Assert.Equal(2, jvm.Calls.Count);
        Assert.All(jvm.Calls, c =>
        {
            Assert.Equal((Helper, true), (c.Target, c.IsStatic));
            Assert.Equal(expected, c.Args);
        });
        // The requested return type is what separates the two kinds of call: void for one, string
        // for the other.
        Assert.Equal(("ExtFunc", typeof(void)), (jvm.Calls[0].Method, jvm.Calls[0].ReturnType));
        Assert.Equal(("GetLanguage", typeof(string)), (jvm.Calls[1].Method, jvm.Calls[1].ReturnType));
    }

    [Fact]
    public void A_null_string_from_java_reads_as_empty_and_java_errors_reach_the_caller()
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        // Fail throws inside the fake, and any other method returns null.
        var jvm = new FakeJvm(Helper) { Answer = (m, _) => m == "Fail" ? throw new InvalidOperationException("java says no") : null };
        JavaInterop.Runtime = jvm;
        using var bridge = JavaLuaBridge.Create(Helper);
        Assert.Equal("", bridge.CallStaticStringMethod("Nothing"));
        // The bridge does not swallow the failure: it surfaces as a JavaException whose message
        // includes the Java text.
        var e = Assert.Throws<JavaException>(() => bridge.CallStaticVoidMethod("Fail"));
        Assert.Contains("java says no", e.Message);
    }

    [Fact]
    public void Dispose_releases_the_class_handle_and_later_calls_do_nothing()
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var jvm = new FakeJvm(Helper) { Answer = (_, _) => "x" };
        JavaInterop.Runtime = jvm;
        var bridge = JavaLuaBridge.Create(Helper);
        bridge.Dispose();
        // The second Dispose must do nothing; Assert.Single below would fail if the handle were
        // released twice.
        bridge.Dispose();
        Assert.Equal(Helper, Assert.Single(jvm.Released).Name);
        // After disposal the bridge acts like one without a class, giving an empty string although
        // the fake would answer "x".
        Assert.Equal("", bridge.CallStaticStringMethod("GetLanguage"));
        bridge.CallStaticVoidMethod("ExtFunc");
        Assert.Empty(jvm.Calls);
    }

    [Fact]
    public void The_callback_logs_its_arrival_then_reaches_the_latest_registered_function()
    {
        using var world = new BridgeWorld();
        var first = new List<string>();
        var second = new List<string>();
        JavaLuaBridge.RegisLuaFunc(first.Add);
        // Registering replaces the earlier function instead of adding to it, so the first list
        // stays empty.
        JavaLuaBridge.RegisLuaFunc(second.Add);

        JavaLuaBridge.JavaCallBack("""{"code":1}""");

        Assert.Empty(first);
        Assert.Equal(["""{"code":1}"""], second);
        Assert.Equal(("JavaCallBack......", LogType.Log), world.Logs[0]);
    }

    [Fact]
    public void Disposing_any_bridge_unregisters_the_callback_for_all()
    {
        using var world = new BridgeWorld();
        var received = new List<string>();
        using var kept = JavaLuaBridge.Create(Helper);
        JavaLuaBridge.RegisLuaFunc(received.Add);
        // Disposing this unrelated bridge clears the shared registration, even though the bridge
        // named kept is still open. Code that holds several bridges must register again after
        // closing one.
        JavaLuaBridge.Create("com.game.Other").Dispose();

        JavaLuaBridge.JavaCallBack("late");

        Assert.Empty(received);
        // Arrival is logged even when no function is there to take the message.
        Assert.Equal("JavaCallBack......", world.Logs[0].Message);
        Assert.Contains(world.Logs, l => l.Message.Contains("no script function registered"));
    }

    [Fact]
    public void A_failing_callback_reaches_the_script_that_called_the_entry()
    {
        using var world = new BridgeWorld();
        JavaLuaBridge.RegisLuaFunc(_ => throw new InvalidOperationException("script error"));
        // JavaCallBack lets the exception through unchanged, so its caller sees the original type.
        Assert.Throws<InvalidOperationException>(() => JavaLuaBridge.JavaCallBack("{}"));
    }
}
