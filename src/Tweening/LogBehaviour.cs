namespace Tweening;

/// <summary>Which of the library's own messages reach the log.</summary>
public enum LogBehaviour
{
    /// <summary>Errors only.</summary>
    ErrorsOnly,
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Everything, including notes such as tweens killed because their target was destroyed.</summary>
    Verbose,
}
