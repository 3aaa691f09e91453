using System.Linq.Expressions;
using System.Reflection;

namespace LuaBridge;

/// <summary>
/// Compiles bound members into typed delegates with expression trees, once per member: arguments are read with the
/// converter of each parameter type, the member is called directly, the result pushed with the converter of its type.
/// </summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");

    private static readonly MethodInfo SelfMethod = typeof(ValueReaders).GetMethod(nameof(ValueReaders.Self))!;
    private static readonly MethodInfo SelfBoxMethod = typeof(ValueReaders).GetMethod(nameof(ValueReaders.SelfBox))!;
    private static readonly MethodInfo RestMethod = typeof(ValueReaders).GetMethod(nameof(ValueReaders.Rest))!;
    private static readonly MethodInfo GivenMethod = typeof(ValueReaders).GetMethod(nameof(ValueReaders.Given))!;

    public static Invoker Compile(Overload o)
    {
        var infos = o.Method?.GetParameters();
        var member = o.Method is MethodInfo named ? $"{TypeNames.Of(o.DeclaringType)}.{named.Name}" : TypeNames.Of(o.DeclaringType);
        var args = o.Params.Select((p, i) => Checked(Argument(p, o.ArgBase + i), infos is { } ps && i < ps.Length && !p.IsParams
            ? ScriptAccessRules.For(ps[i], member) : null)).ToArray();
        Expression call = o.Target != null
            ? Expression.Invoke(Expression.Constant(o.Target), args)
            : o.Method switch
            {
                ConstructorInfo ctor => Expression.New(ctor, args),
                MethodInfo m when m.IsStatic => Expression.Call(m, args),
                // Struct methods run on the boxed value itself, so mutating ones change what the handle holds.
                MethodInfo m when o.DeclaringType.IsValueType => Expression.Call(Boxed(o.DeclaringType), m, args),
                MethodInfo m => Expression.Call(Self(o.DeclaringType), m, args),
                _ => Expression.New(o.DeclaringType), // a struct's default constructor
            };
        var body = o.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(Push(o.ReturnType, call), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, $"lua:{o.DeclaringType.Name}.{o.Method?.Name}", [Env, State, Top]).Compile();
    }

    /// <summary>Getter of a property or field: pushes its value.</summary>
    public static RawFunctionBody CompileGetter(MemberInfo member, Type declaringType)
    {
        var (isStatic, type) = Describe(member);
        Expression value = member is FieldInfo { IsLiteral: true } constant
            ? Expression.Constant(Constant(constant), type)
            : Expression.MakeMemberAccess(isStatic ? null : Self(declaringType), member);
        var body = Expression.Block(Push(type, value), Expression.Constant(1));
        return Expression.Lambda<RawFunctionBody>(body, $"lua:get_{member.Name}", [Env, State]).Compile();
    }

    /// <summary>Setter of a property or field, called from __newindex(t, k, v): reads the value from index 3.</summary>
    public static RawFunctionBody CompileSetter(MemberInfo member, Type declaringType)
    {
        var (isStatic, type) = Describe(member);
        var value = Checked(Expression.Call(TypeConv.ReaderMethod(type), Env, State, Expression.Constant(3)),
            ScriptAccessRules.For(member, type, $"{TypeNames.Of(declaringType)}.{member.Name}"));
        // A struct handle is written in its box, so the value the handle holds changes.
        var target = isStatic ? null : declaringType.IsValueType ? Boxed(declaringType) : Self(declaringType);
        var body = Expression.Block(Expression.Assign(Expression.MakeMemberAccess(target, member), value), Expression.Constant(0));
        return Expression.Lambda<RawFunctionBody>(body, $"lua:set_{member.Name}", [Env, State]).Compile();
    }

    private static Expression Argument(ParameterBinding p, int idx)
    {
        if (p.IsParams) return Expression.Call(RestMethod.MakeGenericMethod(p.Element!.Type), Env, State, Expression.Constant(idx), Top);
        Expression read = Expression.Call(TypeConv.ReaderMethod(p.Type), Env, State, Expression.Constant(idx));
        if (!p.Optional) return read;
        return Expression.Condition(Expression.Call(GivenMethod, State, Expression.Constant(idx), Top), read, DefaultOf(p));
    }

    /// <summary>A path value passes the sandbox check of its rule before the member sees it.</summary>
    private static Expression Checked(Expression value, PathRule? rule)
        => rule == null ? value : Expression.Call(Expression.Constant(rule), CheckMethod, Env, value);

    private static readonly MethodInfo CheckMethod = typeof(PathRule).GetMethod(nameof(PathRule.Check))!;

    private static Expression DefaultOf(ParameterBinding p)
    {
        if (p.Default == null || p.Default is DBNull or Missing) return Expression.Default(p.Type);
        var underlying = Nullable.GetUnderlyingType(p.Type) ?? p.Type;
        var value = underlying.IsEnum ? Enum.ToObject(underlying, p.Default) : Convert.ChangeType(p.Default, underlying);
        return Expression.Convert(Expression.Constant(value, underlying), p.Type);
    }

    private static Expression Self(Type declaringType) => Expression.Call(SelfMethod.MakeGenericMethod(declaringType), Env, State);

    /// <summary>The struct inside the handle's box (written in place, not copied).</summary>
    private static Expression Boxed(Type structType)
        => Expression.Unbox(Expression.Call(SelfBoxMethod.MakeGenericMethod(structType), Env, State), structType);

    private static Expression Push(Type type, Expression value) => Expression.Call(TypeConv.PusherMethod(type), Env, State, value);

    private static (bool IsStatic, Type Type) Describe(MemberInfo member) => member switch
    {
        PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic, p.PropertyType),
        FieldInfo f => (f.IsStatic, f.FieldType),
        _ => throw new ArgumentException("not a property or field", nameof(member)),
    };

    private static object? Constant(FieldInfo f)
    {
        var raw = f.GetRawConstantValue();
        return f.FieldType.IsEnum && raw != null ? Enum.ToObject(f.FieldType, raw) : raw;
    }
}
