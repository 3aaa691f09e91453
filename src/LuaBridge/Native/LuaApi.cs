using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the library that KeraLua ships.
/// Functions marked with SuppressGCTransition never allocate, never run metamethods and never raise,
/// so they cannot re-enter managed code; everything else keeps the normal transition because a
/// garbage-collection step inside it may run finalizers that call back into the bridge.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public const int GcStop = 0, GcRestart = 1, GcCollect = 2, GcCount = 3, GcIsRunning = 9;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // Stack manipulation and inspection: no allocation, no metamethods.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_getallocf(IntPtr L, void** ud);

    /// <summary>Only for values already known to be strings: then no conversion (and no allocation) happens.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tostringview(IntPtr L, int idx, nuint* len);

    // Calls that may allocate (and so run a collection step with finalizers).
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr L, int level);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int arg);
    [LibraryImport(Lib)] public static partial IntPtr lua_newstate(IntPtr f, void* ud);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    [LibraryImport(Lib)] public static partial IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>lua_sethook's mask for a hook called every so many instructions.</summary>
    public const int MaskCount = 1 << 3;

    /// <summary>Makes room for <paramref name="n"/> more values; a stack that cannot grow is an error, never a write past its end.</summary>
    public static void CheckStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new LuaBridgeException($"Lua stack overflow (no room for {n} more values)");
    }

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void Remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }

    /// <summary>A protected call: inside it Lua may fail allocations over the memory limit, as the call catches the error.</summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var memory = LuaMemory.Of(L);
        int previous = memory->MayFail;
        memory->MayFail = 1;
        ScriptWatchdog.Enter(memory);
        try { return lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero); }
        finally
        {
            memory->CallDepth--;
            memory->MayFail = previous;
        }
    }

    /// <summary>Resumes a coroutine; like a protected call, a memory error inside it ends the coroutine, not the host.</summary>
    public static int Resume(IntPtr co, IntPtr from, int narg, int* nres)
    {
        var memory = LuaMemory.Of(co);
        int previous = memory->MayFail;
        memory->MayFail = 1;
        ScriptWatchdog.Enter(memory);
        try { return lua_resume(co, from, narg, nres); }
        finally
        {
            memory->CallDepth--;
            memory->MayFail = previous;
        }
    }

    /// <summary>Compiles a chunk; the parser runs protected, so it may fail allocations over the limit.</summary>
    public static int LoadBuffer(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode)
    {
        var memory = LuaMemory.Of(L);
        int previous = memory->MayFail;
        memory->MayFail = 1;
        try { return luaL_loadbufferx(L, buff, sz, name, mode); }
        finally { memory->MayFail = previous; }
    }
}
