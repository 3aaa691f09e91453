using System.Collections;

namespace Engine;

/// <summary>A running routine: a stack of enumerators (nested routines) and what the top one waits for.</summary>
internal sealed class Routine
{
    // Float seconds (0.1f) summed per frame must not miss the frame they land on by rounding.
    private const double WaitTolerance = 1e-5;
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingFor;
    private double resumeAt;

    public Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
        Handle = new RoutineHandle(this);
    }

    public Component Owner { get; }
    public RoutineHandle Handle { get; }
    public bool IsFinished { get; private set; }
    /// <summary>True while the routine waits for the end-of-frame phase.</summary>
    public bool WaitsForEndOfFrame => waitingFor is WaitForEndOfFrame;

    public void Stop()
    {
        if (IsFinished) return;
        Finish();
    }

    /// <summary>True when the current wait condition allows a step in the routine phase; a condition that throws is logged and ends the routine.</summary>
    public bool ReadyInUpdatePhase()
    {
        try { return WaitIsOver(); }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return false;
        }
    }

    private bool WaitIsOver()
    {
        switch (waitingFor)
        {
            case null: return true;
            case WaitForSeconds: return Time.TimeAsDouble >= resumeAt;
            case WaitForSecondsRealtime: return Time.UnscaledTime >= resumeAt;
            case WaitForEndOfFrame: return false;
            case IAsyncOperation op: return op.IsDone;
            case RoutineHandle h: return h.IsDone;
            case WaitUntil w: return w.Condition();
            default: return true;
        }
    }

    /// <summary>Advances until the routine yields something that needs waiting, or ends.</summary>
    public void Step()
    {
        waitingFor = null;
        while (!IsFinished)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            if (IsFinished) return; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue; // the parent resumes at once
            }
            object? y;
            try { y = top.Current; }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            bool ready;
            try { ready = y is IAsyncOperation { IsDone: true }; }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            switch (y)
            {
                case null:
                    waitingFor = null; MarkNextFrame(); return;
                case IEnumerator nested:
                    stack.Push(nested); continue;
                case WaitForSeconds w:
                    resumeAt = Time.TimeAsDouble + w.Seconds - WaitTolerance; waitingFor = w; return;
                case WaitForSecondsRealtime w:
                    resumeAt = Time.UnscaledTime + w.Seconds - WaitTolerance; waitingFor = w; return;
                case IAsyncOperation when ready:
                    waitingFor = null; MarkNextFrame(); return;
                case RoutineHandle h when h.IsDone:
                    continue;
                default:
                    waitingFor = y; return;
            }
        }
    }

    /// <summary>Frame in which a plain "next frame" yield was made; the scheduler skips it until the next frame.</summary>
    public int YieldFrame { get; private set; } = -1;

    private void MarkNextFrame() => YieldFrame = Time.FrameCount;

    private void Finish()
    {
        IsFinished = true;
        // Run the finally blocks of abandoned iterators (a `using` request inside a stopped routine is released).
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        waitingFor = null;
        Owner.RoutineEnded(this);
        Handle.Detach();
    }
}
