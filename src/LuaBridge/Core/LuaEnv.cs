using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// One Lua 5.4 environment (KeraLua's interpreter) with the host bridge installed: namespace tables for the
/// registered host types, the "util" module, Lua's print routed to <see cref="Engine.Log.Info"/>, io and os limited by
/// <see cref="Sandbox"/>. Main thread only.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly List<int> slots = new();
    private readonly int ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Creates the environment with the standard libraries and the bridge, with no memory limit.</summary>
    public LuaEnv() : this(0) { }

    /// <summary>
    /// Creates the environment with the standard libraries and the bridge. With <paramref name="memoryLimit"/> above 0,
    /// scripts that would make the environment hold more bytes get a "not enough memory" error instead.
    /// </summary>
    public LuaEnv(long memoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(memoryLimit);
        Memory = LuaMemory.Create(memoryLimit);
        var L = lua_newstate(LuaMemory.Allocator, Memory);
        if (L == IntPtr.Zero)
        {
            LuaMemory.Free(Memory);
            throw new LuaBridgeException("a Lua state cannot be created (out of memory)");
        }
        luaL_openlibs(L);
        MainState = ActiveState = L;
        Memory->Main = L;
        Objects = new ObjectTable(this);
        References = new ReferenceTracker(this);
        Types = new TypeTables(this);
        Prelude = Prelude.Load(this, MainState);
        foreach (var root in LuaBindings.Roots()) Types.EnsureRoot(MainState, root);
        LuaBindings.RootAdded += OnRootAdded;
        InstallSearchers(MainState);
        RegisterModule("util", LuaModules.Util);
    }

    /// <summary>Most bytes the environment may hold (0: no limit). Lowering it below <see cref="MemoryUsed"/> makes the next allocations of scripts fail.</summary>
    public long MemoryLimit
    {
        get
        {
            ThrowIfDisposed();
            return Memory->Limit;
        }
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Memory->Limit = value;
        }
    }

    /// <summary>Bytes the environment holds now (live objects and garbage not yet collected).</summary>
    public long MemoryUsed
    {
        get
        {
            ThrowIfDisposed();
            return Memory->Used;
        }
    }

    /// <summary>
    /// What scripts may reach outside Lua: which folders io, os, loadfile, dofile and rapidjson's load and dump may use,
    /// and whether os.getenv shows the host's environment. <see cref="ScriptSandbox.Closed"/> (no files) until the host sets it.
    /// </summary>
    public ScriptSandbox Sandbox
    {
        get => sandbox;
        set => sandbox = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ScriptSandbox sandbox = ScriptSandbox.Closed;

    /// <summary>
    /// The development watchdog: a call into the scripts (with the callbacks nested in it) that runs longer than this is
    /// reported once on the log as a warning with the script's position and traceback; the call is not interrupted.
    /// Zero, the default, turns it off (no hook at all). Set it before scripts make coroutines: coroutines made earlier
    /// are not watched, nor is one whose script sets its own debug hook.
    /// </summary>
    public TimeSpan Watchdog
    {
        get
        {
            ThrowIfDisposed();
            return TimeSpan.FromSeconds((double)Memory->WatchTicks / System.Diagnostics.Stopwatch.Frequency);
        }
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Memory->WatchTicks = value == TimeSpan.Zero ? 0 : Math.Max(1, (long)(value.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
            Memory->CallStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            ScriptWatchdog.Install(MainState, value > TimeSpan.Zero);
        }
    }

    /// <summary>True once the environment has been disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Number of host objects currently held by Lua values (handles not yet collected).</summary>
    public int HandleCount => Objects.Count;

    internal IntPtr MainState { get; }

    /// <summary>The allocator bookkeeping of this environment's Lua state.</summary>
    internal LuaMemoryState* Memory { get; }

    /// <summary>The Lua thread running now: the main state, or the coroutine whose host call is in progress.</summary>
    internal IntPtr ActiveState;

    /// <summary>The host function being called from Lua, if any (names the origin of callbacks it receives).</summary>
    internal HostFunction? CurrentCall;

    /// <summary>Overrides the origin text of functions read while set (globals read by name).</summary>
    internal string? OriginOverride;

    internal Prelude Prelude { get; }
    internal ObjectTable Objects { get; }
    internal ReferenceTracker References { get; }
    internal TypeTables Types { get; }

    /// <summary>Releases the script references whose host holders were dropped (finalised delegates, routines). Call once per frame.</summary>
    public void Tick()
    {
        if (IsDisposed) return;
        ThrowIfWrongThread("Tick");
        References.ReleaseDropped();
    }

    /// <summary>Runs a full Lua garbage collection (handles no script value refers to are released).</summary>
    public void CollectGarbage()
    {
        ThrowIfDisposed();
        lua_gc(MainState, GcCollect, 0);
    }

    /// <summary>Releases a host delegate made from a script function now, instead of when it is finalised.</summary>
    public void Release(Delegate? callback)
    {
        if (callback?.Target is ScriptReference r && r.Env == this) r.Dispose();
    }

    /// <summary>The script functions and routines that host objects still hold, with where each function is defined.</summary>
    public IReadOnlyList<ScriptReferenceInfo> HostReferences
    {
        get
        {
            ThrowIfDisposed();
            var result = new List<ScriptReferenceInfo>();
            foreach (var r in References.Alive()) result.Add(Describe(r));
            return result;
        }
    }

    /// <summary>
    /// Disposes the environment unless host callables still refer to script functions. Returns false with those
    /// references listed (the environment then stays fully usable); true once the environment is closed.
    /// </summary>
    public bool TryDispose(out IReadOnlyList<ScriptReferenceInfo> remaining)
    {
        remaining = [];
        if (IsDisposed) return true;
        ThrowIfWrongThread("Dispose");
        if (CurrentCall != null) throw new InvalidOperationException("a Lua environment cannot be disposed from inside a script call");
        Tick();
        if (References.AnyAlive())
        {
            // Holders may be unreachable but not yet finalised: collect both heaps once before judging.
            lua_gc(MainState, GcCollect, 0);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Tick();
        }
        remaining = HostReferences;
        if (remaining.Count > 0) return false;
        Close();
        return true;
    }

    /// <summary>
    /// Disposes the environment. Throws <see cref="LuaEnvDisposeException"/> (listing them) while host callables
    /// still refer to script functions; the environment then stays usable, so the host can report and retry.
    /// </summary>
    public void Dispose()
    {
        if (!TryDispose(out var remaining)) throw new LuaEnvDisposeException(remaining);
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        ThrowIfWrongThread(null);
    }

    /// <summary>True on the thread that created the environment, the only one that may run its scripts.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Lua states are not thread-safe: everything that touches one must run on the thread that created it.</summary>
    internal void ThrowIfWrongThread(string? what)
    {
        if (IsOwnerThread) return;
        throw new InvalidOperationException($"{what ?? "the Lua environment"} was used on thread {Environment.CurrentManagedThreadId}, "
                                            + $"but a Lua environment runs only on the thread that created it (thread {ownerThread}, the main thread)");
    }

    /// <summary>A registry reference to the value at <paramref name="idx"/>.</summary>
    internal int Ref(IntPtr L, int idx)
    {
        CheckStack(L, 1);
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Makes a script function reference for the function at <paramref name="idx"/>.</summary>
    internal ScriptFunction NewFunction(IntPtr L, int idx) => new(this, L, idx, CallOrigin(idx));

    /// <summary>How the value at <paramref name="idx"/> reached the host, for the reference report.</summary>
    internal string CallOrigin(int idx) => OriginOverride ?? CurrentCall?.DescribeArgument(idx) ?? "host";

    /// <summary>
    /// Pushes a host function as a Lua C closure. Its first upvalue is the slot; the <paramref name="upvalues"/>
    /// values on top of the stack become upvalues 2 and on.
    /// </summary>
    internal void PushClosure(IntPtr L, HostFunction fn, int upvalues = 0)
    {
        CheckStack(L, 2);
        lua_pushinteger(L, AllocateSlot(fn));
        if (upvalues > 0) lua_rotate(L, -(upvalues + 1), 1);
        lua_pushcclosure(L, HostCalls.Entry, upvalues + 1);
    }

    /// <summary>A slot for a host function that is called directly by another (getters and setters looked up by name).</summary>
    internal int AllocateSlot(HostFunction fn)
    {
        int id = HostCalls.Allocate(this, fn);
        slots.Add(id);
        return id;
    }

    /// <summary>Calls the function in a slot from inside another host call on the same stack.</summary>
    internal int InvokeSlot(IntPtr L, long id)
    {
        var fn = HostCalls.FunctionAt(id, this);
        CurrentCall = fn;
        return fn.Invoke(this, L);
    }

    /// <summary>Text naming a Lua value for messages: its Lua type, or the host type of a handle.</summary>
    internal string DescribeValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNone: return "no value";
            case TNil: return "nil";
            case TBoolean: return "boolean";
            case TNumber: return "number";
            case TString: return "string";
            case TTable: return "table";
            case TFunction: return "function";
            case TThread: return "thread";
            case TLightUserData: return "light userdata";
            default:
                return Objects.At(L, idx) is { } o ? TypeNames.Of(o.GetType()) : "userdata";
        }
    }

    private ScriptReferenceInfo Describe(ScriptReference r)
    {
        var L = ActiveState;
        int top = lua_gettop(L);
        CheckStack(L, 3);
        lua_rawgeti(L, RegistryIndex, Prelude.Describe);
        lua_rawgeti(L, RegistryIndex, r is LuaRoutine ? r.ExtraReference : r.Reference);
        string source = "?";
        int line = -1;
        if (PCall(L, 1, 2, 0) == Ok)
        {
            source = LuaStrings.ReadText(L, -2) ?? "?";
            line = (int)lua_tointegerx(L, -1, null);
        }
        lua_settop(L, top);
        return new ScriptReferenceInfo(r.Kind, source, line, r.Origin);
    }

    private void OnRootAdded(string root)
    {
        if (!IsDisposed) Types.EnsureRoot(MainState, root);
    }

    private void Close()
    {
        LuaBindings.RootAdded -= OnRootAdded;
        lua_close(MainState);
        IsDisposed = true;
        LuaMemory.Free(Memory);
        foreach (var id in slots) HostCalls.Free(id);
        slots.Clear();
    }
}
