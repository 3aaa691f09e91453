namespace LuaBridge;

/// <summary>One script function that the host still holds: where it is defined and how the host got it.</summary>
/// <param name="Kind">"function" for callables, "routine" for routines made from script functions.</param>
/// <param name="Source">The function's chunk name as Lua shows it (for example "main.lua").</param>
/// <param name="Line">The line where the function is defined (0 for the main chunk, -1 for native functions).</param>
/// <param name="Origin">How the host obtained it, for example "global 'update'" or "argument 2 of GameLib.HttpMgr.HttpGetText".</param>
public sealed record ScriptReferenceInfo(string Kind, string Source, int Line, string Origin)
{
    /// <summary>"source:line: kind (origin)".</summary>
    public override string ToString() => $"{Source}:{Line}: {Kind} ({Origin})";
}
