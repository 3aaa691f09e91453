namespace LuaBridge;

/// <summary>A failed script call whose message is already complete (wrong argument count, no matching overload).</summary>
internal sealed class ScriptCallException(string message) : Exception(message);

/// <summary>A method was called on something that is not its object, usually "obj.Method()" instead of "obj:Method()".</summary>
internal sealed class ScriptSelfException(string expected, string actual)
    : Exception($"{expected} expected, got {actual}")
{
    public string Expected { get; } = expected;
    public string Actual { get; } = actual;
}
