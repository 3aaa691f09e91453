using System.Collections;
using Engine;

namespace GameLib;

/// <summary>Starts and stops routines on the game manager's frame component.</summary>
public static class GameCoroutine
{
    /// <summary>Starts a routine on the game manager and returns its handle.</summary>
    public static RoutineHandle StartCoroutine(IEnumerator routine) => GameMgr.Instance.StartCoroutine(routine);

    /// <summary>Stops every routine running on the game manager.</summary>
    public static void StopAllCoroutines() => GameMgr.Instance.StopAllCoroutines();

    /// <summary>Stops one routine; an absent handle is ignored.</summary>
    public static void StopCoroutines(RoutineHandle? handle) => GameMgr.Instance.StopCoroutines(handle);
}
