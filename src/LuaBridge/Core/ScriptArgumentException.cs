namespace LuaBridge;

/// <summary>A Lua value on the stack does not convert to the host type a member expects; becomes a "bad argument" script error.</summary>
internal sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(int stackIndex, string expected, string actual, string? detail = null)
        : base($"{expected} expected, got {actual}" + (detail == null ? "" : $" ({detail})"))
    {
        StackIndex = stackIndex;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>Absolute stack index of the offending value (0 when it is not an argument, such as an element of a table).</summary>
    public int StackIndex { get; }
    public string Expected { get; }
    public string Actual { get; }
}
