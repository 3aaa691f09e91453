namespace Tweening;

// Time keeping shared by every kind of tween: delay, loops, start-up and the callbacks fired on the way.
public abstract partial class Tween
{
    /// <summary>Plays <paramref name="dt"/> seconds of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!delayComplete)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }
        if (!EnsureStarted(true)) return;
        GotoFull(fullPosition + dt, true);
    }

    /// <summary>Captures start values on first use and fires the start callback once; false when the tween died on the way.</summary>
    internal bool EnsureStarted(bool fireCallbacks)
    {
        if (!startupDone)
        {
            startupDone = true;
            if (duration <= 0f && loops < 0) loops = 1; // an endless loop of nothing would never end a frame
            if (!Startup())
            {
                if (!isSequenced) KillInternal();
                return false;
            }
        }
        if (!startFired && fireCallbacks)
        {
            startFired = true;
            TweenLog.Invoke(onStart);
            if (!active) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves to <paramref name="to"/> seconds after the delay over all loops. Moving forward fires the step callbacks of
    /// every loop end passed; <paramref name="finishAtLoop"/> ends an endless tween at the end of that loop.
    /// </summary>
    internal void GotoFull(float to, bool fireCallbacks, int finishAtLoop = -1)
    {
        if (to < 0f) to = 0f;
        bool finishing;
        int newLoop;
        float pos;
        if (finishAtLoop >= 0)
        {
            finishing = true;
            newLoop = finishAtLoop;
            pos = duration;
        }
        else if (to >= TotalDuration)
        {
            finishing = true;
            to = TotalDuration;
            newLoop = Math.Max(0, loops - 1);
            pos = duration;
        }
        else
        {
            finishing = false;
            newLoop = duration > 0f ? (int)(to / duration) : 0;
            if (loops > 0 && newLoop >= loops) newLoop = loops - 1;
            pos = Math.Clamp(to - newLoop * duration, 0f, duration);
        }

        if (to >= fullPosition)
        {
            while (loopIndex < newLoop)
            {
                ApplyAt(duration, loopIndex, fireCallbacks);
                if (!active) return;
                loopIndex++;
                if (fireCallbacks)
                {
                    TweenLog.Invoke(onStepComplete);
                    if (!active) return;
                }
            }
        }
        loopIndex = newLoop;
        fullPosition = to;
        bool wasComplete = isComplete;
        isComplete = finishing;
        ApplyAt(pos, newLoop, fireCallbacks);
        if (!active) return;
        if (fireCallbacks)
        {
            TweenLog.Invoke(onUpdate);
            if (!active) return;
        }
        if (!finishing || wasComplete) return;
        isPlaying = false;
        if (fireCallbacks)
        {
            TweenLog.Invoke(onStepComplete);
            if (!active) return;
            TweenLog.Invoke(onComplete);
            if (!active) return;
        }
        if (autoKill && !isSequenced) KillInternal();
    }

    /// <summary>Shows a tween inside a sequence at <paramref name="local"/> seconds of its own time, delay included.</summary>
    internal void SetNestedTime(float local, bool fireCallbacks)
    {
        if (local < delay)
        {
            if (startupDone && fullPosition > 0f) ResetToStart();
            elapsedDelay = local;
            delayComplete = false;
            return;
        }
        elapsedDelay = delay;
        delayComplete = true;
        if (!EnsureStarted(fireCallbacks)) return;
        GotoFull(local - delay, fireCallbacks);
    }
}
