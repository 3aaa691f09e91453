/*
 * Answers the interop layer from memory: a class resolves if its name was passed to the
 * constructor, calls are written down as text and answered by the Results function, and fields
 * live in a dictionary keyed by reference name and field name.
 */
using Engine.Interop;

namespace Engine.Tests.Interop;

/// <summary>A Java runtime that knows a fixed set of classes and records every call, for testing the interop layer.</summary>
internal sealed class RecordingJavaRuntime(params string[] classes) : IJavaRuntime
{
    public sealed record Ref(string Name);

    public List<string> Calls { get; } = new();
    public List<Ref> Released { get; } = new();
    public Dictionary<string, object?> Fields { get; } = new();
    public Func<string, object?> Results { get; set; } = _ => null;

    public object? FindClass(string className) => classes.Contains(className) ? new Ref(className) : null;

    public object? Invoke(object target, bool isStatic, string method, Type returnType, object?[] args)
    {
        // Recorded before Results runs, so a call whose result function throws still leaves its
        // line. Static calls use two colons, instance calls a dot, as in
        // obj.Use(ref:a.Helper,1.5,null) -> Void.
        Calls.Add($"{((Ref)target).Name}{(isStatic ? "::" : ".")}{method}({string.Join(",", args.Select(Show))}) -> {returnType.Name}");
        return Results(method);
    }

    public object? GetField(object target, bool isStatic, string field, Type type) => Fields.GetValueOrDefault(((Ref)target).Name + "." + field);

    public void SetField(object target, bool isStatic, string field, object? value) => Fields[((Ref)target).Name + "." + field] = value;

    public void Release(object reference) => Released.Add((Ref)reference);

    private static string Show(object? a) => a switch { null => "null", Ref r => "ref:" + r.Name, _ => a.ToString()! };
}
