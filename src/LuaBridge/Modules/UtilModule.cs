/*
 * Gives scripts two raw functions, one wrapping a Lua function as a host object and one logging
 * the host's script references.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The bridge's own utility module for scripts.</summary>
internal static class UtilModule
{
    public static void Open(LuaModuleBuilder module)
    {
        module.Raw("routine", static (env, L) =>
        {
            if (lua_type(L, 1) != TFunction) throw new ScriptArgumentException(1, "function", env.DescribeValue(L, 1));
            // The arguments follow the function, so routine(f, 1, 2) has a stack top of 3 and
            // passes a count of 2.
            var routine = new LuaRoutine(env, L, 1, lua_gettop(L) - 1, "util.routine");
            env.Objects.Push(L, routine);
            return 1;
        });
        module.Raw("report_host_references", static (env, L) =>
        {
            var refs = env.HostReferences;
            foreach (var r in refs) Engine.Log.Info("script function still referenced by the host: " + r);
            lua_pushinteger(L, refs.Count);
            return 1;
        });
    }
}
