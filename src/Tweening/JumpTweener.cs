using System.Numerics;

namespace Tweening;

/// <summary>
/// Moves a position to an end point in a number of hops: the ground move follows the ease, each hop is a parabola
/// of the given height above it, evenly spaced in time.
/// </summary>
public sealed class JumpTweener : Tweener
{
    internal ValueAccessor<Vector3> accessor;
    private Vector3 startValue, endValue;
    private float jumpPower;
    private int numJumps;

    /// <summary>Where the jumps end.</summary>
    public Vector3 EndValue => endValue;

    internal void Setup(Vector3 end, float power, int jumps, float seconds)
    {
        endValue = end;
        jumpPower = power;
        numJumps = Math.Max(1, jumps);
        duration = Seconds(seconds, "duration");
    }

    internal override bool Startup()
    {
        startValue = accessor.Get();
        return true;
    }

    internal override void ApplyAt(float position, int loop, bool fireCallbacks)
    {
        float t = duration > 0f ? position / duration : 1f;
        if (IsMirroredLoop(loop)) t = 1f - t;
        var v = Vector3.Lerp(startValue, endValue, Progress(position, loop, false));
        float hop = t * numJumps;
        float f = hop - MathF.Floor(hop);
        if (t < 1f) v.Y += 4f * jumpPower * f * (1f - f);
        accessor.Write(snapping ? ValueOps<Vector3>.Instance.Snap(v) : v);
    }

    internal override void ResetState()
    {
        base.ResetState();
        accessor.Clear();
        startValue = endValue = Vector3.Zero;
    }

    internal override void ReturnToPool() => TweenPool<JumpTweener>.Return(this);
}
