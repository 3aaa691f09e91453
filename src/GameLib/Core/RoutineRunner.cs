using System.Collections;
using Engine;

namespace GameLib;

/// <summary>Starts and stops the host's routines on the frame component; the host object hands it to every manager that runs routines.</summary>
public sealed class RoutineRunner
{
    private readonly Func<Component?> frameComponent;

    /// <summary>Creates the runner; <paramref name="frameComponent"/> gives the component the routines run on (absent before the stage is prepared).</summary>
    public RoutineRunner(Func<Component?> frameComponent) => this.frameComponent = frameComponent;

    /// <summary>Starts a routine on the frame component and returns its handle.</summary>
    public RoutineHandle Start(IEnumerator routine) => Host.StartRoutine(routine);

    /// <summary>Stops every routine running on the frame component.</summary>
    public void StopAll() => Host.StopAllRoutines();

    /// <summary>Stops one routine on the frame component; an absent handle is ignored.</summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle != null) Host.StopRoutine(handle);
    }

    private Component Host => frameComponent()
        ?? throw new InvalidOperationException("GameMgr has no frame component yet: host routines can run once the launch has prepared the stage node \"GameStage\".");
}
