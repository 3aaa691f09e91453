/*
 * Exercises animation playback from single curves up to layered controllers: posing, state
 * changes, cross-fades, events, error reports and allocation. Most tests build a controller from
 * small clips that move only x, attach it through a shared helper, move time on, and read the
 * node's x to learn which state plays and with what weight. Time moves either through the engine
 * loop, at 0.1 s a step, or directly through Advance with a chosen number of seconds. The expected
 * numbers depend on those step sizes, so changing the clock interval breaks them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Render;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Runs before each test case, as xUnit creates a new instance for each. The 0.1 s interval is
    /// what the step counts in the tests are worked out from.
    /// </summary>
    public AnimatorTests()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        Log.ConsoleEnabled = false;
    }

    /// <summary>A clip moving x linearly from a to b over its length.</summary>
    private static AnimationClip MoveX(string name, float a, float b, float length = 1f, bool loop = false)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        // The empty path addresses the animator's own node, and channel 0 is x. The last key sits
        // at the given length, which thereby becomes the clip's length.
        clip.SetCurve("", AnimatedProperty.LocalPosition, 0, AnimationCurve.Linear((0, a), (length, b)));
        return clip;
    }

    /// <summary>
    /// Assigning the controller enters the first added state and applies its pose, so callers can
    /// read x before any time has passed. States and parameters are therefore added before this
    /// call.
    /// </summary>
    private static (Animator animator, AnimatorLayer layer) Setup(AnimatorController controller)
    {
        var node = new Node("model");
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, controller.Layers[0]);
    }

    private static float X(Animator a) => a.Transform.LocalPosition.X;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 4f)]
    public void Curves_hold_their_ends_and_interpolate_between_keys(float t, float expected)
    {
        // Times outside the keys return the nearest end value: -1 gives 0. Between keys the value
        // is proportional, so 0.5 gives 5 on the way from 0 to 10.
        var curve = AnimationCurve.Linear((0, 0), (1, 10), (2, 10), (3, 4));
        Assert.Equal(expected, curve.Evaluate(t), 4);
        // Flat tangents ease in and out: the middle is reached exactly, the quarter later than linear.
        var eased = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, eased.Evaluate(0.5f), 4);
        // Only "below linear" is required here; a cubic ease of 3t² − 2t³ would give about 0.156
        // at a quarter.
        Assert.True(eased.Evaluate(0.25f) < 0.25f);
    }

    [Fact]
    public void Clip_drives_position_rotation_scale_and_material_values()
    {
        var node = new Node("prop");
        var child = new Node("lid", node.Transform);
        var sprite = child.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip("open") { Loop = false };
        // A null curve leaves its channel undriven, so this clip never writes x or z of the
        // position.
        clip.SetCurves("", AnimatedProperty.LocalPosition, null, AnimationCurve.Linear((0, 0), (2, 4)));  // y only
        clip.SetCurves("lid", AnimatedProperty.LocalRotation, null, AnimationCurve.Linear((0, 0), (2, 90)));
        clip.SetCurves("lid", AnimatedProperty.LocalScale, AnimationCurve.Linear((0, 1), (2, 3)), null, null);
        clip.SetMaterialCurves("lid", "_FillPhase", AnimationCurve.Linear((0, 0), (2, 1)));
        // The four curves are red, green, blue and alpha. Only green changes, from 1 to 0 over two
        // seconds, so it is 0.5 at one second.
        clip.SetMaterialCurves("lid", "_Color", AnimationCurve.Constant(1), AnimationCurve.Linear((0, 1), (2, 0)), AnimationCurve.Constant(0), AnimationCurve.Constant(1));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("open", clip);
        // Set before the animator exists, so that x = 7 is the value the clip must leave alone.
        node.Transform.LocalPosition = new Vector3(7, 0, 0);
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        Assert.Equal(2f, clip.Length);

        // One second is half of the two-second clip, so every linear curve is half way: y 2,
        // rotation 45 degrees, x scale 2, fill 0.5.
        animator.Advance(1f);
        Assert.Equal(new Vector3(7, 2, 0), node.Transform.LocalPosition);               // x keeps its rest value
        // Rotations are compared by the angle between them, since quaternion components carry
        // rounding error.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 45, 0), child.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 1, 1), child.Transform.LocalScale);
        Assert.Equal(0.5f, sprite.Material.GetFloat("_FillPhase"), 4);
        Assert.Equal(new Color(1, 0.5f, 0, 1), sprite.Material.GetColor("_Color"));
        animator.Advance(5f);                                                           // one-shot: holds the last pose
        Assert.Equal(new Vector3(7, 4, 0), node.Transform.LocalPosition);
        // 1 s + 5 s = 6 s over a length of 2 s gives 3: normalized time is not clamped at the end
        // of a one-shot clip, although the pose is.
        Assert.Equal(3f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);          // ... while its time goes on
    }

    [Fact]
    public void Play_by_name_or_hash_at_a_normalized_time_and_state_info()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState("idle", MoveX("idle", 0, 0, 2, loop: true));
        layer.AddState("walk", MoveX("walk", 0, 10, 2, loop: true));
        layer.AddState("attack", MoveX("attack", 0, -4, 0.5f));
        var (animator, _) = Setup(controller);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));

        // The last argument is a share of the clip, not seconds: 0.25 of the way from 0 to 10 puts
        // x at 2.5.
        Assert.True(animator.Play("walk", 0, 0.25f));
        Assert.Equal(2.5f, X(animator), 4);                         // applied at once
        var info = animator.GetCurrentStateInfo(0);
        Assert.Equal(Animator.NameHash("walk"), info.NameHash);
        Assert.True(info.Loop);
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);

        // 0.3 s of a 2 s clip adds 0.15 to the starting 0.25.
        EngineLoop.Step(); EngineLoop.Step(); EngineLoop.Step();     // 0.3 s more
        Assert.Equal(0.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        for (int i = 0; i < 20; i++) EngineLoop.Step();               // 2 s: one loop on
        // Normalized time counts completed loops in its whole part; only the fraction, 0.4,
        // selects the pose, hence x = 4 below.
        Assert.Equal(1.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(4f, X(animator), 3);                           // 0.4 of the way through the loop

        Assert.True(animator.Play(Animator.NameHash("attack")));
        Assert.False(animator.GetCurrentStateInfo(0).Loop);
        // Six steps are 0.6 s on a 0.5 s one-shot, so time passes 1 while x stays at the last
        // key's -4.
        for (int i = 0; i < 6; i++) EngineLoop.Step();
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 1f);
        Assert.Equal(-4f, X(animator), 4);

        Assert.False(animator.Play("fly"));                             // missing: nothing changes
        Assert.True(animator.GetCurrentStateInfo(0).IsName("attack"));
        Assert.False(animator.HasState(0, Animator.NameHash("fly")));
        // Layer 5 does not exist; asking for it yields a default value instead of an exception.
        Assert.Equal(default, animator.GetCurrentStateInfo(5));
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_state_to_the_new_over_its_length()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        // Both clips hold a constant x, so x shows the fade weight directly: x = -10 + 20 ×
        // weight.
        layer.AddState("left", MoveX("left", -10, -10, 1, loop: true));
        layer.AddState("right", MoveX("right", 10, 10, 1, loop: true));
        var (animator, _) = Setup(controller);
        Assert.Equal(-10f, X(animator));
        Assert.True(animator.CrossFade("right", 1f, 0, 0f));
        Assert.True(animator.IsInTransition(0));
        // The target becomes the current state as soon as the fade starts; the old one stays
        // readable as the previous state until the fade ends.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("right"));
        Assert.True(animator.GetPreviousStateInfo(0).IsName("left"));
        var xs = new List<float>();
        // The fade takes ten steps, and entry i is taken after i + 1 steps, so index 4 is 0.5 s.
        // The two extra steps make sure that the fade is over before the checks below.
        for (int i = 0; i < 12; i++) { EngineLoop.Step(); xs.Add(X(animator)); }
        Assert.Equal(-8f, xs[0], 3);     // 0.1 s of 1 s
        Assert.Equal(0f, xs[4], 3);      // half way
        Assert.Equal(10f, xs[9], 3);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(default, animator.GetPreviousStateInfo(0));
    }

    [Fact]
    public void Transitions_follow_parameters_exit_times_and_triggers()
    {
        var controller = new AnimatorController();
        controller.AddParameter("speed", AnimatorParameterType.Float);
        controller.AddParameter("jump", AnimatorParameterType.Trigger);
        controller.AddParameter("dead", AnimatorParameterType.Bool);
        controller.AddParameter("weapon", AnimatorParameterType.Int);
        var layer = controller.AddLayer("Base");
        layer.AddState("idle", MoveX("idle", 0, 0, 1, loop: true));
        layer.AddState("run", MoveX("run", 1, 1, 1, loop: true));
        layer.AddState("jump", MoveX("jump", 2, 2, 0.5f));
        layer.AddState("die", MoveX("die", 3, 3, 1));
        layer.AddState("aim", MoveX("aim", 4, 4, 1, loop: true));
        layer.AddTransition("idle", "run", new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f));
        layer.AddTransition("run", "idle", new AnimatorCondition("speed", AnimatorConditionMode.Less, 0.5f));
        layer.AddTransition(null, "jump", new AnimatorCondition("jump", AnimatorConditionMode.If));
        // With no condition, the exit time alone triggers this transition.
        layer.AddTransition("jump", "idle").HasExitTime = true;                   // back once the jump is over
        layer.AddTransition(null, "die", new AnimatorCondition("dead", AnimatorConditionMode.If));
        layer.AddTransition("idle", "aim", new AnimatorCondition("weapon", AnimatorConditionMode.Equals, 2));
        var (animator, _) = Setup(controller);
        // First throws when the current state is none of the five, so an unexpected state fails
        // the test as well.
        string State() => new[] { "idle", "run", "jump", "die", "aim" }.First(n => animator.GetCurrentStateInfo(0).IsName(n));

        // Rows run in order on one animator, and each starts from the state and parameters the
        // previous row left, so they cannot be reordered freely. Speed is back at 0 before the
        // jump, for example, which keeps idle from moving on to run afterwards.
        var steps = new (Action act, int frames, string expected)[]
        {
            (() => { }, 3, "idle"),
            (() => animator.SetFloat("speed", 1), 1, "run"),
            (() => animator.SetFloat("speed", 0), 1, "idle"),
            (() => animator.SetTrigger("jump"), 1, "jump"),
            (() => { }, 3, "jump"),                                 // trigger used up: no restart
            (() => { }, 3, "idle"),                                 // past the exit time of the one-shot jump
            (() => animator.SetInteger("weapon", 1), 2, "idle"),
            (() => animator.SetInteger("weapon", 2), 1, "aim"),
            (() => animator.SetBool("dead", true), 1, "die"),
            (() => { }, 5, "die"),                                  // a bool from any state does not restart its own state
        };
        foreach (var (act, frames, expected) in steps)
        {
            act();
            for (int i = 0; i < frames; i++) EngineLoop.Step();
            Assert.Equal(expected, State());
        }
        // Reading a trigger as a bool shows whether it is still pending; taking the transition has
        // cleared it.
        Assert.False(animator.GetBool("jump"));
        // Five steps of 0.1 s after the step that entered the one-second die clip give 0.5. A
        // restart caused by the bool that is still true would give less.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Looping_exit_time_fires_at_each_pass_and_blends_with_a_fade()
    {
        var controller = new AnimatorController();
        controller.AddParameter("go", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        layer.AddState("a", MoveX("a", 0, 0, 1, loop: true));
        layer.AddState("b", MoveX("b", 10, 10, 1, loop: true));
        var t = layer.AddTransition("a", "b", new AnimatorCondition("go", AnimatorConditionMode.If));
        // The exit point recurs once per loop, at 0.75, 1.75 and so on. A condition that turns
        // true at 0.9 therefore has to wait for 1.75.
        t.HasExitTime = true; t.ExitTime = 0.75f; t.Duration = 0.2f; t.Offset = 0.5f;
        var (animator, _) = Setup(controller);
        for (int i = 0; i < 9; i++) EngineLoop.Step();       // 0.9: past 0.75 with the condition false
        animator.SetBool("go", true);
        for (int i = 0; i < 5; i++) EngineLoop.Step();       // 1.4: not yet at 1.75
        Assert.True(animator.GetCurrentStateInfo(0).IsName("a"));
        for (int i = 0; i < 4; i++) EngineLoop.Step();       // 1.8: passed 1.75
        Assert.True(animator.GetCurrentStateInfo(0).IsName("b"));
        // This is exactly the Offset: the step that takes the transition does not advance the new
        // state, even though it ran 0.05 s past the exit point.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        EngineLoop.Step();
        // One step of 0.1 s is half of the fade between the constants 0 and 10.
        Assert.Equal(5f, X(animator), 3);                    // half way through the 0.2 s fade
    }

    [Fact]
    public void Layers_override_by_weight_and_speeds_multiply()
    {
        var controller = new AnimatorController();
        controller.AddParameter("rate", AnimatorParameterType.Float, 1f);
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("walk", MoveX("walk", 0, 10, 1, loop: true)).SpeedParameter = "rate";
        var upper = controller.AddLayer("Upper");
        upper.Weight = 0.5f;
        upper.AddState("hold", MoveX("hold", 20, 20, 1, loop: true));
        var grow = new AnimationClip("grow") { Loop = true };
        // This clip writes only scale, so its layer does not disturb the x values that the other
        // two layers blend.
        grow.SetCurves("", AnimatedProperty.LocalScale, AnimationCurve.Constant(2), AnimationCurve.Constant(2), AnimationCurve.Constant(2));
        controller.AddLayer("Scale").AddState("grow", grow);
        var (animator, _) = Setup(controller);
        Assert.Equal(3, animator.LayerCount);

        animator.Advance(0.2f);
        // After 0.2 s the base layer gives x = 2; the upper layer's constant 20 at weight 0.5
        // brings it to 11.
        Assert.Equal((2f + 20f) / 2, X(animator), 3);          // upper layer half over the base
        Assert.Equal(new Vector3(2), animator.Transform.LocalScale);
        animator.SetLayerWeight(1, 0);
        animator.SetFloat("rate", 2);
        animator.Speed = 0.5f;
        // Adds 0.2 s of clip time to the earlier 0.2 s. At 0.4 the base clip gives x = 4, and the
        // upper layer, now at weight 0, adds nothing.
        animator.Advance(0.2f);                                   // 0.2 s × 0.5 × 2 more
        Assert.Equal(4f, X(animator), 3);
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Speed);
        animator.SetLayerWeight(1, 1);
        // A zero advance applies the new weight without moving time; at weight 1 the upper layer
        // replaces the base completely.
        animator.Advance(0);
        Assert.Equal(20f, X(animator), 3);
    }

    /// <summary>
    /// Sits on the same node as the animator and is called through the interface, beside the
    /// EventRaised subscribers. Each entry joins name and integer, so an event without an integer
    /// reads "start:0".
    /// </summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(Animator animator, AnimationEvent e) => Names.Add(e.Name + ":" + e.IntParameter);
    }

    [Fact]
    public void Events_are_raised_once_each_time_playback_passes_them()
    {
        var clip = MoveX("step", 0, 1, 1, loop: true);
        // The events are added out of time order, yet must be raised in the order playback reaches
        // them.
        clip.AddEvent(new AnimationEvent(0.5f, "foot", IntParameter: 2));
        clip.AddEvent(new AnimationEvent(0f, "start"));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("step", clip);
        var node = new Node("walker");
        var log = node.AddComponent<EventLog>();
        var animator = node.AddComponent<Animator>();
        var raised = new List<float>();
        // Subscribed before the controller is assigned, so that no early event escapes the count.
        animator.EventRaised += (a, e) => raised.Add(e.Time);
        animator.Controller = controller;
        animator.Play("step");
        // The event at time 0 must fire although playback starts on it rather than crossing it.
        animator.Advance(0.4f);
        Assert.Equal(new[] { "start:0" }, log.Names);
        animator.Advance(0.2f);
        animator.Advance(0.6f);                                  // passes the loop start
        // Goes from 1.2 to 3.2 and so passes foot at 1.5, start at 2, foot at 2.5 and start at 3,
        // in that order.
        animator.Advance(2.0f);                                  // two more loops in one step
        Assert.Equal(new[] { "start:0", "foot:2", "start:0", "foot:2", "start:0", "foot:2", "start:0" }, log.Names);
        Assert.Equal(7, raised.Count);
    }

    [Fact]
    public void Missing_names_are_reported_and_ignored()
    {
        var messages = new List<string>();
        LogCallback listen = (m, _, _) => messages.Add(m);
        // The log event is static, so the finally block must unsubscribe; otherwise the listener
        // would outlive this test and keep collecting messages.
        Log.MessageReceived += listen;
        try
        {
            var controller = new AnimatorController();
            var layer = controller.AddLayer("Base");
            var clip = new AnimationClip("broken");
            clip.SetCurves("no/such/child", AnimatedProperty.LocalPosition, AnimationCurve.Constant(1));
            clip.SetMaterialCurves("", "_Glow", AnimationCurve.Constant(1)); // the node has no renderer
            layer.AddState("s", clip);
            // Naming an unknown target does not throw here; it is only reported in the log.
            layer.AddTransition("s", "nowhere");
            var (animator, _) = Setup(controller);
            // This first call produces the one message. It has to come before the measurement,
            // because building the message allocates.
            animator.SetFloat("speed", 2);
            // The counter covers only the current thread, so work on other threads does not affect
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) animator.SetFloat("speed", 3);   // reported once, then quietly ignored
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0f, animator.GetFloat("speed"));
            animator.Advance(1);
            Assert.Equal(Vector3.Zero, animator.Transform.LocalPosition);
            // Eleven calls with the unknown name must leave exactly one message.
            Assert.Single(messages, m => m.Contains("no parameter 'speed'"));
            Assert.Contains(messages, m => m.Contains("'no/such/child'"));
            Assert.Contains(messages, m => m.Contains("no renderer"));
            Assert.Contains(messages, m => m.Contains("missing state 'nowhere'"));
            Assert.Throws<ArgumentException>(() => layer.AddState("s"));
            // Scale has channels 0 to 2, so 3 is out of range; a bad channel or a duplicate state
            // name throws, unlike the missing names above.
            Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetCurve("", AnimatedProperty.LocalScale, 3, null));
        }
        finally { Log.MessageReceived -= listen; }
    }

    [Fact]
    public void Steady_state_updates_allocate_nothing()
    {
        var controller = new AnimatorController();
        controller.AddParameter("speed", AnimatorParameterType.Float);
        // Three layers at partial weight, each switching between a position clip and a rotation
        // clip, bring blending, fades, conditions and exit times into the measured frames.
        for (int l = 0; l < 3; l++)
        {
            var layer = controller.AddLayer("L" + l);
            layer.Weight = 0.7f;
            var a = layer.AddState("a", MoveX("a" + l, 0, 5, 1, loop: true));
            var rot = new AnimationClip("r" + l) { Loop = true };
            rot.SetCurves("", AnimatedProperty.LocalRotation, null, AnimationCurve.Linear((0, 0), (1, 360)));
            layer.AddState("b", rot);
            var t = layer.AddTransition("a", "b", new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f)); t.Duration = 0.3f;
            var back = layer.AddTransition("b", "a"); back.HasExitTime = true; back.Duration = 0.3f;
        }
        // The animators share one controller, and ToList creates them now, so their setup is not
        // measured.
        var animators = Enumerable.Range(0, 20).Select(_ => Setup(controller).animator).ToList();
        // Runs the states and fades before measuring, so that first-use allocations are already
        // done. Only the first animator receives speed changes here.
        for (int i = 0; i < 30; i++) { animators[0].SetFloat("speed", i % 10 < 5 ? 1 : 0); EngineLoop.Step(); }
        int frame = 0;
        Assert.Equal(0, SteadyState.AllocatedBytes(60, () =>
        {
            // Speed is on for five frames and off for five, which keeps transitions happening. The
            // foreach runs over a List, whose enumerator is a struct, so the loop itself allocates
            // nothing.
            foreach (var a in animators) { a.SetFloat("speed", frame % 10 < 5 ? 1 : 0); a.Advance(0.05f); }
            frame++;
        }));
    }
}
