namespace Tweening;

/// <summary>A tween that drives one value (as opposed to a <see cref="Sequence"/> of tweens).</summary>
public abstract class Tweener : Tween
{
    internal bool snapping;

    /// <summary>True when values are rounded to whole numbers.</summary>
    public bool Snapping => snapping;

    internal override void ResetState()
    {
        base.ResetState();
        snapping = false;
    }

    /// <summary>The eased progress for a position in a loop: yoyo loops play mirrored, incremental loops add whole steps.</summary>
    internal float Progress(float position, int loop, bool incremental)
    {
        float t = duration > 0f ? position / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float e = EvaluateEase(t);
        return incremental && loopType == LoopType.Incremental ? e + loop : e;
    }

    /// <summary>True while playing a yoyo loop backwards.</summary>
    internal bool IsMirroredLoop(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;
}
