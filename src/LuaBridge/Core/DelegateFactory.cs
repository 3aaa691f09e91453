using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBridge;

/// <summary>Builds host delegates of any shape (Action, Func, custom delegate types) whose target is a script function.</summary>
internal static class DelegateFactory
{
    /// <summary>Most parameters a delegate made from a script function may take.</summary>
    public const int MaxParameters = 6;

    private static readonly ConcurrentDictionary<Type, MethodInfo> Targets = new();

    public static Delegate Create(Type delegateType, ScriptFunction function)
        => Delegate.CreateDelegate(delegateType, function, Targets.GetOrAdd(delegateType, TargetFor));

    /// <summary>True when a Lua function can stand in for this delegate type.</summary>
    public static bool Supports(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null) return false;
        var ps = invoke.GetParameters();
        return ps.Length <= MaxParameters && ps.All(p => TypeConv.IsSupported(p.ParameterType))
               && (invoke.ReturnType == typeof(void) || TypeConv.IsSupported(invoke.ReturnType));
    }

    private static MethodInfo TargetFor(Type delegateType)
    {
        if (!Supports(delegateType))
            throw new LuaBridgeException($"a Lua function cannot stand in for {TypeNames.Of(delegateType)} "
                                         + $"(at most {MaxParameters} parameters, none by reference)");
        var invoke = delegateType.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        bool isAction = invoke.ReturnType == typeof(void);
        if (!isAction) types.Add(invoke.ReturnType);
        var name = (isAction ? "Action" : "Func") + invoke.GetParameters().Length;
        var open = typeof(ScriptFunction).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return types.Count == 0 ? open : open.MakeGenericMethod([.. types]);
    }
}
