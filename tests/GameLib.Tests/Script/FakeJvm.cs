using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

/// <summary>A Java runtime with named classes, objects made by their static method "new", fields kept in memory,
/// and a record of every call and release. Answers come from <see cref="Answer"/>.</summary>
internal sealed class FakeJvm : IJavaRuntime
{
    /// <summary>A reference handed out by the fake: a class or an object.</summary>
    public sealed record Ref(string Name, bool IsClass);

    public sealed record Call(string Target, bool IsStatic, string Method, Type ReturnType, object?[] Args);

    private readonly HashSet<string> classes;
    private readonly Dictionary<(Ref, string), object?> fields = new();
    private int objects;

    public FakeJvm(params string[] classNames) => classes = new(classNames);

    public List<Call> Calls { get; } = new();
    public List<Ref> Released { get; } = new();

    /// <summary>The result of a call (method, arguments); by default a new object for "new", otherwise null.</summary>
    public Func<string, object?[], object?> Answer { get; set; } = (_, _) => null;

    public object? FindClass(string className) => classes.Contains(className) ? new Ref(className, true) : null;

    public object? Invoke(object target, bool isStatic, string method, Type returnType, object?[] args)
    {
        var r = (Ref)target;
        Calls.Add(new Call(r.Name, isStatic, method, returnType, args));
        return method == "new" ? new Ref($"{r.Name}#{++objects}", false) : Answer(method, args);
    }

    public object? GetField(object target, bool isStatic, string field, Type type) => fields.GetValueOrDefault(((Ref)target, field));

    public void SetField(object target, bool isStatic, string field, object? value) => fields[((Ref)target, field)] = value;

    public void Release(object reference) => Released.Add((Ref)reference);
}
