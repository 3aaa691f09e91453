/*
 * Measures one frame of updating about 10,000 running tweens in three mixes, against a plain loop
 * over the same eases. BenchmarkDotNet picks the setup whose Target names the benchmark. The tween
 * setups empty and size the shared static Tweens engine with Prepare, register endless tweens,
 * then step them with WarmUp. After that the three tween benchmarks share one body, a single
 * ManualUpdate, and differ only in what their setup left registered.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Tweening;

namespace Tweening.Bench;

/// <summary>
/// One frame of updating 10,000 running tweens. The baseline does the unavoidable part by hand (evaluate the same
/// eases and store the values), so the ratio shows what the library adds on top.
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmark
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    private readonly float[] values = new float[Count];
    private readonly float[] times = new float[Count];
    private readonly Ease[] eases = new Ease[Count];

    [GlobalSetup(Target = nameof(DirectEaseLoop))]
    public void SetupDirect()
    {
        for (int i = 0; i < Count; i++) eases[i] = EaseFor(i);
    }

    [GlobalSetup(Target = nameof(FloatTweens))]
    public void SetupFloats()
    {
        Prepare();
        for (int i = 0; i < Count; i++)
        {
            // A for variable is one variable for the whole loop. Without this copy the lambdas
            // would all see its final value, 10,000, and index past the end of values.
            int k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, DurationFor(k)).SetEase(EaseFor(k)).SetLoops(-1, LoopType.Yoyo);
        }
        WarmUp();
    }

    [GlobalSetup(Target = nameof(TransformMoves))]
    public void SetupMoves()
    {
        Prepare();
        var root = new Node("root");
        for (int i = 0; i < Count; i++)
            new Node("n", root.Transform).Transform.LocalMoveTo(new Vector3(i, 1, 0), DurationFor(i)).SetEase(EaseFor(i)).SetLoops(-1, LoopType.Yoyo);
        WarmUp();
    }

    [GlobalSetup(Target = nameof(MixedTweens))]
    public void SetupMixed()
    {
        Prepare();
        var root = new Node("root");
        var path = new[] { new Vector3(1, 2, 0), new Vector3(3, 0, 1), new Vector3(5, 1, 0) };
        // 2,000 nodes, each with a move, a path, a shake and a two-tween sequence: 10,000 tweens in all.
        for (int i = 0; i < Count / 5; i++)
        {
            var t = new Node("n", root.Transform).Transform;
            t.LocalRotateTo(new Vector3(0, 720, 0), 2f, RotateMode.FastBeyond360).SetLoops(-1);
            t.LocalMoveAlongPath(path, 1.5f, resolution: 10).SetLoops(-1, LoopType.Yoyo);
            t.ShakePosition(0.8f, 0.5f, 20).SetLoops(-1);
            Tweens.Sequence().Append(t.ScaleTo(1.5f, 0.4f)).AppendInterval(0.1f).Append(t.ScaleTo(1f, 0.4f)).SetLoops(-1);
        }
        WarmUp();
    }

    [Benchmark(Baseline = true)]
    public void DirectEaseLoop()
    {
        for (int i = 0; i < Count; i++)
        {
            float t = times[i] += Frame;
            // Subtracting 1 keeps the overshoot, and the chained assignment updates both the
            // stored time and the local: 1.01 becomes 0.01 in each.
            if (t >= 1f) times[i] = t -= 1f;
            values[i] = EaseCurves.Evaluate(eases[i], t);
        }
    }

    [Benchmark]
    public void FloatTweens() => Tweens.ManualUpdate(Frame, Frame);

    [Benchmark]
    public void TransformMoves() => Tweens.ManualUpdate(Frame, Frame);

    [Benchmark]
    public void MixedTweens() => Tweens.ManualUpdate(Frame, Frame);

    private static void Prepare()
    {
        Tweens.Clear();
        Tweens.Init(recycleAllByDefault: true, useSafeMode: true);
        Tweens.SetTweensCapacity(Count * 2);
    }

    // Start every tween so the measured frames are all steady state.
    private static void WarmUp()
    {
        // Ten frames are about 0.17 s, less than the shortest duration used here (0.4 s), so no
        // tween has reached its first turn.
        for (int i = 0; i < 10; i++) Tweens.ManualUpdate(Frame, Frame);
    }

    /// <summary>
    /// Cycles through enum values 1 to 35: i = 0 gives 1, 34 gives 35, 35 gives 1 again.
    /// </summary>
    private static Ease EaseFor(int i) => (Ease)(1 + i % 35);

    /// <summary>
    /// Seven durations from 0.5 s to 2 s in steps of 0.25 s, so loop ends are spread over different
    /// frames.
    /// </summary>
    private static float DurationFor(int i) => 0.5f + (i % 7) * 0.25f;
}
