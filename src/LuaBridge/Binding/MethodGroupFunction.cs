using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>A method, constructor or delegate as one Lua function: picks the overload by argument count and types.</summary>
internal sealed class MethodGroupFunction : HostFunction
{
    private readonly Overload[] overloads;

    public MethodGroupFunction(string name, IReadOnlyList<Overload> overloads)
    {
        Name = name;
        this.overloads = [.. overloads.OrderBy(o => o.Params.Length)];
        ArgBase = this.overloads[0].ArgBase;
    }

    public override string Name { get; }

    /// <summary>Stack index of the first argument (1 for static functions, 2 after an object or class table).</summary>
    public int ArgBase { get; }

    public IReadOnlyList<Overload> Overloads => overloads;

    /// <summary>A module function bound from a host delegate, converting arguments like any host method.</summary>
    public static MethodGroupFunction ForDelegate(string name, Delegate function)
    {
        var invoke = function.GetType().GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => new ParameterBinding(p)).ToArray();
        return new MethodGroupFunction(name, [new Overload(invoke, function.GetType(), ps, invoke.ReturnType, true, 1, function)]);
    }

    public override int Invoke(LuaEnv env, IntPtr L)
    {
        int top = lua_gettop(L);
        var o = overloads.Length == 1 ? Check(env, L, top, overloads[0]) : Select(env, L, top);
        return o.Invoker(env, L, top);
    }

    public override string DescribeArgument(int idx) => $"argument {idx - ArgBase + 1} of {Name}";

    /// <summary>"bad argument #n to 'Name' (int expected, got string); Name(int a, int b)".</summary>
    public string ArgumentError(ScriptArgumentException e)
        => $"bad argument #{e.StackIndex - ArgBase + 1} to '{Name}' ({e.Message}); expected {Signatures()}";

    private Overload Check(LuaEnv env, IntPtr L, int top, Overload o)
    {
        int argc = top - ArgBase + 1;
        if (o.AcceptsCount(argc)) return o;
        if (!o.IsStatic) ValueReaders.CheckSelf(env, L, o.DeclaringType); // a missing object explains the count better
        var expected = o.Max == int.MaxValue ? $"at least {o.Min}" : o.Min == o.Max ? $"{o.Min}" : $"{o.Min} to {o.Max}";
        throw new ScriptCallException($"wrong number of arguments to '{Name}' (expected {expected}, got {Math.Max(0, argc)}); expected {Signatures()}");
    }

    private Overload Select(LuaEnv env, IntPtr L, int top)
    {
        int argc = top - ArgBase + 1;
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in overloads)
        {
            if (!o.AcceptsCount(argc)) continue;
            int score = o.Score(env, L, top);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best != null) return best;
        if (!overloads[0].IsStatic) ValueReaders.CheckSelf(env, L, overloads[0].DeclaringType);
        var got = string.Join(", ", Enumerable.Range(ArgBase, Math.Max(0, argc)).Select(i => env.DescribeValue(L, i)));
        throw new ScriptCallException($"no overload of '{Name}' takes ({got}); expected {Signatures()}");
    }

    private string Signatures()
    {
        var shortName = Name[(Name.LastIndexOf('.') + 1)..];
        return string.Join(" or ", overloads.Select(o => o.Signature(shortName)));
    }

    /// <summary>Overloads of a method group, skipping signatures that cannot cross (by-ref, pointers).</summary>
    public static List<Overload> Bind(IEnumerable<MethodBase> methods, Type declaringType, int argBase)
    {
        var result = new List<Overload>();
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (!ps.All(p => TypeConv.IsSupported(p.ParameterType))) continue;
            var ret = m is MethodInfo mi ? mi.ReturnType : declaringType;
            if (ret != typeof(void) && !TypeConv.IsSupported(ret)) continue;
            bool isStatic = m.IsStatic || m is ConstructorInfo;
            result.Add(new Overload(m, declaringType, [.. ps.Select(p => new ParameterBinding(p))], ret, isStatic, argBase));
        }
        return result;
    }
}
