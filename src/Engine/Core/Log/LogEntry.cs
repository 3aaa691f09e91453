namespace Engine;

/// <summary>One entry of the log stream as the debug console keeps it.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type, int Frame, double RealTime);
