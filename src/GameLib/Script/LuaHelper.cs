using System.Collections;
using Engine;
using LuaBridge;

namespace GameLib;

/// <summary>The scripts' handler for engine errors: one error text with its stack trace.</summary>
public delegate void __G__TRACKBACK__(string error);

/// <summary>Owns the Lua environment: creates it at the end of the launch, drives the scripts' update, forwards engine errors, tears it down on restart.</summary>
public sealed class LuaHelper
{
    /// <summary>The current run's LuaHelper (made by the host object on first use).</summary>
    public static LuaHelper Instance => HostRun.Current.Lua;

    /// <summary>Fixed text logged when the environment cannot be disposed because the host still holds script functions.</summary>
    public const string UnreleasedCallbacksMessage = "C#回调没有全部释放，请检查！";
    /// <summary>Start of the error line logged when the scripts' update raises an error.</summary>
    public const string UpdateErrorPrefix = "luaUpdate err : ";
    /// <summary>Start of the error line logged when a chunk run by <see cref="SafeDoString"/> fails.</summary>
    public const string ChunkErrorPrefix = "LuaBridge exception : ";

    /// <summary>In development mode, how long one call into the scripts (an update, a callback) may run before the log shows where it is.</summary>
    public static readonly TimeSpan DevelopmentWatchdog = TimeSpan.FromSeconds(5);

    /// <summary>The Lua environment, or null before <see cref="Init"/> and after <see cref="Dispose"/>.</summary>
    public LuaEnv? luaEnv;
    /// <summary>The scripts' global function update, or null.</summary>
    public Action? luaUpdate;
    /// <summary>The scripts' global function __G__TRACKBACK__, or null.</summary>
    public __G__TRACKBACK__? _tracebackFunc;
    private LuaLoader? loader;

    // Taken at the run's first Init, before any script ran: scripts can change the engine's folders and mode, and a
    // restart must not widen their sandbox to what they chose.
    private sealed record RunSettings(ScriptSandbox Sandbox, bool Development);
    private static readonly WorldLocal<RunSettings> runSettings = new(() => new RunSettings(ScriptFolders(), Application.DevelopmentMode));
    private readonly LogCallback logListener;

    /// <summary>Creates the manager (the host object makes one per run).</summary>
    public LuaHelper() => logListener = OnLogMessage;

    /// <summary>Routine: creates the environment, loads the scripts, reads their globals and calls <c>main</c>.</summary>
    public IEnumerator Init()
    {
        ScriptSurface.Register();
        var settings = runSettings.Value;
        luaEnv = new LuaEnv(DeployConfig.Current.ScriptMemoryMiB * 1024L * 1024)
        {
            Sandbox = settings.Sandbox,
            Watchdog = settings.Development ? DevelopmentWatchdog : TimeSpan.Zero,
        };
        luaEnv.RegisterModule("rapidjson", LuaModules.RapidJson);
        loader = new LuaLoader();
        if (GlobalVar.isMobile) yield return loader.LoadLuaBundle();
        luaEnv.AddLoader(loader.GetLuaBytes);
        // When the loader has nothing, require looks only in the folders the loader reads (for "x/init.lua"), never elsewhere.
        luaEnv.ScriptRoots = Application.IsEditor ? [PathUtil.LuaPath(""), PathUtil.PackPath("src")] : [PathUtil.LuaPath("")];
        luaEnv.DoString("util = require 'util'", "chunk");
        // The WAVE converter is a global class of the scripts besides its place in the host's namespace.
        luaEnv.DoString("WavUtil = GameLib.WavUtil", "chunk");
        SafeDoString("require 'main'");
        _tracebackFunc = luaEnv.Get<__G__TRACKBACK__>("__G__TRACKBACK__");
        luaUpdate = luaEnv.Get<Action>("update");
        Log.MessageReceived -= logListener;
        Log.MessageReceived += logListener;
        Start();
    }

    /// <summary>
    /// What the game's scripts may touch: the writable data folder (read and write), the packaged and hot-update folders
    /// (read), and the host's environment variables only in development mode (the player's --dev).
    /// </summary>
    public static ScriptSandbox ScriptFolders() => new(
        [Application.PersistentDataPath],
        [Application.DataPath, PathUtil.RootPackPath, PathUtil.RootHotfixPath],
        Application.DevelopmentMode);

    /// <summary>Calls the scripts' global <c>main</c>; a missing <c>main</c> is an error.</summary>
    public void Start()
    {
        var env = luaEnv ?? throw new InvalidOperationException("The Lua environment does not exist.");
        var main = env.Get<Action>("main") ?? throw new InvalidOperationException("The scripts define no global function 'main'.");
        main();
    }

    /// <summary>Runs a chunk named "chunk" when the environment exists; a failure is logged, not thrown.</summary>
    public void SafeDoString(string script)
    {
        if (luaEnv == null) return;
        try { luaEnv.DoString(script, "chunk"); }
        catch (Exception e)
        {
            LogHelper.LogError(string.Format("{0}\n {1}", ChunkErrorPrefix + e.Message, e.StackTrace));
        }
    }

    /// <summary>The per-frame step: ticks the environment and calls the scripts' update, logging its errors.</summary>
    public void Update()
    {
        if (luaEnv == null) return;
        luaEnv.Tick();
        if (luaUpdate == null) return;
        try { luaUpdate(); }
        catch (Exception e)
        {
            LogHelper.LogError(UpdateErrorPrefix + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Routine: drops the script globals, disposes the environment, and reports the script functions the host still holds if that fails.</summary>
    public IEnumerator Dispose()
    {
        _tracebackFunc = null;
        Log.MessageReceived -= logListener;
        luaUpdate = null;
        luaEnv?.Tick();
        yield return null;
        var env = luaEnv;
        if (env != null)
        {
            // Collected delegates release their functions at the next tick; give them that chance first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
            if (!env.TryDispose(out _))
            {
                LogHelper.Log(UnreleasedCallbacksMessage);
                try { env.DoString("util.report_host_references()", "chunk"); }
                catch (LuaScriptException e) { LogHelper.LogError(e.Message); }
            }
        }
        luaEnv = null;
        loader = null;
    }


    /// <summary>Closes the environment at the end of the run at once (no routine, no report of held functions): the script
    /// functions the host held go with it.</summary>
    internal void Close()
    {
        Log.MessageReceived -= logListener;
        _tracebackFunc = null;
        luaUpdate = null;
        luaEnv?.TryDispose(out _);
        luaEnv = null;
    }

    // Engine errors, failed assertions and exceptions reach the scripts' handler while it exists.
    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var handler = _tracebackFunc;
        if (handler == null) return;
        // The handler's own failure is logged, which would call it again: drop it for the duration.
        _tracebackFunc = null;
        try { handler(message + "\n" + stackTrace); }
        catch (Exception e) { Log.Warning("__G__TRACKBACK__ failed: " + e.Message); }
        finally { if (_tracebackFunc == null && luaEnv != null) _tracebackFunc = handler; }
    }
}
