/*
 * Tests the per-frame work of GameEngine without running a launch: the simulated progress, and the
 * routines that GameCoroutine and GameMgr start on it. AddFrameComponent does the wiring a launch
 * would otherwise do, and must run before a routine starts. LaunchViewTestExtensions opens the
 * launch view for tests here and elsewhere in the project.
 */
using System.Collections;
using Engine;

namespace GameLib.Tests.Core;

public class FrameStepTests
{
    /// <summary>
    /// Setting gameEnv is what gives host routines an owner. Without it StartCoroutine throws, as a
    /// test below shows.
    /// </summary>
    private static GameEngine AddFrameComponent()
    {
        var stage = new Node("GameStage");
        var env = stage.AddComponent<GameEngine>();
        GameMgr.Instance.gameEnv = env;
        GlobalVar.GameStage = stage.Transform;
        return env;
    }

    [Fact]
    public void The_simulated_progress_rises_fast_to_one_half_then_slowly_and_stops_just_past_0_96()
    {
        using var world = new BootWorld();
        AddFrameComponent();
        var view = LaunchViewMgr.Instance;
        view.StartRoutineless();
        var game = GameMgr.Instance;
        // A value above zero starts the simulation, as zero shows no progress. The next frame adds
        // 0.01, and the view shows the result times 100, here 2.
        game.launchProcess = 0.01f;

        world.Step();
        Assert.Equal(0.02f, game.launchProcess, 5);
        Assert.Equal(2f, view.view!.ProgressValue, 3);

        var seen = new List<float>();
        for (int i = 0; i < 1200; i++) { world.Step(); seen.Add(game.launchProcess); }
        int half = seen.FindIndex(p => p > 0.5f);
        // Rising by 0.01 from 0.02, the value reaches 0.5 at about index 47. The range allows for
        // float rounding.
        Assert.InRange(half, 46, 50);
        Assert.Equal(0.001f, seen[half + 1] - seen[half], 4);
        Assert.InRange(seen[^1], 0.96f, 0.9625f);
        // Equal values 199 frames apart show that the progress has stopped and is not just slow.
        Assert.Equal(seen[^1], seen[^200]);
        Assert.Equal(seen[^1] * 100, view.view.ProgressValue, 3);
    }

    [Fact]
    public void No_progress_is_shown_while_it_is_zero()
    {
        using var world = new BootWorld();
        AddFrameComponent();
        LaunchViewMgr.Instance.StartRoutineless();
        world.Step(3);
        Assert.False(LaunchViewMgr.Instance.view!.ProgressVisible);
    }

    [Fact]
    public void Host_routines_need_the_frame_component()
    {
        using var world = new BootWorld();
        Assert.Throws<InvalidOperationException>(() => GameCoroutine.StartCoroutine(Steps(new List<int>())));
    }

    [Fact]
    public void Host_routines_run_on_the_frame_component_and_survive_scene_loads()
    {
        using var world = new BootWorld();
        var env = AddFrameComponent();
        // The routine lives on this component, so its node has to outlast the scene load for the
        // ticks to go on.
        SceneManager.DontDestroyOnLoad(env.Node);
        var ticks = new List<int>();
        var handle = GameCoroutine.StartCoroutine(Steps(ticks));
        Assert.Same(env, handle.Owner);
        SceneManager.LoadScene("Next");
        world.Step(2);
        // Tick 0 comes at the start, before any step, and the two steps add 1 and 2.
        Assert.Equal([0, 1, 2], ticks);

        // Stopping null is accepted and must not throw.
        GameCoroutine.StopCoroutines(null);
        GameCoroutine.StopCoroutines(handle);
        world.Step(2);
        Assert.Equal([0, 1, 2], ticks);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Stopping_all_host_routines_ends_every_one()
    {
        using var world = new BootWorld();
        AddFrameComponent();
        var a = GameCoroutine.StartCoroutine(Steps(new List<int>()));
        var b = GameMgr.Instance.StartCoroutine(Steps(new List<int>()));
        GameCoroutine.StopAllCoroutines();
        Assert.True(a.IsDone && b.IsDone);
    }

    /// <summary>
    /// Never ends by itself, so a finished handle proves that it was stopped.
    /// </summary>
    private static IEnumerator Steps(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }
}

internal static class LaunchViewTestExtensions
{
    /// <summary>Opens the launch view by running its routine to the end.</summary>
    public static void StartRoutineless(this LaunchViewMgr mgr)
    {
        var open = mgr.OpenView();
        // Yielded values are ignored and no frame passes, so this would spin forever if OpenView
        // waited for something that only a frame can bring.
        while (open.MoveNext()) { }
    }
}
