/*
 * Follows messages from native hosts to the callbacks that scripts register. A message names a
 * node, an operation and an argument; the stage node maps the operation to one of three static
 * bridges, which hands the text to its registered function. The tests register a C# callback in
 * place of a script's, send the message, and check both what arrived and what was logged. Errors
 * must end in the log and must not reach the sender.
 */
using Engine;

namespace GameLib.Tests.Script;

public class NativeEntryTests
{
    /// <summary>
    /// Pairs each operation name with the register function of the bridge it should reach, so a
    /// crossed mapping would leave the registered list empty.
    /// </summary>
    public static TheoryData<string, Action<Action<string>?>> Entries => new()
    {
        { "JavaCallBack", JavaLuaBridge.RegisLuaFunc },
        { "IOSCallBack", Host2IOSBridge.RegisLuaFunc },
        { "JsCallBack", Host2H5Bridge.RegisLuaFunc },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_message_to_the_stage_node_reaches_the_bridge_it_names(string operation, Action<Action<string>?> register)
    {
        using var world = new BridgeWorld();
        BridgeWorld.BuildStage();
        var received = new List<string>();
        register(received.Add);

        // No frame is stepped before the check, so a message sent from the main thread has to be
        // delivered within this call.
        GameEngine.SendNativeMessage("GameStage", operation, """{"id":5}""");

        Assert.Equal(["""{"id":5}"""], received);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_throwing_callback_is_logged_and_the_host_carries_on(string operation, Action<Action<string>?> register)
    {
        using var world = new BridgeWorld();
        var stage = BridgeWorld.BuildStage();
        register(_ => throw new InvalidOperationException("bad script"));

        // The result is true although the callback throws: the operation was found and handled,
        // and its failure shows only in the log. The following step shows that the loop still
        // runs.
        Assert.True(stage.SendMessage(operation, "{}"));
        EngineLoop.Step();

        var error = Assert.Single(world.Errors);
        Assert.StartsWith(operation + ":", error);
        Assert.Contains("bad script", error);
    }

    [Fact]
    public void A_null_argument_arrives_as_empty_text()
    {
        using var world = new BridgeWorld();
        var stage = BridgeWorld.BuildStage();
        string? received = null;
        JavaLuaBridge.RegisLuaFunc(s => received = s);
        stage.SendMessage("JavaCallBack", null);
        Assert.Equal("", received);
    }

    /// <summary>
    /// The cases are an operation in the wrong letter case, a method name that is not a message, a
    /// node that does not exist, and a node that exists but does not handle the operation.
    /// </summary>
    [Theory]
    [InlineData("GameStage", "javacallback")]
    [InlineData("GameStage", "Update")]
    [InlineData("Nowhere", "JavaCallBack")]
    [InlineData("Map", "JavaCallBack")]
    public void Unknown_operations_and_missing_targets_are_logged_and_dropped(string node, string operation)
    {
        using var world = new BridgeWorld();
        var stage = BridgeWorld.BuildStage();
        _ = new Node("Map", stage.Transform);
        // A registered callback that fails the test makes any wrong delivery visible. The single
        // logged error must name the operation.
        JavaLuaBridge.RegisLuaFunc(_ => Assert.Fail("must not be called"));

        GameEngine.SendNativeMessage(node, operation, "{}");

        Assert.Contains(operation, Assert.Single(world.Errors));
    }

    [Fact]
    public void A_message_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var world = new BridgeWorld();
        BridgeWorld.BuildStage();
        var onMain = new List<bool>();
        Host2IOSBridge.RegisLuaFunc(_ => onMain.Add(MainThread.IsMainThread));

        var sender = new Thread(() => GameEngine.SendNativeMessage("GameStage", "IOSCallBack", "{}"));
        sender.Start();
        // Joining the thread guarantees that the message has been sent before the next line checks
        // that nothing ran yet.
        sender.Join();
        Assert.Empty(onMain);

        // The second step would expose a message delivered twice, since the expected list holds
        // exactly one entry.
        EngineLoop.Step();
        EngineLoop.Step();
        Assert.Equal([true], onMain);
    }
}
