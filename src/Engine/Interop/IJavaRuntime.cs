namespace Engine.Interop;

/// <summary>A Java virtual machine reached through interop. The desktop has none; a phone backend (or a test) installs one
/// in <see cref="JavaInterop.Runtime"/>. References are the runtime's own opaque objects.</summary>
public interface IJavaRuntime
{
    /// <summary>Resolves a class by its fully qualified name (with dots); null when no such class exists.</summary>
    object? FindClass(string className);
    /// <summary>Calls a method on a class (static) or an object reference; returns the result converted to
    /// <paramref name="returnType"/> (a reference for <see cref="JavaObject"/>, null for void).</summary>
    object? Invoke(object target, bool isStatic, string method, Type returnType, object?[] args);
    /// <summary>Reads a field of a class (static) or an object reference, converted to <paramref name="type"/>.</summary>
    object? GetField(object target, bool isStatic, string field, Type type);
    /// <summary>Writes a field of a class (static) or an object reference.</summary>
    void SetField(object target, bool isStatic, string field, object? value);
    /// <summary>Releases a reference the runtime handed out.</summary>
    void Release(object reference);
}
