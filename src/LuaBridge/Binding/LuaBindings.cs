using System.Numerics;
using System.Reflection;

namespace LuaBridge;

/// <summary>
/// The script surface: which host types scripts reach by name under their namespace tables. Adding a class is one
/// line (<see cref="Register(Type)"/>) or one attribute (<see cref="LuaExportAttribute"/> plus one
/// <see cref="RegisterAssembly"/> call per assembly). Objects of types not registered still work as handles with
/// all their public members. Register before creating environments; environments see later registrations too.
/// </summary>
public static class LuaBindings
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Types = new();
    private static readonly Dictionary<Type, HashSet<string>?> Registered = new();
    private static readonly List<(Assembly Assembly, string Namespace)> Exposed = new();
    private static readonly HashSet<string> Namespaces = new();
    // Namespaces whose sub-namespaces scripts see flattened: "Engine.Camera" for Engine.Render.Camera.
    private static readonly List<(Assembly Assembly, string Namespace)> Flattened = new();
    private static readonly Dictionary<string, Type> FlatTypes = new();

    /// <summary>Raised with the root namespace name when a registration adds a new root (live environments add its table).</summary>
    internal static event Action<string>? RootAdded;

    static LuaBindings()
    {
        // The engine's namespaces follow its folders; scripts keep reaching every engine type as Engine.X.
        ExposeNamespace(typeof(Engine.Node).Assembly, "Engine", flatten: true);
        foreach (var t in new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4) })
        {
            Register(t);
            // The engine's vectors are System.Numerics types; scripts find them under Engine as well.
            if (t != typeof(Quaternion) && t != typeof(Matrix4x4)) lock (Gate) AddPath("Engine." + t.Name, t, []);
        }
    }

    /// <summary>Makes a type reachable by its namespace path with all its public members (except <see cref="LuaHiddenAttribute"/> ones).</summary>
    public static void Register(Type type) => Add(type, null);

    /// <summary>Makes <typeparamref name="T"/> reachable by its namespace path with all its public members.</summary>
    public static void Register<T>() => Add(typeof(T), null);

    /// <summary>Makes a type reachable with exactly the named members (all overloads of each; ".ctor" for the constructors) and a singleton's static Instance.</summary>
    public static void Register(Type type, params string[] members) => Add(type, [.. members]);

    /// <summary>Registers every type of the assembly marked <see cref="LuaExportAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.GetCustomAttribute<LuaExportAttribute>(false) is { } a && (t.IsPublic || t.IsNestedPublic))
                Add(t, a.ExplicitMembers ? [] : null);
        }
    }

    /// <summary>Makes every public type of the assembly in <paramref name="ns"/> (and the namespaces under it) reachable by name;
    /// with <paramref name="flatten"/> the types of the namespaces under it are also reachable (and named) directly under <paramref name="ns"/>.</summary>
    public static void ExposeNamespace(Assembly assembly, string ns, bool flatten = false)
    {
        var newRoots = new List<string>();
        lock (Gate)
        {
            Exposed.Add((assembly, ns));
            if (flatten) Flattened.Add((assembly, ns));
            AddNamespace(ns, newRoots);
            foreach (var t in assembly.GetExportedTypes())
                if (t.Namespace != null && (t.Namespace == ns || t.Namespace.StartsWith(ns + ".", StringComparison.Ordinal)))
                {
                    AddNamespace(t.Namespace, newRoots);
                    if (flatten && t.Namespace != ns && !t.IsNested && !t.IsGenericTypeDefinition && assembly.GetType(ns + "." + t.Name) == null)
                        FlatTypes.TryAdd(ns + "." + TypeNames.Plain(t.Name), t);
                }
        }
        Announce(newRoots);
    }

    /// <summary>The namespace a type shows under in scripts: its own, or the flattened root it was exposed under.</summary>
    internal static string ScriptNamespace(Type type)
    {
        var ns = type.Namespace ?? "";
        lock (Gate)
            foreach (var (assembly, root) in Flattened)
                if (type.Assembly == assembly && ns.StartsWith(root + ".", StringComparison.Ordinal)) return root;
        return ns;
    }

    /// <summary>The types registered explicitly (not those reached through an exposed namespace).</summary>
    public static IReadOnlyCollection<Type> RegisteredTypes
    {
        get { lock (Gate) return [.. Registered.Keys]; }
    }

    /// <summary>The members scripts see on a type: statics on the class table, instance members on its objects.</summary>
    public static IReadOnlyList<ScriptMemberInfo> GetSurface(Type type) => TypeBinding.For(type).Describe();

    /// <summary>The dotted path scripts use for a type ("GameLib.LogHelper", "GameLib.Outer.Inner").</summary>
    public static string ScriptPath(Type type) => TypeNames.ScriptPath(type);

    /// <summary>True when scripts see only some members of the type; <paramref name="listed"/> names those given at registration.</summary>
    internal static bool ExplicitMembersOf(Type type, out HashSet<string>? listed)
    {
        lock (Gate)
        {
            Registered.TryGetValue(type, out listed);
            if (listed != null) return true;
        }
        return type.GetCustomAttribute<LuaExportAttribute>(false)?.ExplicitMembers == true;
    }

    /// <summary>True when the type was registered (by a call or by <see cref="LuaExportAttribute"/>), not only reached through an exposed namespace.</summary>
    internal static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            if (Registered.ContainsKey(type)) return true;
        }
        return type.IsDefined(typeof(LuaExportAttribute), false);
    }

    /// <summary>The type at a dotted path, from registrations or exposed namespaces.</summary>
    internal static Type? Find(string path)
    {
        lock (Gate)
        {
            if (Types.TryGetValue(path, out var t)) return t;
            if (FlatTypes.TryGetValue(path, out var flat) && !flat.IsDefined(typeof(LuaHiddenAttribute), false)) return flat;
            foreach (var (assembly, ns) in Exposed)
            {
                if (!path.StartsWith(ns + ".", StringComparison.Ordinal)) continue;
                if (assembly.GetType(path) is { IsPublic: true, IsGenericTypeDefinition: false } found
                    && !ScriptAccessRules.IsHidden(found))
                    return found;
            }
            return null;
        }
    }

    internal static bool IsNamespace(string path)
    {
        lock (Gate) return Namespaces.Contains(path);
    }

    internal static string[] Roots()
    {
        lock (Gate) return [.. Namespaces.Where(n => !n.Contains('.'))];
    }

    private static void Add(Type type, HashSet<string>? members)
    {
        var newRoots = new List<string>();
        lock (Gate)
        {
            Registered[type] = members;
            AddPath(TypeNames.ScriptPath(type), type, newRoots);
        }
        TypeBinding.Invalidate(type);
        Announce(newRoots);
    }

    private static void AddPath(string path, Type type, List<string> newRoots)
    {
        Types[path] = type;
        int dot = path.LastIndexOf('.');
        if (dot > 0) AddNamespace(path[..dot], newRoots);
    }

    /// <summary>Adds a namespace and its prefixes; an enclosing class of a registered nested type counts as one too.</summary>
    private static void AddNamespace(string ns, List<string> newRoots)
    {
        var parts = ns.Split('.');
        for (int i = 1; i <= parts.Length; i++)
        {
            if (Namespaces.Add(string.Join('.', parts, 0, i)) && i == 1) newRoots.Add(parts[0]);
        }
    }

    private static void Announce(List<string> newRoots)
    {
        foreach (var root in newRoots) RootAdded?.Invoke(root);
    }
}
