using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBridge;

/// <summary>A property or field as scripts see it: its getter, its setter, or neither when read-only.</summary>
internal sealed record Accessor(string Name, AccessorFunction? Getter, AccessorFunction? Setter);

/// <summary>
/// What scripts can reach on one host type, found by reflection once per type. Invokers are compiled per member on
/// first call, so a type costs nothing until scripts use it.
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    private readonly bool explicitMembers;
    private readonly HashSet<string>? listedMembers;

    private TypeBinding(Type type)
    {
        Type = type;
        Name = TypeNames.Of(type);
        explicitMembers = LuaBindings.ExplicitMembersOf(type, out listedMembers);

        // Reflection, process and raw file handles would reach any host member unchecked: they show nothing.
        if (ScriptAccessRules.IsOpaque(type)) return;
        if (type.IsEnum)
        {
            EnumValues = [.. type.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(Visible)
                .Select(f => (f.Name, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)))];
            return;
        }

        InstanceMethods = MethodGroups(type.GetMethods(InstanceFlags), argBase: 2);
        StaticMethods = MethodGroups(type.GetMethods(StaticFlags), argBase: 1);
        InstanceAccessors = Accessors(type.GetProperties(InstanceFlags), type.GetFields(InstanceFlags));
        StaticAccessors = Accessors(type.GetProperties(StaticFlags), type.GetFields(StaticFlags));
        Constructor = Constructors(type);
        Indexer = IndexerFunctions.For(type);
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            var overloads = MethodGroupFunction.Bind([invoke], type, argBase: 2);
            if (overloads.Count > 0) CallOperator = new MethodGroupFunction(Name, overloads);
        }
        Operators = OperatorGroups(type);
        NestedTypes = type.GetNestedTypes(BindingFlags.Public)
            .Where(n => !n.IsGenericTypeDefinition && Visible(n))
            .ToDictionary(n => n.Name, n => n);
    }

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, static t => new TypeBinding(t));

    /// <summary>Forgets a type's binding so that a new registration takes effect in environments created later.</summary>
    public static void Invalidate(Type type)
    {
        // Types derived from it show its members as it shows them, so their bindings go too.
        foreach (var key in Cache.Keys)
            if (key == type || key.IsSubclassOf(type)) Cache.TryRemove(key, out _);
    }

    public Type Type { get; }
    /// <summary>Name used in messages and as the prefix of member names ("GameLib.LogHelper").</summary>
    public string Name { get; }
    public IReadOnlyList<MethodGroupFunction> InstanceMethods { get; } = [];
    public IReadOnlyList<MethodGroupFunction> StaticMethods { get; } = [];
    public IReadOnlyList<Accessor> InstanceAccessors { get; } = [];
    public IReadOnlyList<Accessor> StaticAccessors { get; } = [];
    /// <summary>Constructors, called through the class table (the class is argument 1).</summary>
    public MethodGroupFunction? Constructor { get; }
    /// <summary>For delegate types: calling the handle invokes the delegate.</summary>
    public MethodGroupFunction? CallOperator { get; }
    public IndexerFunctions? Indexer { get; }
    /// <summary>C# operators as Lua metamethods ("__add" to op_Addition ...), for handles of types that define them.</summary>
    public IReadOnlyDictionary<string, HostFunction> Operators { get; } = new Dictionary<string, HostFunction>();
    public IReadOnlyList<(string Name, long Value)> EnumValues { get; } = [];
    public IReadOnlyDictionary<string, Type> NestedTypes { get; } = new Dictionary<string, Type>();

    /// <summary>The members scripts see, for listing the surface.</summary>
    public IReadOnlyList<ScriptMemberInfo> Describe()
    {
        var list = new List<ScriptMemberInfo>();
        foreach (var (name, _) in EnumValues) list.Add(new(name, ScriptMemberKind.EnumValue, true, true, []));
        if (Constructor != null) list.Add(new(Type.Name, ScriptMemberKind.Constructor, true, true, Signatures(Constructor, Type.Name)));
        foreach (var g in StaticMethods) list.Add(new(Short(g.Name), ScriptMemberKind.Method, true, true, Signatures(g, Short(g.Name))));
        foreach (var a in StaticAccessors) list.Add(new(a.Name, ScriptMemberKind.Property, true, a.Setter == null, []));
        foreach (var g in InstanceMethods) list.Add(new(Short(g.Name), ScriptMemberKind.Method, false, true, Signatures(g, Short(g.Name))));
        foreach (var a in InstanceAccessors) list.Add(new(a.Name, ScriptMemberKind.Property, false, a.Setter == null, []));
        return list;
    }

    private static string Short(string name) => name[(name.LastIndexOf('.') + 1)..];

    private static string[] Signatures(MethodGroupFunction g, string name) => [.. g.Overloads.Select(o => o.Signature(name))];

    private bool Visible(MemberInfo m)
    {
        if (ScriptAccessRules.IsHidden(m)) return false;
        if (!explicitMembers) return true;
        if (m.IsDefined(typeof(LuaExportAttribute), false) || listedMembers?.Contains(m.Name) == true) return true;
        // Singletons stay reachable through their Instance, wherever it is declared.
        if (m is PropertyInfo { Name: "Instance", GetMethod.IsStatic: true }) return true;
        // A member inherited from a registered base shows as that base shows it; unregistered bases stay hidden.
        return m.DeclaringType is { } owner && owner != Type && !owner.IsGenericType && LuaBindings.IsRegistered(owner) && For(owner).Visible(m);
    }

    private List<MethodGroupFunction> MethodGroups(MethodInfo[] methods, int argBase)
    {
        var usable = methods.Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m)
                                        && m.DeclaringType != typeof(ValueType) && m.DeclaringType != typeof(Enum)
                                        && (m.DeclaringType != typeof(object) || m.Name == nameof(ToString)));
        var groups = new List<MethodGroupFunction>();
        foreach (var byName in usable.GroupBy(m => m.Name))
        {
            // A method redeclared with "new" appears once per declaring type: keep the most derived.
            var distinct = byName.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                .Select(MostDerived);
            var overloads = MethodGroupFunction.Bind(distinct, Type, argBase);
            if (overloads.Count > 0) groups.Add(new MethodGroupFunction(Name + "." + byName.Key, overloads));
        }
        return groups;
    }

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private Dictionary<string, HostFunction> OperatorGroups(Type type)
    {
        var result = new Dictionary<string, HostFunction>();
        foreach (var byName in type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                     .Where(m => m.IsSpecialName && OperatorNames.ContainsKey(m.Name) && Visible(m)).GroupBy(m => m.Name))
        {
            var overloads = MethodGroupFunction.Bind(byName, type, argBase: 1);
            if (overloads.Count == 0) continue;
            var group = new MethodGroupFunction(Name + "." + byName.Key, overloads);
            var metamethod = OperatorNames[byName.Key];
            // Lua passes the operand twice to __unm; the operator takes it once.
            result[metamethod] = metamethod == "__unm"
                ? new RawHostFunction(group.Name, (env, L) =>
                {
                    Native.LuaApi.lua_settop(L, 1);
                    return group.Invoke(env, L);
                })
                : group;
        }
        return result;
    }

    private List<Accessor> Accessors(IEnumerable<PropertyInfo> properties, IEnumerable<FieldInfo> fields)
    {
        var result = new List<Accessor>();
        foreach (var byName in properties.Where(p => p.GetIndexParameters().Length == 0 && Visible(p)
                                                     && TypeConv.IsSupported(p.PropertyType)).GroupBy(p => p.Name))
        {
            var p = MostDerived(byName);
            var name = Name + "." + p.Name;
            result.Add(new Accessor(p.Name,
                p.GetGetMethod() != null ? new AccessorFunction(name, p, Type, false) : null,
                !ScriptAccessRules.SetterHidden(p) ? new AccessorFunction(name, p, Type, true) : null));
        }
        foreach (var f in fields.Where(f => Visible(f) && TypeConv.IsSupported(f.FieldType)))
        {
            if (result.Any(a => a.Name == f.Name)) continue;
            var name = Name + "." + f.Name;
            bool readOnly = f.IsInitOnly || f.IsLiteral;
            result.Add(new Accessor(f.Name, new AccessorFunction(name, f, Type, false),
                readOnly ? null : new AccessorFunction(name, f, Type, true)));
        }
        return result;
    }

    private MethodGroupFunction? Constructors(Type type)
    {
        if (type.IsAbstract || typeof(Delegate).IsAssignableFrom(type)) return null;
        var overloads = MethodGroupFunction.Bind(type.GetConstructors().Where(Visible), type, argBase: 2);
        if (type.IsValueType && !overloads.Any(o => o.Params.Length == 0) && (!explicitMembers || overloads.Count > 0))
            overloads.Add(new Overload(null, type, [], type, true, 2));
        return overloads.Count > 0 ? new MethodGroupFunction(Name, overloads) : null;
    }

    private static T MostDerived<T>(IEnumerable<T> members) where T : MemberInfo
        => members.Aggregate((a, b) => b.DeclaringType!.IsSubclassOf(a.DeclaringType!) ? b : a);
}
