namespace Tweening;

/// <summary>How a tween plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop restarts from the beginning.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous ended, adding the change again (value tweens only; sequences and paths restart).</summary>
    Incremental,
}
