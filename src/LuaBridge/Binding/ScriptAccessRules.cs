using System.Reflection;
using Engine;

namespace LuaBridge;

/// <summary>
/// The one place that decides what scripts may reach on host types: members marked hidden (<see cref="LuaHiddenAttribute"/>,
/// <see cref="ScriptHiddenAttribute"/>), the platform's reflection and process types (which would reach every host member
/// unchecked), and the sandbox check of path arguments marked <see cref="ScriptPathAttribute"/>, made by the compiled
/// invokers before the member runs.
/// </summary>
internal static class ScriptAccessRules
{
    /// <summary>Platform types whose members would let a script call any host code or start processes: their handles show no members.</summary>
    private static readonly Type[] OpaqueBases =
    [
        typeof(MemberInfo), typeof(ParameterInfo), typeof(Assembly), typeof(Module), typeof(AppDomain),
        typeof(System.Runtime.Loader.AssemblyLoadContext), typeof(System.Diagnostics.Process), typeof(System.Diagnostics.ProcessStartInfo),
        typeof(FileSystemInfo), typeof(Stream), typeof(System.Runtime.InteropServices.SafeHandle),
    ];

    /// <summary>True when scripts must not see the member (or nested type).</summary>
    public static bool IsHidden(MemberInfo m)
        => m.IsDefined(typeof(LuaHiddenAttribute), false) || m.IsDefined(typeof(ScriptHiddenAttribute), false)
           // A delegate's Method, Target, DynamicInvoke and invocation list lead to reflection; calling the handle stays.
           || m.DeclaringType == typeof(Delegate) || m.DeclaringType == typeof(MulticastDelegate);

    /// <summary>True when handles of the type show no members at all (reflection, processes, raw files and streams).</summary>
    public static bool IsOpaque(Type t) => OpaqueBases.Any(b => b.IsAssignableFrom(t));

    /// <summary>True when scripts may read the property but not assign it (its setter is hidden).</summary>
    public static bool SetterHidden(PropertyInfo p)
        => p.GetSetMethod() is not { } set || set.IsDefined(typeof(ScriptHiddenAttribute), false) || set.IsDefined(typeof(LuaHiddenAttribute), false);

    /// <summary>The sandbox rule of a parameter, or null when it is not a path.</summary>
    public static PathRule? For(ParameterInfo p, string member)
        => p.ParameterType == typeof(string) && p.GetCustomAttribute<ScriptPathAttribute>(false) is { } a ? new PathRule(a, member) : null;

    /// <summary>The sandbox rule of a property's or field's value, or null when it is not a path.</summary>
    public static PathRule? For(MemberInfo m, Type valueType, string member)
        => valueType == typeof(string) && m.GetCustomAttribute<ScriptPathAttribute>(false) is { } a ? new PathRule(a, member) : null;
}

/// <summary>One path argument's check: the access it needs, how a relative name becomes the path opened, the member named in errors.</summary>
internal sealed class PathRule
{
    private readonly Func<string, string?>? resolve;

    public PathRule(ScriptPathAttribute a, string member)
    {
        Write = a.Access == ScriptPathAccess.Write;
        Member = member;
        if (a.ResolverType == null && a.Resolver == null) return;
        var method = a.ResolverType?.GetMethod(a.Resolver ?? "", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method == null || method.ReturnType != typeof(string))
            throw new InvalidOperationException($"{member}: the path resolver {a.ResolverType?.Name}.{a.Resolver}(string) does not exist");
        resolve = method.CreateDelegate<Func<string, string?>>();
    }

    public bool Write { get; }
    public string Member { get; }

    /// <summary>Returns the script's value when the sandbox allows it; otherwise raises the script error naming the member and the path.</summary>
    public string? Check(LuaEnv env, string? value)
    {
        if (value == null) return null;
        string? target;
        try { target = resolve != null ? resolve(value) : value; }
        catch (ArgumentException) { throw new ScriptCallException($"{Member}: {value}: not a file name scripts may use"); }
        // A resolver answers null for a value that names no file (a web address).
        if (target == null) return value;
        if (env.Sandbox.Resolve(target, Write, out var reason) == null) throw new ScriptCallException($"{Member}: {reason}");
        return value;
    }
}
