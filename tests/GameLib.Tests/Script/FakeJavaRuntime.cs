/*
 * Stands in for the Java side in tests: it resolves one class name, logs the calls made and lets a
 * delegate decide each result.
 */
using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

/// <summary>A Java runtime that knows one class and records the static calls made on it.</summary>
internal sealed class FakeJavaRuntime(string className, Func<string, object?[], object?> answer) : IJavaRuntime
{
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>
    /// The class handle is simply the name string; null tells the caller that the class does not
    /// exist.
    /// </summary>
    public object? FindClass(string name) => name == className ? name : null;

    public object? Invoke(object target, bool isStatic, string method, Type returnType, object?[] args)
    {
        // Recorded before the delegate runs, so a call whose answer throws is still listed.
        Calls.Add((method, args));
        return answer(method, args);
    }

    public object? GetField(object target, bool isStatic, string field, Type type) => throw new NotSupportedException();
    public void SetField(object target, bool isStatic, string field, object? value) => throw new NotSupportedException();
    public void Release(object reference) { }
}
