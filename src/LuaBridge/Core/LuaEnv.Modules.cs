using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A script loader for <c>require</c>: receives the module name and returns the script's bytes, or null when it has
/// none. It may rewrite <paramref name="name"/> to the file it used; that becomes the chunk name ("@" + name).
/// </summary>
public delegate byte[]? CustomLoader(ref string name);

/// <summary>Opens a built-in module: fills the module table that <c>require</c> returns.</summary>
public delegate void ModuleOpener(LuaModuleBuilder module);

public sealed unsafe partial class LuaEnv
{
    private readonly List<CustomLoader> loaders = new();

    /// <summary>Registers a built-in module: the first <c>require(name)</c> runs <paramref name="opener"/> (through package.preload).</summary>
    public void RegisterModule(string name, ModuleOpener opener)
    {
        ThrowIfDisposed();
        SetPreload(name, L => PushClosure(L, new RawHostFunction(name, (env, L) =>
        {
            var module = new LuaModuleBuilder(env, L, name);
            opener(module);
            lua_settop(L, module.Table);
            return 1;
        })));
    }

    /// <summary>Registers a built-in module written in Lua; compile errors are thrown now.</summary>
    public void RegisterModule(string name, string luaSource)
    {
        ThrowIfDisposed();
        SetPreload(name, L =>
        {
            if (Load(L, System.Text.Encoding.UTF8.GetBytes(luaSource), "=" + name) != Ok)
            {
                var message = LuaStrings.ReadText(L, -1) ?? "module failed to load";
                lua_settop(L, -2);
                throw new LuaScriptException(LuaErrorKind.Syntax, message, "");
            }
        });
    }

    /// <summary>Adds a loader that <c>require</c> asks after the preloaded modules and before the file search; loaders are asked in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ThrowIfDisposed();
        loaders.Add(loader);
    }

    private void SetPreload(string name, Action<IntPtr> pushLoader)
    {
        var L = ActiveState;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        try
        {
            PushRegistryField(L, "_PRELOAD"u8);
            LuaStrings.Push(L, name);
            pushLoader(L);
            lua_rawset(L, top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Puts the host loaders into package.searchers right after the preload searcher.</summary>
    private void InstallSearcher(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        PushRegistryField(L, "_LOADED"u8);
        LuaStrings.Push(L, "package"u8);
        lua_rawget(L, -2);
        LuaStrings.Push(L, "searchers"u8);
        lua_rawget(L, -2);
        int searchers = lua_gettop(L);
        for (long i = (long)lua_rawlen(L, searchers); i >= 2; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }
        PushClosure(L, new RawHostFunction("require", static (env, L) => env.Search(L)));
        lua_rawseti(L, searchers, 2);
        lua_settop(L, top);
    }

    /// <summary>Searcher: the first loader that returns bytes wins; the chunk gets the (possibly rewritten) name.</summary>
    private int Search(IntPtr L)
    {
        var module = LuaStrings.ReadText(L, 1) ?? "";
        foreach (var loader in loaders)
        {
            var name = module;
            var bytes = loader(ref name);
            if (bytes == null) continue;
            if (Load(L, bytes, "@" + name) != Ok)
                throw new ScriptCallException($"error loading module '{module}' from '{name}':\n\t{LuaStrings.ReadText(L, -1)}");
            LuaStrings.Push(L, name);
            return 2;
        }
        LuaStrings.Push(L, $"no host loader has '{module}'");
        return 1;
    }

    private static void PushRegistryField(IntPtr L, ReadOnlySpan<byte> key)
    {
        LuaStrings.Push(L, key);
        lua_rawget(L, RegistryIndex);
    }
}
