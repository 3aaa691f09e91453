using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>Entry point of the tweening library: settings, creating tweens and sequences, and finding, stopping or completing them.</summary>
public static class Tweens
{
    private static Ease defaultEase = Ease.OutQuad;

    /// <summary>Curve used by tweens whose ease is <see cref="Ease.Unset"/> (OutQuad unless changed).</summary>
    public static Ease DefaultEaseType
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Whether new tweens are killed when they complete (true by default).</summary>
    public static bool DefaultAutoKill { get; set; } = true;
    /// <summary>Whether new tweens play at once (true by default).</summary>
    public static bool DefaultAutoPlay { get; set; } = true;
    /// <summary>Whether killed tweens are pooled and reused (off until <see cref="Init"/> turns it on).</summary>
    public static bool DefaultRecyclable { get; set; }
    /// <summary>Loop type of new tweens.</summary>
    public static LoopType DefaultLoopType { get; set; } = LoopType.Restart;
    /// <summary>When on, tweens whose target was destroyed are killed instead of written to.</summary>
    public static bool UseSafeMode { get; set; } = true;
    /// <summary>Which of the library's own messages are logged.</summary>
    public static LogBehaviour LogBehaviour { get; set; } = LogBehaviour.Default;
    /// <summary>Speed multiplier applied to every tween, scaled or not.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Random source of shakes; replace it for repeatable shakes.</summary>
    public static Random Random { get; set; } = new();

    internal static Ease ResolvedDefaultEase => defaultEase;

    /// <summary>Sets recycling, safe mode and logging in one call.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default)
    {
        DefaultRecyclable = recycleAllByDefault;
        UseSafeMode = useSafeMode;
        LogBehaviour = logBehaviour;
    }

    /// <summary>Reserves room for this many simultaneous tweens, so creating them never grows the tween list.</summary>
    public static void SetTweensCapacity(int capacity) => TweenManager.EnsureCapacity(capacity);

    /// <summary>Adds a test that tells whether a target of type T (for example a UI object) has been destroyed, used by safe mode.</summary>
    public static void RegisterTargetLifetime<T>(Func<T, bool> isDestroyed) where T : class => TweenTarget.Register(isDestroyed);

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a double through a getter and a setter.</summary>
    public static Tweener<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a Vector2 through a getter and a setter.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a Vector3 through a getter and a setter.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a Vector4 through a getter and a setter.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a colour through a getter and a setter.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Create(getter, setter, endValue, duration);
    /// <summary>Tweens a rotation along the shorter arc through a getter and a setter.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Create(getter, setter, endValue, duration);

    /// <summary>
    /// Tweens a value of <paramref name="target"/> through accessors that receive the target, which also becomes the
    /// tween's target; with static lambdas nothing is allocated per tween. T is one of the types the getter/setter overloads take.
    /// </summary>
    public static Tweener<T> To<T>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _ = ValueOps<T>.Instance; // unsupported types fail here, before anything is created
        var t = TweenManager.Spawn<Tweener<T>>();
        t.accessor.Set(target, getter, setter);
        t.Setup(endValue, duration);
        t.target.Set(target);
        return t;
    }

    /// <summary>Shakes a Vector3 around its start value (see <see cref="ShakeTweener"/>).</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenManager.Spawn<ShakeTweener>();
        t.accessor.Set(getter, setter);
        t.Setup(duration, strength, vibrato, randomness, fadeOut);
        return t;
    }

    /// <summary>Creates an empty sequence.</summary>
    public static Sequence Sequence()
    {
        var s = TweenManager.Spawn<Sequence>();
        s.ease = Ease.Linear;
        return s;
    }

    /// <summary>Stops every tween whose target or id equals <paramref name="targetOrId"/>; with <paramref name="complete"/> they first jump to their end. Returns how many stopped.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        TweenManager.Apply(targetOrId, false, complete ? TweenOp.CompleteAndKill : TweenOp.Kill);

    /// <summary>Stops every tween; with <paramref name="complete"/> they first jump to their end. Returns how many stopped.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Apply(null, true, complete ? TweenOp.CompleteAndKill : TweenOp.Kill);

    /// <summary>Jumps matching tweens to their end; returns how many completed.</summary>
    public static int Complete(object? targetOrId) => TweenManager.Apply(targetOrId, false, TweenOp.Complete);

    /// <summary>Pauses matching tweens; returns how many were paused.</summary>
    public static int Pause(object? targetOrId) => TweenManager.Apply(targetOrId, false, TweenOp.Pause);

    /// <summary>Resumes matching paused tweens; returns how many resumed.</summary>
    public static int Play(object? targetOrId) => TweenManager.Apply(targetOrId, false, TweenOp.Play);

    /// <summary>True when a live tween has <paramref name="targetOrId"/> as target or id (and, if asked, is playing).</summary>
    public static bool IsTweening(object? targetOrId, bool alsoCheckIfIsPlaying = false) =>
        TweenManager.Apply(targetOrId, false, alsoCheckIfIsPlaying ? TweenOp.FindPlaying : TweenOp.Find) > 0;

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int TotalActiveTweens() => TweenManager.ActiveCount;

    /// <summary>Live top-level tweens and sequences that are playing.</summary>
    public static int TotalPlayingTweens() => TweenManager.PlayingCount;

    /// <summary>Tween objects waiting in the pools for reuse.</summary>
    public static int TotalPooledTweens() => TweenPools.Count;

    /// <summary>Advances every tween by hand (scaled and unscaled seconds), for hosts that do not run the engine frame loop.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenManager.Update(deltaTime, unscaledDeltaTime, int.MinValue);

    /// <summary>Forgets every tween without running callbacks, empties the pools and restores the default settings.</summary>
    public static void Clear()
    {
        TweenManager.Clear();
        defaultEase = Ease.OutQuad;
        DefaultAutoKill = DefaultAutoPlay = true;
        DefaultRecyclable = false;
        DefaultLoopType = LoopType.Restart;
        UseSafeMode = true;
        LogBehaviour = LogBehaviour.Default;
        TimeScale = 1f;
    }

    private static Tweener<T> Create<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenManager.Spawn<Tweener<T>>();
        t.accessor.Set(getter, setter);
        t.Setup(endValue, duration);
        return t;
    }
}
