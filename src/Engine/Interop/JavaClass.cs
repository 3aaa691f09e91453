namespace Engine.Interop;

/// <summary>A handle to a Java class, for static calls and fields. On the desktop no class resolves:
/// <see cref="TryFind"/> returns null and <see cref="Find"/> throws a <see cref="JavaException"/>.</summary>
public sealed class JavaClass : JavaObject
{
    private JavaClass(IJavaRuntime runtime, object reference, string className) : base(runtime, reference, className)
    {
        ClassName = className;
    }

    /// <summary>Fully qualified name of the class.</summary>
    public string ClassName { get; }

    /// <summary>Resolves a class by its fully qualified name; null when there is no Java runtime or no such class.</summary>
    public static JavaClass? TryFind(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        if (JavaInterop.Runtime is not { } runtime) return null;
        object? reference;
        try { reference = runtime.FindClass(className); }
        catch (Exception e)
        {
            Log.Warning($"Looking up Java class '{className}' failed: {e.Message}");
            return null;
        }
        return reference == null ? null : new JavaClass(runtime, reference, className);
    }

    /// <summary>Resolves a class, throwing <see cref="JavaException"/> when it cannot be resolved.</summary>
    public static JavaClass Find(string className) =>
        TryFind(className) ?? throw new JavaException(JavaInterop.IsAvailable
            ? $"Java class '{className}' not found."
            : $"Java class '{className}' cannot be resolved: there is no Java runtime on this platform ({Application.Platform}).");

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string method, params object?[]? args) => Invoke(true, method, typeof(void), args);

    /// <summary>Calls a static method and returns its result.</summary>
    public T? CallStatic<T>(string method, params object?[]? args) => As<T>(Invoke(true, method, typeof(T), args), method);

    /// <summary>Reads a static field.</summary>
    public T? GetStatic<T>(string field) => As<T>(Access(true, field, typeof(T), null, write: false), field);

    /// <summary>Writes a static field.</summary>
    public void SetStatic<T>(string field, T value) => Access(true, field, typeof(T), value, write: true);
}
