using System.Collections;

namespace GameLib;

/// <summary>Owns the Lua environment: creates it at the end of the launch, drives the scripts' update, tears it down on restart.</summary>
/// <remarks>The Lua bridge does not exist yet: <see cref="Init"/> creates no environment, loads no script bundle and calls no
/// script <c>main</c> (it says so on the log), <see cref="Update"/> has no environment to tick, and <see cref="Dispose"/> only
/// waits its frame.</remarks>
public sealed class LuaHelper : Singleton<LuaHelper>
{
    /// <summary>Routine: creates the environment, loads the scripts and calls <c>main</c>.</summary>
    public IEnumerator Init()
    {
        LogHelper.Log("Lua host not available yet: no script environment is created and main is not called", LogColor.Orange);
        yield break;
    }

    /// <summary>The per-frame step: ticks the environment and calls the scripts' update.</summary>
    public void Update() { }

    /// <summary>Routine: tears the environment down.</summary>
    public IEnumerator Dispose()
    {
        yield return null;
    }
}
