/*
 * Covers how the SDK helper picks an event code, sends it and asks for the device language. Tests
 * without an SDK class observe the code through the log, while the Android tests install a
 * FakeJavaRuntime and inspect the calls it recorded. A BootWorld is created first in each test,
 * and the Java runtime is installed after it.
 */
using Engine;
using Engine.Interop;

using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class GameSDKHelperTests
{
    /// <summary>
    /// With from 1 the index selects from the key table: index 1 of k0, k1 gives k1. A null table,
    /// index 3 of three keys or index -1 falls back to the text itself. With from 0 the code is the
    /// eventName field of the JSON text.
    /// </summary>
    [Theory]
    [InlineData("code00", 1, 0, null, "code00")]
    [InlineData("code00", 1, 1, new[] { "k0", "k1" }, "k1")]
    [InlineData("code00", 1, 3, new[] { "k0", "k1", "k2" }, "code00")]
    [InlineData("code00", 1, -1, new[] { "k0" }, "code00")]
    [InlineData("""{"eventName":"evname"}""", 0, -1, null, "evname")]
    public void The_event_code_comes_from_the_milestone_table_or_the_json(string text, int from, int index, string[]? keys, string code)
    {
        using var world = new BootWorld();
        GlobalVar.GameEventKeys = keys;
        GameSDKHelper.SendEventToSDK(text, from, index);
        Assert.Equal("触发SDK事件：" + code, Assert.Single(world.Messages));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"other":1}""")]
    [InlineData("[1]")]
    public void An_unusable_event_is_dropped_silently(string text)
    {
        using var world = new BootWorld();
        GameSDKHelper.SendEventToSDK(text, 0, -1);
        // Text that is not JSON, an object without eventName and an array all end the same way: no
        // exception and no log line.
        Assert.Empty(world.Logs);
    }

    [Fact]
    public void On_android_events_and_the_language_go_through_the_sdk_class()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        var java = new FakeJavaRuntime(GameSDKHelper.JavaClassName, (m, _) => m == "GetLanguage" ? "zh-CN" : null);
        JavaInterop.Runtime = java;
        Assert.Equal("zh-CN", GameSDKHelper.GetLanguage());
        GameSDKHelper.SendEventToSDK("abc123", 1, 0);
        // GetLanguage was recorded too, so the event is the last call. Its code travels in the
        // "type" field of one JSON string argument.
        var call = java.Calls[^1];
        Assert.Equal("ExtFunc", call.Method);
        Assert.Equal("""{"code":"20","type":"abc123"}""", Assert.Single(call.Args));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.IOS)]
    [InlineData(RuntimePlatform.Android)]
    public void Without_the_sdk_class_the_language_is_empty_and_nothing_is_sent(RuntimePlatform platform)
    {
        using var world = new BootWorld(platform);
        // This runtime would answer "x" to any call, so an empty language shows that none got
        // through.
        var java = new FakeJavaRuntime("some.other.Class", (_, _) => "x");
        JavaInterop.Runtime = java;
        Assert.Equal("", GameSDKHelper.GetLanguage());
        GameSDKHelper.SendEventToSDK("abc123", 1, 0);
        Assert.Empty(java.Calls);
    }

    [Fact]
    public void A_failing_sdk_class_gives_an_empty_language_and_drops_events()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        JavaInterop.Runtime = new FakeJavaRuntime(GameSDKHelper.JavaClassName, (_, _) => throw new InvalidOperationException("sdk down"));
        Assert.Equal("", GameSDKHelper.GetLanguage());
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains("sdk down"));
        // There is nothing to assert: the test passes if the failure inside Java does not escape
        // to the caller.
        GameSDKHelper.SendEventToSDK("abc123", 1, 0);
    }
}
