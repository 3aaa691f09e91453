using BenchmarkDotNet.Attributes;
using Engine;
using Tweening;

namespace Tweening.Bench;

/// <summary>
/// Short-lived tweens as effects make them: 1,000 tweens created, run one frame and killed, then dropped. The
/// baseline makes a new object per tween; with recycling, killed tweens come back from the pool once the collector
/// has found them unreferenced (the price of handles that can never turn into another tween).
/// </summary>
[MemoryDiagnoser]
public class SpawnAndKillBenchmark
{
    private const int Count = 1_000;
    private const float Frame = 1f / 60f;
    private float value;

    [Params(false, true)]
    public bool Recycling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tweens.Clear();
        Tweens.Init(recycleAllByDefault: Recycling, useSafeMode: true);
        Tweens.SetTweensCapacity(Count * 2);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void SpawnRunKill()
    {
        for (int i = 0; i < Count; i++)
            Tweens.To(this, static o => ((SpawnAndKillBenchmark)o).value, static (o, v) => ((SpawnAndKillBenchmark)o).value = v, 1f, 0.5f);
        Tweens.ManualUpdate(Frame, Frame);
        Tweens.KillAll();
        Tweens.ManualUpdate(Frame, Frame);
    }
}
