namespace Engine.Interop;

/// <summary>A handle to a Java object. Calls go to <see cref="JavaInterop.Runtime"/>; errors arrive as <see cref="JavaException"/>.
/// Supported value types are bool, int, long, float, double, string and <see cref="JavaObject"/>; an absent argument list counts as empty.</summary>
public class JavaObject : IDisposable
{
    private readonly IJavaRuntime runtime;
    private object? reference;

    internal JavaObject(IJavaRuntime runtime, object reference, string description)
    {
        this.runtime = runtime;
        this.reference = reference;
        Description = description;
    }

    /// <summary>What the handle refers to, for messages.</summary>
    public string Description { get; }

    /// <summary>False once the handle was released.</summary>
    public bool IsValid => reference != null;

    /// <summary>Calls an instance method without a result.</summary>
    public void Call(string method, params object?[]? args) => Invoke(false, method, typeof(void), args);

    /// <summary>Calls an instance method and returns its result.</summary>
    public T? Call<T>(string method, params object?[]? args) => As<T>(Invoke(false, method, typeof(T), args), method);

    /// <summary>Reads an instance field.</summary>
    public T? Get<T>(string field) => As<T>(Access(false, field, typeof(T), null, write: false), field);

    /// <summary>Writes an instance field.</summary>
    public void Set<T>(string field, T value) => Access(false, field, typeof(T), value, write: true);

    /// <summary>Releases the Java reference; later calls throw.</summary>
    public void Dispose()
    {
        var r = reference;
        if (r == null) return;
        reference = null;
        try { runtime.Release(r); }
        catch (Exception e) { Log.Warning($"Releasing Java handle {Description} failed: {e.Message}"); }
    }

    /// <inheritdoc/>
    public override string ToString() => $"JavaObject({Description}{(IsValid ? "" : ", released")})";

    internal object? Invoke(bool isStatic, string method, Type returnType, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var target = Target();
        var converted = ConvertArgs(args);
        object? result;
        try { result = runtime.Invoke(target, isStatic, method, returnType, converted); }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException($"Java call {Description}.{method} failed: {e.Message}", e);
        }
        return Wrap(result, returnType, method);
    }

    internal object? Access(bool isStatic, string field, Type type, object? value, bool write)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        var target = Target();
        try
        {
            if (write)
            {
                runtime.SetField(target, isStatic, field, value is JavaObject j ? j.Target() : value);
                return null;
            }
            return Wrap(runtime.GetField(target, isStatic, field, type), type, field);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException($"Java field {Description}.{field} failed: {e.Message}", e);
        }
    }

    internal T? As<T>(object? value, string member) => value switch
    {
        null => default,
        T t => t,
        _ => throw new JavaException($"Java member {Description}.{member} gave a {value.GetType().Name}, not a {typeof(T).Name}."),
    };

    private object Target() => reference ?? throw new JavaException($"The Java handle {Description} was released.");

    private static object?[] ConvertArgs(object?[]? args)
    {
        if (args == null || args.Length == 0) return [];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = args[i] is JavaObject j ? j.Target() : args[i];
        return result;
    }

    private object? Wrap(object? result, Type type, string member)
    {
        if (type != typeof(JavaObject) || result == null || result is JavaObject) return result;
        return new JavaObject(runtime, result, $"{Description}.{member}()");
    }
}
