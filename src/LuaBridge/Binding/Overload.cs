using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Runs one bound overload: reads arguments from the stack, calls the member, pushes the result.</summary>
internal delegate int Invoker(LuaEnv env, IntPtr L, int top);

/// <summary>One callable signature of a method group, constructor group or bound delegate. The invoker is compiled on first use.</summary>
internal sealed class Overload
{
    private Invoker? invoker;

    public Overload(MethodBase? method, Type declaringType, ParameterBinding[] parameters, Type returnType, bool isStatic,
        int argBase, Delegate? target = null)
    {
        Method = method;
        DeclaringType = declaringType;
        Params = parameters;
        ReturnType = returnType;
        IsStatic = isStatic;
        ArgBase = argBase;
        Target = target;
        Min = parameters.Count(p => !p.Optional && !p.IsParams);
        Max = parameters.Length > 0 && parameters[^1].IsParams ? int.MaxValue : parameters.Length;
    }

    /// <summary>The method or constructor; null for a struct's default constructor.</summary>
    public MethodBase? Method { get; }
    public Type DeclaringType { get; }
    public ParameterBinding[] Params { get; }
    public Type ReturnType { get; }
    /// <summary>False when stack index 1 holds the object the member is called on.</summary>
    public bool IsStatic { get; }
    /// <summary>Stack index of the first argument.</summary>
    public int ArgBase { get; }
    /// <summary>For module functions bound from a delegate: the delegate called.</summary>
    public Delegate? Target { get; }
    public int Min { get; }
    public int Max { get; }

    public Invoker Invoker => invoker ??= InvokerCompiler.Compile(this);

    public string Signature(string name) => $"{name}({string.Join(", ", Params.Select(p => p.ToString()))})";

    public bool AcceptsCount(int argc) => argc >= Min && argc <= Max;

    /// <summary>Total match score of the arguments on the stack, or -1 when they do not fit.</summary>
    public unsafe int Score(LuaEnv env, IntPtr L, int top)
    {
        if (!IsStatic && (env.Objects.At(L, 1) is not { } self || !DeclaringType.IsInstanceOfType(self))) return -1;
        int total = 0;
        for (int i = 0; i < Params.Length; i++)
        {
            var p = Params[i];
            int idx = ArgBase + i;
            if (p.IsParams)
            {
                for (int j = idx; j <= top; j++)
                {
                    int s = p.Element!.Score(env, L, j);
                    if (s < 0) return -1;
                    total += s;
                }
                break;
            }
            if (idx > top) break;
            int score = p.Score(env, L, idx);
            if (score < 0) return -1;
            total += score;
        }
        return total;
    }
}
