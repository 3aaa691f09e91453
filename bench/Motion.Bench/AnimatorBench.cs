/*
 * Measures what many layered animators cost per frame while they keep switching states. Run builds
 * 200 small node trees that share one controller from Controller, then hands a local Frame
 * function to Measure.Frames. Frame changes the "speed" parameter, which triggers the transitions,
 * and steps the engine. The node names made in Run must match the curve paths in Controller, or
 * the clips have nothing to move.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Bench.Motion;

/// <summary>200 animators with 3 layers each (six animated nodes, cross-fading states): frame time against the 1 ms budget.</summary>
internal static class AnimatorBench
{
    public static void Run()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var controller = Controller();
        var animators = new Animator[200];
        for (int i = 0; i < animators.Length; i++)
        {
            var root = new Node("model" + i);
            // Parents must be listed before their children, because Find looks up the parent among
            // nodes already made. For "hips/spine/head" it finds "hips/spine" and adds "head".
            foreach (var part in new[] { "hips", "hips/spine", "hips/spine/head", "hips/legL", "hips/legR", "hips/spine/arm" })
            {
                int slash = part.LastIndexOf('/');
                var parent = slash < 0 ? root.Transform : root.Transform.Find(part[..slash])!;
                _ = new Node(part[(slash + 1)..], parent);
            }
            animators[i] = root.AddComponent<Animator>();
            animators[i].Controller = controller;
        }
        int frame = 0;
        void Frame()
        {
            frame++;
            // The integer division flips the speed every 45 frames, or 0.75 s at 60 frames a
            // second. Adding i staggers the flips: animator 0 changes at frame 45, animator 1 at
            // frame 44, so the load is spread over the frames.
            for (int i = 0; i < animators.Length; i++) animators[i].SetFloat("speed", ((frame + i) / 45) % 2 == 0 ? 1f : 0f);
            EngineLoop.Step();
        }
        // 120 warm-up frames take every animator through at least two flips, so both transitions
        // have been triggered before timing starts.
        var (mean, max, bytes) = Measure.Frames(Frame, 120, 600);
        Console.WriteLine($"animators: {animators.Length} animators x {controller.Layers.Count} layers: {mean:F3} ms per frame (budget 1 ms, ratio {mean / 1:F2}), slowest {max:F2} ms, {bytes:F0} bytes allocated per frame");
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("humanoid");
        c.AddParameter("speed", AnimatorParameterType.Float);
        // One row per layer, so the loop count below must match. The rows don't overlap: each of
        // the six nodes is driven by a single layer.
        string[][] parts = [["hips", "hips/legL", "hips/legR"], ["hips/spine", "hips/spine/arm"], ["hips/spine/head"]];
        for (int l = 0; l < 3; l++)
        {
            var layer = c.AddLayer("layer" + l);
            layer.Weight = l == 0 ? 1 : 0.6f;
            var idle = new AnimationClip("idle" + l) { Loop = true };
            var walk = new AnimationClip("walk" + l) { Loop = true };
            foreach (var p in parts[l])
            {
                // The curve ends on its starting value, so the two-second loop repeats without a
                // jump.
                idle.SetCurves(p, AnimatedProperty.LocalRotation, AnimationCurve.Linear((0, 0), (1, 5), (2, 0)), null, null);
                walk.SetCurves(p, AnimatedProperty.LocalRotation, AnimationCurve.Linear((0, -30), (0.5f, 30), (1, -30)), AnimationCurve.Linear((0, 0), (1, 10)), null);
                walk.SetCurves(p, AnimatedProperty.LocalPosition, null, AnimationCurve.Linear((0, 0), (0.25f, 0.1f), (0.5f, 0), (0.75f, 0.1f), (1, 0)), null);
            }
            layer.AddState("idle", idle);
            layer.AddState("walk", walk);
            // Speed is only ever 0 or 1, so the 0.5 threshold makes exactly one of the two
            // conditions true at a time.
            var toWalk = layer.AddTransition("idle", "walk", new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f)); toWalk.Duration = 0.25f;
            var toIdle = layer.AddTransition("walk", "idle", new AnimatorCondition("speed", AnimatorConditionMode.Less, 0.5f)); toIdle.Duration = 0.25f;
        }
        return c;
    }
}
