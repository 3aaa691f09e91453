namespace Tweening;

/// <summary>Tweens one value of type T (float, double, Vector2/3/4, Color or Quaternion) from its value at start to an end value.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    internal ValueAccessor<T> accessor;
    private readonly ValueOps<T> ops = ValueOps<T>.Instance;
    private T startValue, endValue;
    private bool hasFrom, isRelative;

    /// <summary>The value at the start (read when the tween starts unless set with <see cref="From"/>).</summary>
    public T StartValue => startValue;

    /// <summary>The value at the end (relative end values are resolved when the tween starts).</summary>
    public T EndValue => endValue;

    /// <summary>Starts from <paramref name="fromValue"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        if (!CanConfigure(nameof(From))) return this;
        startValue = fromValue;
        hasFrom = true;
        if (setImmediately) accessor.Write(snapping ? ops.Snap(fromValue) : fromValue);
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (CanConfigure(nameof(SetRelative))) isRelative = relative;
        return this;
    }

    /// <summary>Replaces the end value, also while the tween runs.</summary>
    public Tweener<T> ChangeEndValue(T newEndValue)
    {
        endValue = isRelative && startupDone ? ops.Add(startValue, newEndValue) : newEndValue;
        return this;
    }

    internal void Setup(T end, float seconds)
    {
        endValue = end;
        duration = Seconds(seconds, "duration");
    }

    internal override bool Startup()
    {
        if (!hasFrom) startValue = accessor.Get();
        if (isRelative) endValue = ops.Add(startValue, endValue);
        return true;
    }

    internal override void ApplyAt(float position, int loop, bool fireCallbacks)
    {
        var v = ops.Lerp(startValue, endValue, Progress(position, loop, true));
        accessor.Write(snapping ? ops.Snap(v) : v);
    }

    internal override void ResetState()
    {
        base.ResetState();
        accessor.Clear();
        startValue = endValue = default;
        hasFrom = isRelative = false;
    }

    internal override void DropCallbacks()
    {
        base.DropCallbacks();
        accessor.Clear();
    }

    internal override void ReturnToPool() => TweenPool<Tweener<T>>.Return(this);
}
