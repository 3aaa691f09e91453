using Engine;

namespace Tweening;

/// <summary>The library's own messages, filtered by <see cref="Tweens.LogBehaviour"/>.</summary>
internal static class TweenLog
{
    private const string Prefix = "Tweening: ";

    public static void Verbose(string message)
    {
        if (Tweens.LogBehaviour == LogBehaviour.Verbose) Log.Info(Prefix + message);
    }

    public static void Warning(string message)
    {
        if (Tweens.LogBehaviour != LogBehaviour.ErrorsOnly) Log.Warning(Prefix + message);
    }

    public static void Error(string message) => Log.Error(Prefix + message);

    /// <summary>Runs a user callback; an exception is logged and does not reach the caller.</summary>
    public static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
