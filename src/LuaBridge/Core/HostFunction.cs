namespace LuaBridge;

/// <summary>Host code callable from Lua: reads its arguments from the stack of <c>L</c> and pushes its results.</summary>
internal abstract class HostFunction
{
    /// <summary>The name scripts know it by, used in error messages ("GameLib.LogHelper.Log").</summary>
    public abstract string Name { get; }

    /// <summary>Runs the function; returns the number of results pushed. Exceptions become script errors.</summary>
    public abstract int Invoke(LuaEnv env, IntPtr L);

    /// <summary>Names the value at a stack index for the reference report ("argument 2 of GameLib.HttpMgr.HttpGetText").</summary>
    public virtual string DescribeArgument(int idx) => $"argument {idx} of {Name}";

    /// <summary>False for functions Lua calls where an error cannot be raised (finalisers): failures are logged instead.</summary>
    public virtual bool RaisesErrors => true;
}

/// <summary>Body of a host function written directly against the stack.</summary>
internal delegate int RawFunctionBody(LuaEnv env, IntPtr L);

/// <summary>A host function given by a delegate over the stack.</summary>
internal sealed class RawHostFunction(string name, RawFunctionBody body, bool raisesErrors = true) : HostFunction
{
    public override string Name { get; } = name;
    public override bool RaisesErrors => raisesErrors;
    public override int Invoke(LuaEnv env, IntPtr L) => body(env, L);
}
