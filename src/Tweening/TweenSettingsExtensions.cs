namespace Tweening;

/// <summary>Fluent settings and callbacks for every kind of tween; each returns the tween it was called on.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Sets the easing curve (<see cref="Ease.Unset"/> means the default curve).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.easeOvershootOrAmplitude = float.NaN;
        t.easePeriod = 0f;
        return t;
    }

    /// <summary>Sets the easing curve with the overshoot (back), amplitude (elastic) or blink count (flash).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.ease = ease;
        t.easeOvershootOrAmplitude = overshootOrAmplitude;
        t.easePeriod = 0f;
        return t;
    }

    /// <summary>Sets the easing curve with amplitude and period (elastic curves; the period is a fraction of the duration).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.ease = ease;
        t.easeOvershootOrAmplitude = amplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 endless) with the loop type.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        if (!t.CanConfigure(nameof(SetLoops))) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 endless), keeping the loop type.</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween => t.SetLoops(loops, t.loopType);

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.CanConfigure(nameof(SetDelay))) t.delay = Tween.Seconds(delay, nameof(SetDelay));
        return t;
    }

    /// <summary>Tags the tween with an id (a string or any object) by which it can be found and stopped.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Tags the tween with a target by which it can be found and stopped; safe mode kills it once an engine target is destroyed.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target.Set(target);
        return t;
    }

    /// <summary>With true the tween runs on unscaled time, unaffected by the game's time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>Whether the tween object is pooled for reuse once killed.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.isRecyclable = recyclable;
        return t;
    }

    /// <summary>Rounds the tweened values to whole numbers (colours and rotations are left as they are).</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener
    {
        t.snapping = snapping;
        return t;
    }

    /// <summary>Called once, when the tween first starts playing after its delay.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Called after every step of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    /// <summary>Called when the last loop completes.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Called when the tween is killed, also after it completes and is killed automatically.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }
}
