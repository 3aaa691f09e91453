/*
 * Covers the end of an environment's life. Dispose throws, and TryDispose returns false, while the
 * host holds script functions; both list the holders, and the environment stays open until these
 * are released. There is no shared teardown, so each test creates its own environment and must
 * bring it to disposal itself.
 */
namespace LuaBridge.Tests;

/// <summary>Disposal refuses while host objects still hold script functions, and lists them.</summary>
public class DisposeTests
{
    [Fact]
    public void Dispose_fails_while_a_host_object_holds_a_script_function_and_lists_it()
    {
        var env = LuaTest.NewEnv();
        env.DoString("""
            function update() end
            Demo.Callbacks.Keep(function(s) end)
            """, "@main.lua");
        var update = env.Get<Action>("update");

        var e = Assert.Throws<LuaEnvDisposeException>(env.Dispose);
        // Sorted, so the order in which references are listed does not matter.
        Assert.Equal(
            ["main.lua:1: function (global 'update')", "main.lua:2: function (argument 1 of Demo.Callbacks.Keep)"],
            e.References.Select(r => r.ToString()).Order());
        Assert.False(env.IsDisposed);

        // Still usable: the report function of "util" prints what is held.
        var lines = new List<string>();
        void Listen(string message, string stack, Engine.LogType type) => lines.Add(message);
        Engine.MainThread.Bind(); // listeners hear entries on the main thread: make it this test's thread
        Engine.Log.MessageReceived += Listen;
        // The event is static, so the listener is removed even if the assertion fails; otherwise
        // it would hear later tests' entries.
        try { Assert.Equal(2L, env.Eval("return require('util').report_host_references()")); }
        finally { Engine.Log.MessageReceived -= Listen; }
        Assert.Equal(2, lines.Count(l => l.StartsWith("script function still referenced by the host: main.lua:", StringComparison.Ordinal)));

        // Both holders must be let go before TryDispose can succeed.
        env.Release(update);
        env.Release(Demo.Callbacks.Kept);
        Demo.Callbacks.Forget();
        Assert.True(env.TryDispose(out var remaining));
        Assert.Empty(remaining);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void A_held_function_of_a_disposed_environment_refuses_to_run()
    {
        var env = LuaTest.NewEnv();
        env.DoString("function f() end");
        var f = env.Get<ScriptFunction>("f");
        // The refusal also returns the holders, so a caller can find what to release without
        // catching an exception.
        Assert.False(env.TryDispose(out var remaining));
        Assert.Equal("global 'f'", Assert.Single(remaining).Origin);
        f.Dispose();
        env.Dispose();
        Assert.True(f.IsReleased);
        // Calling after disposal raises a host exception instead of entering the closed Lua state.
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void Dropped_callbacks_do_not_block_disposal()
    {
        var env = LuaTest.NewEnv();
        // No collection or Tick runs before Dispose, so it must cope with twenty dropped callbacks
        // whose delegates may still be uncollected.
        env.DoString("for i = 1, 20 do Demo.Callbacks.None(function() end) end");
        env.Dispose();
        Assert.True(env.IsDisposed);
    }
}
