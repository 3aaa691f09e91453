using System.Collections;
using Engine;
using LuaBridge;

namespace Demo;

/// <summary>A component that hosts routines, as the host's frame component does.</summary>
public sealed class RoutineHost : Component;

/// <summary>Starts routines the way the host's game manager does for scripts.</summary>
[LuaExport]
public static class Runner
{
    public static RoutineHost? Host { get; set; }

    public static RoutineHandle Start(IEnumerator routine) => Host!.StartRoutine(routine);
}
