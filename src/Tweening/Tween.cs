using System.Collections;
using Engine;

namespace Tweening;

/// <summary>
/// Base of everything that plays over time: value tweens, paths, shakes and sequences. Configure it with the fluent
/// Set*/On* extensions. A handle stays what it was after the tween is killed or completes (inactive, its operations do
/// nothing): with recycling on, a killed tween's object serves another tween only after every reference to it is gone.
/// </summary>
public abstract partial class Tween
{
    // Set while a killed recyclable tween waits for its last reference to go; the finaliser then pools it.
    private volatile bool parked;

    /// <summary>Tweens are finalised only while parked for the pool.</summary>
    private protected Tween() => GC.SuppressFinalize(this);

    /// <summary>Puts a parked tween in its pool once nothing refers to it.</summary>
    ~Tween()
    {
        if (!parked) return;
        parked = false;
        ReturnToPool();
    }

    internal TweenTarget target;
    internal object? id;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeOvershootOrAmplitude = float.NaN;
    internal float easePeriod;
    internal bool isIndependentUpdate;
    internal bool autoKill = true;
    internal bool isRecyclable;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal bool active;
    internal bool isPlaying;
    internal bool isSequenced;
    internal bool startupDone;
    internal bool startFired;
    internal bool delayComplete;
    internal float elapsedDelay;
    internal float fullPosition;
    internal int loopIndex;
    internal bool isComplete;
    internal int createdFrame;
    internal int version;

    /// <summary>Speed multiplier of this tween (1 normal, 0 frozen).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The object the tween was tagged with, by which it can be found and stopped.</summary>
    public object? Target => target.Value;

    /// <summary>The id the tween was tagged with, by which it can be found and stopped.</summary>
    public object? Id => id;

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay() => delay;

    /// <summary>Number of loops (-1 endless).</summary>
    public int Loops() => loops;

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive() => active;

    /// <summary>True while the tween is alive, not paused and not complete.</summary>
    public bool IsPlaying() => active && isPlaying && !isComplete;

    /// <summary>True once every loop has played.</summary>
    public bool IsComplete() => isComplete;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops() => isComplete ? loops : loopIndex;

    /// <summary>Length of one loop, or of all loops (infinity when endless).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? TotalDuration : duration;

    /// <summary>Seconds played after the delay, over all loops or within the current one.</summary>
    public float Elapsed(bool includeLoops = true) =>
        includeLoops ? fullPosition : (isComplete ? duration : fullPosition - loopIndex * duration);

    /// <summary>Elapsed time as a fraction 0..1 of the whole tween (of the current loop when endless or when asked).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!includeLoops || loops < 0) return duration > 0 ? Elapsed(false) / duration : (isComplete ? 1f : 0f);
        float total = TotalDuration;
        return total > 0 ? fullPosition / total : (isComplete ? 1f : 0f);
    }

    internal float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Length this tween occupies inside a sequence: its delay and all its loops.</summary>
    internal float NestedLength => delay + duration * Math.Max(1, loops);

    internal bool IsTargetDestroyed => target.IsDestroyed;

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (active && !isSequenced) isPlaying = true;
    }

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause()
    {
        if (active && !isSequenced) isPlaying = false;
    }

    /// <summary>Pauses a playing tween or resumes a paused one.</summary>
    public void TogglePause()
    {
        if (isPlaying) Pause(); else Play();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (its completion callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (isSequenced)
        {
            TweenLog.Warning("a tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete) CompleteInternal();
        if (active) KillInternal();
    }

    /// <summary>Jumps to the end (of the current loop when endless) and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (!active || isSequenced) return;
        CompleteInternal();
    }

    /// <summary>Moves to a time in seconds after the delay (over all loops); moving forward runs the callbacks it passes.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!active || isSequenced) return;
        to = Seconds(to, nameof(Goto));
        delayComplete = true;
        elapsedDelay = delay;
        if (!EnsureStarted(true)) return;
        GotoFull(to, to >= fullPosition);
        if (active && !isComplete) isPlaying = andPlay;
    }

    /// <summary>Returns to the start values and waits, paused, before the delay again.</summary>
    public void Rewind()
    {
        if (!active || isSequenced) return;
        ResetToStart();
        isPlaying = false;
    }

    /// <summary>Rewinds and plays again from the start.</summary>
    public void Restart()
    {
        if (!active || isSequenced) return;
        ResetToStart();
        isPlaying = true;
    }

    /// <summary>A routine step that waits until the tween completes or is killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        int v = version;
        while (version == v && active && !isComplete) yield return null;
    }

    internal void CompleteInternal()
    {
        if (!active || isComplete) return;
        delayComplete = true;
        elapsedDelay = delay;
        if (!EnsureStarted(true)) return;
        if (loops < 0) GotoFull((loopIndex + 1) * duration, true, loopIndex);
        else GotoFull(TotalDuration, true);
    }

    internal void KillInternal()
    {
        if (!active) return;
        active = false;
        isPlaying = false;
        OnKilled();
        TweenLog.Invoke(onKill);
        if (!isSequenced) TweenManager.MarkDead();
    }

    /// <summary>Sets one option only while it can still take effect: before the tween starts and outside a sequence.</summary>
    internal bool CanConfigure(string option)
    {
        if (!startupDone && !isSequenced) return true;
        TweenLog.Warning($"{option} ignored: the tween has already started or belongs to a sequence.");
        return false;
    }

    /// <summary>Captures start values; false when the tween cannot run.</summary>
    internal abstract bool Startup();

    /// <summary>Shows the state at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(float position, int loop, bool fireCallbacks);

    /// <summary>Puts a killed tween that nothing refers to any more back in its pool (called by the finaliser).</summary>
    internal abstract void ReturnToPool();

    /// <summary>Called once when the tween is killed, before its kill callback.</summary>
    internal virtual void OnKilled() { }

    /// <summary>Shows the start state again and forgets the progress made.</summary>
    internal virtual void ResetToStart()
    {
        if (startupDone) ShowStart();
        fullPosition = 0f;
        loopIndex = 0;
        isComplete = false;
        elapsedDelay = 0f;
        delayComplete = delay <= 0f;
    }

    /// <summary>Shows the state at the very start.</summary>
    internal virtual void ShowStart() => ApplyAt(0f, 0, false);

    /// <summary>Clears every setting and state so the object can serve a new tween.</summary>
    internal virtual void ResetState()
    {
        target.Set(null);
        id = null;
        delay = duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        easeOvershootOrAmplitude = float.NaN;
        easePeriod = 0f;
        isIndependentUpdate = false;
        autoKill = true;
        isRecyclable = false;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        active = isPlaying = isSequenced = startupDone = startFired = delayComplete = isComplete = false;
        elapsedDelay = fullPosition = 0f;
        loopIndex = 0;
        createdFrame = 0;
        TimeScale = 1f;
    }

    /// <summary>Called when the manager drops a dead tween: recyclable ones are reset and pooled once unreferenced.</summary>
    internal virtual void Release()
    {
        version++;
        if (!isRecyclable)
        {
            // A dead tween never runs again: let go of what it would have called, so callers' closures can be collected.
            DropCallbacks();
            return;
        }
        ResetState();
        if (parked) return;
        parked = true;
        GC.ReRegisterForFinalize(this);
    }

    /// <summary>Forgets the callbacks and the target of a dead tween that is not pooled.</summary>
    internal virtual void DropCallbacks()
    {
        target.Set(null);
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
    }

    /// <summary>A time argument made safe: negative values become 0, and NaN becomes 0 with a warning.</summary>
    internal static float Seconds(float value, string what)
    {
        if (float.IsNaN(value))
        {
            TweenLog.Warning($"{what}: a time of NaN seconds was given; 0 is used.");
            return 0f;
        }
        return value < 0f ? 0f : value;
    }

    internal float EvaluateEase(float t) => EaseCurves.Evaluate(ease, t, easeOvershootOrAmplitude, easePeriod);
}
