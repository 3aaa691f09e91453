using System.Collections.Concurrent;
using System.Numerics;

namespace LuaBridge;

/// <summary>Readable type names for scripts and error messages: C# keywords, generic arguments, dotted nesting.</summary>
internal static class TypeNames
{
    private static readonly ConcurrentDictionary<Type, string> Cache = new();

    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(bool)] = "bool", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
        [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal",
        [typeof(char)] = "char", [typeof(string)] = "string", [typeof(object)] = "object", [typeof(void)] = "void",
        [typeof(Vector2)] = "Vector2", [typeof(Vector3)] = "Vector3", [typeof(Vector4)] = "Vector4",
        [typeof(Engine.Color)] = "Color",
    };

    /// <summary>Name used in messages: keywords, "List&lt;int&gt;", "Action&lt;string&gt;", "GameLib.Foo".</summary>
    public static string Of(Type t) => Cache.GetOrAdd(t, Build);

    /// <summary>The dotted name under which a type appears in the namespace tables ("GameLib.Outer.Inner").</summary>
    public static string ScriptPath(Type t)
    {
        if (t.IsNested) return ScriptPath(t.DeclaringType!) + "." + StripArity(t.Name);
        if (string.IsNullOrEmpty(t.Namespace)) return StripArity(t.Name);
        return LuaBindings.ScriptNamespace(t) + "." + StripArity(t.Name);
    }

    /// <summary>The name without the generic arity ("WorldLocal" for WorldLocal`1).</summary>
    public static string Plain(string name) => StripArity(name);

    private static string Build(Type t)
    {
        if (Keywords.TryGetValue(t, out var k)) return k;
        // One comma fewer than the rank: a two-dimensional int array becomes "int[,]".
        if (t.IsArray) return Of(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        // Must precede the generic case, which would give "Nullable<int>" instead of "int?".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        if (t.IsByRef) return "ref " + Of(t.GetElementType()!);
        // A nested type keeps its full path even in these namespaces, so that its outer type stays
        // visible.
        var name = t.Namespace is "System" or "System.Collections" or "System.Collections.Generic" && !t.IsNested
            ? StripArity(t.Name)
            : ScriptPath(t);
        if (!t.IsGenericType) return name;
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
    }

    private static string StripArity(string name)
    {
        // Reflection names a generic type "List`1"; the part from the backtick on is dropped.
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
