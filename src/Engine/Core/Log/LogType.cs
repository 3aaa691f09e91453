namespace Engine;

/// <summary>Kind of a log entry.</summary>
public enum LogType
{
    /// <summary>An error message.</summary>
    Error,
    /// <summary>A failed assertion.</summary>
    Assert,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>A plain information line.</summary>
    Log,
    /// <summary>An exception with its stack trace.</summary>
    Exception,
}
