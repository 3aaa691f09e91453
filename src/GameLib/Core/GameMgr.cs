using System.Collections;
using Engine;

namespace GameLib;

/// <summary>The game manager: the launch sequence, the restart, the per-frame step and the host's routines.</summary>
public sealed partial class GameMgr
{
    /// <summary>The current run's GameMgr (made by the host object on first use).</summary>
    public static GameMgr Instance => HostRun.Current.GameMgr;

    private readonly HostRun host;

    /// <summary>Creates the game manager of a run; the host object supplies the other managers and the routine runner.</summary>
    internal GameMgr(HostRun host) => this.host = host;

    /// <summary>The frame component on the stage node; absent until the first launch has prepared the stage.</summary>
    public GameEngine? gameEnv;
    /// <summary>True once the launch has started the scripts; false again while restarting.</summary>
    public bool isGameRun;
    /// <summary>The simulated launch progress; while above 0 the per-frame step advances it and shows it.</summary>
    public float launchProcess;

    /// <summary>Starts a routine on the frame component and returns its handle.</summary>
    public RoutineHandle StartCoroutine(IEnumerator routine) => host.Routines.Start(routine);

    /// <summary>Stops every routine running on the frame component.</summary>
    public void StopAllCoroutines() => host.Routines.StopAll();

    /// <summary>Stops one routine on the frame component; an absent handle is ignored.</summary>
    public void StopCoroutines(RoutineHandle? handle) => host.Routines.Stop(handle);

    /// <summary>The per-frame step: the simulated launch progress, then, once the game runs, the scripts, pool, effects and audio.</summary>
    public void Update()
    {
        if (launchProcess > 0) AdvanceLaunchProgress();
        if (!isGameRun) return;
        host.Lua.Update();
        host.Pool.Update();
        host.Effects.Update();
        host.Audio.Update();
    }

    /// <summary>The after-frame step; nothing runs there.</summary>
    public void LateUpdate() { }

    // Rises fast to one half, slowly after, and stops just past 0.96.
    private void AdvanceLaunchProgress()
    {
        if (launchProcess <= 0.96f) launchProcess += launchProcess <= 0.5f ? 0.01f : 0.001f;
        host.LaunchView.SetProgress(launchProcess);
    }
}
