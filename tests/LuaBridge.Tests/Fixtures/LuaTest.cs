using LuaBridge;

namespace LuaBridge.Tests;

/// <summary>Environments for tests, with the fixture types registered once.</summary>
internal static class LuaTest
{
    static LuaTest()
    {
        Engine.Log.ConsoleEnabled = false;
        LuaBindings.RegisterAssembly(typeof(Demo.Echo).Assembly);
        LuaBindings.Register(typeof(Demo.Listed), ".ctor", "Visible");
        LuaBindings.Register(typeof(Demo.Channel), ".ctor", "Open");
        LuaBindings.Register(typeof(Demo.ListedBase), "Shown");
        LuaBindings.Register(typeof(Demo.Child), ".ctor", "Own");
    }

    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterModule("rapidjson", LuaModules.RapidJson);
        return env;
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public static object? Eval(this LuaEnv env, string chunk) => env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;
}
