using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>A fresh engine world on a manual clock and a clean tween library for every test.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected TweenTestBase(double frameSeconds = 0.25)
    {
        Clock = new ManualClock(frameSeconds);
        EngineLoop.Reset(Clock);
        Tweens.Clear();
    }

    protected ManualClock Clock { get; }

    /// <summary>Runs engine frames (the tween driver updates in each).</summary>
    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    public void Dispose()
    {
        Tweens.Clear();
        GC.SuppressFinalize(this);
    }
}
