namespace Engine;

/// <summary>What scripts and callers hold for a running routine: stop it, ask whether it finished, or yield it to wait for it.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Routine routine) { Routine = routine; }

    /// <summary>The running routine; cleared when it ends, so a held handle keeps neither the routine nor its owner alive.</summary>
    internal Routine? Routine { get; private set; }

    /// <summary>True once the routine finished, was stopped or failed.</summary>
    public bool IsDone => Routine == null || Routine.IsFinished;

    /// <summary>The component hosting the routine, or null once it ended.</summary>
    public Component? Owner => Routine is { IsFinished: false } r ? r.Owner : null;

    /// <summary>Stops the routine without running further steps.</summary>
    public void Stop() => Routine?.Stop();

    internal void Detach() => Routine = null;
}
