using System.Reflection;

namespace LuaBridge;

/// <summary>The getter or setter of one property or field, compiled on first use.</summary>
internal sealed class AccessorFunction(string name, MemberInfo member, Type declaringType, bool setter) : HostFunction
{
    private RawFunctionBody? body;

    public override string Name { get; } = name;

    public override int Invoke(LuaEnv env, IntPtr L)
        => (body ??= setter ? InvokerCompiler.CompileSetter(member, declaringType) : InvokerCompiler.CompileGetter(member, declaringType))(env, L);

    public override string DescribeArgument(int idx) => $"value assigned to {Name}";

    /// <summary>"bad value for 'Name' (int expected, got string)".</summary>
    public string ArgumentError(ScriptArgumentException e) => $"bad value for '{Name}' ({e.Message})";
}
