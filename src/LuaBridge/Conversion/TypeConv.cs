/*
 * Picks the static method that moves a value of a given host type between the Lua stack and the
 * host. KindOf classifies the type, and BuildReader or BuildPusher turns that kind into a method
 * of ValueReaders, ValuePushers or ValueObjects, found by name through reflection and closed over
 * a type argument where it is generic. Conv<T> binds the results to typed delegates, so the lookup
 * cost falls on first use of a type and not on each value. BoxedReader wraps the same reader for
 * callers that know the type only at run time. The caches are shared between threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace LuaBridge;

/// <summary>Chooses, once per host type, how values of that type are read from and pushed to Lua.</summary>
internal static class TypeConv
{
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
    /// <summary>
    /// GetOrAdd may run a builder twice when two threads ask for a type at once. That does no harm,
    /// because building has no effect beyond the method it finds and both results are equivalent.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo> Readers = new();
    private static readonly ConcurrentDictionary<Type, MethodInfo> Pushers = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaEnv, IntPtr, int, object?>> BoxedReaders = new();

    /// <summary>
    /// Matched by exact type, before any structural test in KindOf. A class that merely implements
    /// IEnumerator is therefore not a Routine but a HostObject; the interface type itself has to be
    /// the declared one.
    /// </summary>
    private static readonly Dictionary<Type, ValueKind> Fixed = new()
    {
        [typeof(bool)] = ValueKind.Boolean,
        [typeof(sbyte)] = ValueKind.Integer, [typeof(byte)] = ValueKind.Integer, [typeof(short)] = ValueKind.Integer,
        [typeof(ushort)] = ValueKind.Integer, [typeof(int)] = ValueKind.Integer, [typeof(uint)] = ValueKind.Integer,
        [typeof(long)] = ValueKind.Integer, [typeof(ulong)] = ValueKind.Integer, [typeof(char)] = ValueKind.Integer,
        [typeof(float)] = ValueKind.Float, [typeof(double)] = ValueKind.Float, [typeof(decimal)] = ValueKind.Float,
        [typeof(string)] = ValueKind.String,
        [typeof(byte[])] = ValueKind.Bytes,
        [typeof(Vector2)] = ValueKind.ValueObject, [typeof(Vector3)] = ValueKind.ValueObject,
        [typeof(Vector4)] = ValueKind.ValueObject, [typeof(Engine.Color)] = ValueKind.ValueObject,
        [typeof(ScriptFunction)] = ValueKind.Function,
        [typeof(IEnumerator)] = ValueKind.Routine,
        [typeof(object)] = ValueKind.Any,
    };

    /// <summary>False for types that cannot cross at all (pointers, by-ref, ref structs, open generics).</summary>
    public static bool IsSupported(Type t)
        => !t.IsPointer && !t.IsByRef && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(void)
           && t != typeof(IntPtr) && t != typeof(UIntPtr) && (t.GetElementType() is not { } e || IsSupported(e));

    public static ValueKind KindOf(Type t)
    {
        // Order matters from here on. Enums and Nullable<T> are value types too, so they must be
        // recognised before the last line would call them HostStruct. For example, int? gives
        // Nullable, List<int> gives Sequence, int[,] gives HostObject and DateTime gives
        // HostStruct.
        if (Fixed.TryGetValue(t, out var k)) return k;
        if (t.IsEnum) return ValueKind.Enum;
        if (Nullable.GetUnderlyingType(t) != null) return ValueKind.Nullable;
        // The abstract bases Delegate and MulticastDelegate have no signature to build a callable
        // from, so they fall through to HostObject.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return ValueKind.Delegate;
        if (IsSequence(t, out _)) return ValueKind.Sequence;
        return t.IsValueType ? ValueKind.HostStruct : ValueKind.HostObject;
    }

    /// <summary>True for one-dimensional arrays and <see cref="List{T}"/>, which also accept Lua sequences.</summary>
    public static bool IsSequence(Type t, out Type element)
    {
        // byte[] is left out because it crosses as a Lua string (ValueKind.Bytes), not as a table
        // of numbers.
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) { element = t.GetElementType()!; return true; }
        // Compares the generic definition exactly, so IList<int> or a class derived from List<int>
        // is not a sequence and crosses as a host object.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = typeof(object);
        return false;
    }

    /// <summary>Static method (LuaEnv, IntPtr, int) returning the type.</summary>
    public static MethodInfo ReaderMethod(Type t) => Readers.GetOrAdd(t, BuildReader);

    /// <summary>Static method (LuaEnv, IntPtr, T) returning nothing.</summary>
    public static MethodInfo PusherMethod(Type t) => Pushers.GetOrAdd(t, BuildPusher);

    /// <summary>A reader returning the value boxed, for element access through non-generic collections.</summary>
    public static Func<LuaEnv, IntPtr, int, object?> BoxedReader(Type t) => BoxedReaders.GetOrAdd(t, static t =>
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var idx = Expression.Parameter(typeof(int));
        // The typed reader is called directly and its result converted to object, which boxes
        // value types; an empty int? becomes null.
        var read = Expression.Call(ReaderMethod(t), env, L, idx);
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, object?>>(Expression.Convert(read, typeof(object)), env, L, idx).Compile();
    });

    private static MethodInfo BuildReader(Type t)
    {
        // Needed before the switch: KindOf gives Any for object, which would land in the default
        // case, and Object<object> accepts nothing but nil and host handles.
        if (t == typeof(object)) return Get(typeof(ValueReaders), nameof(ValueReaders.Any));
        switch (KindOf(t))
        {
            case ValueKind.Boolean: return Get(typeof(ValueReaders), nameof(ValueReaders.Boolean));
            case ValueKind.Integer:
            case ValueKind.Float:
            case ValueKind.String:
            case ValueKind.Bytes:
                return Get(typeof(ValueReaders), ReaderName(t));
            // The name is put together at run time, as in ReadVector2, so renaming a method in
            // ValueObjects compiles but makes the lookup fail.
            case ValueKind.ValueObject: return Get(typeof(ValueObjects), "Read" + TypeNames.Of(t));
            case ValueKind.Function: return Get(typeof(ValueReaders), nameof(ValueReaders.Function));
            case ValueKind.Routine: return Get(typeof(ValueReaders), nameof(ValueReaders.Routine));
            case ValueKind.Enum: return Generic(typeof(ValueReaders), nameof(ValueReaders.Enum), t);
            case ValueKind.Nullable: return Generic(typeof(ValueReaders), nameof(ValueReaders.Nullable), Nullable.GetUnderlyingType(t)!);
            case ValueKind.Delegate: return Generic(typeof(ValueReaders), nameof(ValueReaders.Delegate), t);
            case ValueKind.Sequence:
                IsSequence(t, out var element);
                // The converter is closed over the element type, not the sequence: int[] becomes
                // Array<int> and List<string> becomes List<string> of ValueReaders.
                return Generic(typeof(ValueReaders), t.IsArray ? nameof(ValueReaders.Array) : nameof(ValueReaders.List), element);
            case ValueKind.HostStruct: return Generic(typeof(ValueReaders), nameof(ValueReaders.Struct), t);
            default: return Generic(typeof(ValueReaders), nameof(ValueReaders.Object), t);
        }
    }

    private static MethodInfo BuildPusher(Type t)
    {
        switch (KindOf(t))
        {
            case ValueKind.Boolean: return Get(typeof(ValuePushers), nameof(ValuePushers.Boolean));
            case ValueKind.Integer:
            case ValueKind.Float:
            case ValueKind.String:
            case ValueKind.Bytes:
                return Get(typeof(ValuePushers), ReaderName(t));
            case ValueKind.ValueObject: return Get(typeof(ValueObjects), "Push" + TypeNames.Of(t));
            case ValueKind.Function: return Get(typeof(ValuePushers), nameof(ValuePushers.Function));
            case ValueKind.Enum: return Generic(typeof(ValuePushers), nameof(ValuePushers.Enum), t);
            case ValueKind.Nullable: return Generic(typeof(ValuePushers), nameof(ValuePushers.Nullable), Nullable.GetUnderlyingType(t)!);
            case ValueKind.HostStruct: return Generic(typeof(ValuePushers), nameof(ValuePushers.Struct), t);
            // Object, delegate, sequence, routine and host object types end here. Their declared
            // type says too little, so Reference hands the value to Any, which looks at its
            // run-time type.
            default: return Generic(typeof(ValuePushers), nameof(ValuePushers.Reference), t);
        }
    }

    /// <summary>
    /// Converter methods carry the CLR type name (Int32, Single, String), in both the readers and
    /// the pushers. An array's name is "Byte[]", which no method can have, hence the special case.
    /// </summary>
    private static string ReaderName(Type t) => t == typeof(byte[]) ? "Bytes" : t.Name;

    /// <summary>
    /// Converter names must stay unique within their class: an overload would make GetMethod throw
    /// for ambiguity. When called from Conv&lt;T&gt;, a failure surfaces as a
    /// TypeInitializationException.
    /// </summary>
    private static MethodInfo Get(Type owner, string name)
        => owner.GetMethod(name, Statics) ?? throw new InvalidOperationException($"missing converter {owner.Name}.{name}");

    private static MethodInfo Generic(Type owner, string name, Type arg) => Get(owner, name).MakeGenericMethod(arg);
}
