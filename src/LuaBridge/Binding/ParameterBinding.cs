/*
 * Reduces a reflected parameter, or a type given directly, to what a call needs: its conversion
 * kind, its default, and nested bindings for a params element or a nullable's underlying type.
 * Overload adds up Score over the arguments on the Lua stack to rank signatures, and a single
 * negative score rules a signature out. ToString supplies the parameter text of the signatures
 * shown in error messages and member listings.
 */
using System.Collections;
using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>One parameter of a bound member: its conversion, default and how well a Lua value matches it.</summary>
internal sealed unsafe class ParameterBinding
{
    /// <summary>
    /// A parameter flagged optional but carrying no default value still counts as Optional, with
    /// Default left null.
    /// </summary>
    public ParameterBinding(ParameterInfo p)
        : this(p.ParameterType, p.Name ?? "arg", p.HasDefaultValue || p.IsOptional, p.HasDefaultValue ? p.DefaultValue : null,
            p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute))) { }

    public ParameterBinding(Type type, string name, bool optional = false, object? defaultValue = null, bool isParams = false)
    {
        Type = type;
        Name = name;
        Kind = TypeConv.KindOf(type);
        Optional = optional;
        Default = defaultValue;
        IsParams = isParams;
        // The nested binding leaves isParams false, so the recursion stops: for "params int[][]"
        // the element binding is a plain int[].
        Element = isParams ? new ParameterBinding(type.GetElementType()!, name) : null;
        Inner = Nullable.GetUnderlyingType(type) is { } inner ? new ParameterBinding(inner, name) : null;
    }

    public Type Type { get; }
    public string Name { get; }
    public ValueKind Kind { get; }
    public bool Optional { get; }
    public object? Default { get; }
    public bool IsParams { get; }
    /// <summary>For a params array, the binding of one element.</summary>
    public ParameterBinding? Element { get; }
    /// <summary>For a nullable value type, the binding of the underlying type.</summary>
    public ParameterBinding? Inner { get; }

    public override string ToString() => (IsParams ? "params " : "") + TypeNames.Of(Type) + " " + Name + (Optional ? "?" : "");

    /// <summary>How well the value at <paramref name="idx"/> fits: below 0 not at all, higher is closer.</summary>
    public int Score(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Scores only matter relative to each other. For overloads taking int and double, the Lua
        // integer 5 scores 3 against 2 and picks int; 5.0 scores 1 against 3 and picks double; 5.5
        // scores -1 against 3.
        switch (Kind)
        {
            case ValueKind.Boolean: return t == TBoolean ? 3 : t == TNil ? 1 : -1;
            // The type test comes first because lua_tointegerx would also convert a numeric string
            // such as "5", which must not match here.
            case ValueKind.Integer: return t != TNumber ? -1 : lua_isinteger(L, idx) != 0 ? 3 : IsIntegral(L, idx) ? 1 : -1;
            case ValueKind.Float: return t != TNumber ? -1 : lua_isinteger(L, idx) != 0 ? 2 : 3;
            case ValueKind.String: return t == TString ? 3 : t == TNil ? 2 : t == TNumber ? 1 : -1;
            case ValueKind.Bytes: return t == TString ? 3 : t == TNil ? 2 : HostScore(env, L, idx, t);
            // Scores below an exact string or integer match, and does not check that the name or
            // number belongs to the enum.
            case ValueKind.Enum: return t is TNumber or TString ? 2 : -1;
            case ValueKind.ValueObject:
                // A table without the type's metatable is accepted at 1 whatever its fields are;
                // its contents are not examined here.
                return t != TTable ? -1 : ValueObjects.HasMetatable(L, idx, ValueObjects.MetatableOf(env, Type)) ? 3 : 1;
            case ValueKind.Delegate:
            case ValueKind.Function:
                return t == TFunction ? 3 : t == TNil ? 2 : HostScore(env, L, idx, t);
            case ValueKind.Sequence: return t == TTable ? 2 : t == TNil ? 2 : HostScore(env, L, idx, t);
            case ValueKind.Routine:
                return t == TFunction ? 2 : t == TNil ? 2 : t == TUserData && env.Objects.At(L, idx) is IEnumerator ? 3 : -1;
            case ValueKind.Any: return 1;
            case ValueKind.Nullable:
                return t == TNil ? 2 : Inner!.Score(env, L, idx);
            case ValueKind.HostStruct: return t == TUserData ? HostScore(env, L, idx, t) : -1;
            default: return t == TNil ? 2 : HostScore(env, L, idx, t);
        }
    }

    private int HostScore(LuaEnv env, IntPtr L, int idx, int t)
    {
        // A handle whose object is gone yields null and does not fit. An interface or base-class
        // parameter gets 2, so an overload naming the exact run-time type wins with 3.
        if (t != TUserData) return -1;
        var o = env.Objects.At(L, idx);
        if (o == null || !Type.IsInstanceOfType(o)) return -1;
        return o.GetType() == Type ? 3 : 2;
    }

    private static bool IsIntegral(IntPtr L, int idx)
    {
        // Succeeds for a float with an exact 64-bit integer value: 5.0 passes, 5.5 and 1e300 do
        // not.
        int isnum;
        lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }
}
