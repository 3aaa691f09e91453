using System.Collections;
using Engine;

namespace GameLib;

/// <summary>Starts and stops routines on the frame component: the names scripts use over the current run's routine runner.</summary>
public static class GameCoroutine
{
    /// <summary>Starts a routine on the game manager and returns its handle.</summary>
    public static RoutineHandle StartCoroutine(IEnumerator routine) => HostRun.Current.Routines.Start(routine);

    /// <summary>Stops every routine running on the game manager.</summary>
    public static void StopAllCoroutines() => HostRun.Current.Routines.StopAll();

    /// <summary>Stops one routine; an absent handle is ignored.</summary>
    public static void StopCoroutines(RoutineHandle? handle) => HostRun.Current.Routines.Stop(handle);
}
