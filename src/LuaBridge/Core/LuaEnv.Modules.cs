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
        CheckStack(L, 4);
        try
        {
            PushRegistryField(L, "_PRELOAD"u8);
            LuaStrings.Push(L, name);
            pushLoader(L);
            lua_rawset(L, top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The folders whose scripts <c>require</c> finds when no custom loader has a module ("a.b" is "a/b.lua" or
    /// "a/b/init.lua" under a root, never a path outside it). Empty by default: then only preloaded modules and
    /// custom loaders serve <c>require</c>. Lua's own file search (package.path, package.cpath) is not used, and native
    /// modules are never loaded.
    /// </summary>
    public IReadOnlyList<string> ScriptRoots
    {
        get => scriptRoots;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            scriptRoots = [.. value.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r)))];
        }
    }

    private string[] scriptRoots = [];

    /// <summary>
    /// Makes package.searchers the preload searcher, the host loaders and the script roots, in that order. Lua's file
    /// searchers go: they read the working directory and load native libraries (package.loadlib goes for the same reason).
    /// </summary>
    private void InstallSearchers(IntPtr L)
    {
        int top = lua_gettop(L);
        CheckStack(L, 6);
        PushRegistryField(L, "_LOADED"u8);
        LuaStrings.Push(L, "package"u8);
        lua_rawget(L, -2);
        int package = lua_gettop(L);
        LuaStrings.Push(L, "searchers"u8);
        lua_rawget(L, package);
        lua_createtable(L, 3, 0);
        lua_rawgeti(L, -2, 1);
        lua_rawseti(L, -2, 1);
        PushClosure(L, new RawHostFunction("require", static (env, L) => env.Search(L)));
        lua_rawseti(L, -2, 2);
        PushClosure(L, new RawHostFunction("require", static (env, L) => env.SearchRoots(L)));
        lua_rawseti(L, -2, 3);
        LuaStrings.Push(L, "searchers"u8);
        lua_rotate(L, -2, 1);
        lua_rawset(L, package);
        foreach (var key in new[] { "path", "cpath" })
        {
            LuaStrings.Push(L, key);
            LuaStrings.Push(L, "");
            lua_rawset(L, package);
        }
        LuaStrings.Push(L, "loadlib"u8);
        lua_pushnil(L);
        lua_rawset(L, package);
        lua_settop(L, top);
    }

    /// <summary>Searcher over <see cref="ScriptRoots"/>: text chunks only, named by their path under the root.</summary>
    private int SearchRoots(IntPtr L)
    {
        var module = LuaStrings.ReadText(L, 1) ?? "";
        var relative = module.Replace('.', '/');
        foreach (var root in scriptRoots)
        {
            foreach (var name in (ReadOnlySpan<string>)[relative + ".lua", relative + "/init.lua"])
            {
                if (InsideRoot(root, name) is not { } path || !File.Exists(path)) continue;
                if (Load(L, File.ReadAllBytes(path), "@" + name) != Ok)
                    throw new ScriptCallException($"error loading module '{module}' from '{name}':\n\t{LuaStrings.ReadText(L, -1)}");
                LuaStrings.Push(L, name);
                return 2;
            }
        }
        LuaStrings.Push(L, scriptRoots.Length == 0 ? $"no script roots to search for '{module}'" : $"no script root has '{relative}.lua' or '{relative}/init.lua'");
        return 1;
    }

    /// <summary>The full path of <paramref name="name"/> under <paramref name="root"/>, or null when it would leave the root.</summary>
    private static string? InsideRoot(string root, string name)
    {
        if (name.Length == 0 || name.Contains('\0') || Path.IsPathRooted(name)) return null;
        var full = Path.GetFullPath(Path.Join(root, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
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
