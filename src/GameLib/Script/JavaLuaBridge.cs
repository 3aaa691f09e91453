using Engine;
using Engine.Interop;

namespace GameLib;

/// <summary>A script's door to one Java class of the Android host, plus the shared entry of Android callbacks.
/// Without a Java class (always on the desktop) void calls do nothing and string calls return "".</summary>
public sealed class JavaLuaBridge : IDisposable
{
    /// <summary>The script function receiving Android callbacks; shared by all bridges.</summary>
    private static Action<string>? luaFunc { get => HostRun.Current.Bridges.JavaCallback; set => HostRun.Current.Bridges.JavaCallback = value; }

    /// <summary>The Java class handle, or null when no class of that name exists or after <see cref="Dispose"/>.</summary>
    private JavaClass? javaClazz;

    private JavaLuaBridge(JavaClass? javaClazz) => this.javaClazz = javaClazz;

    /// <summary>True while the bridge holds a Java class handle.</summary>
    internal bool HasClass => javaClazz != null;

    /// <summary>Makes a bridge for the fully qualified Java class <paramref name="className"/>; without such a class the bridge has none.</summary>
    public static JavaLuaBridge Create(string className)
    {
        var clazz = string.IsNullOrWhiteSpace(className) ? null : JavaClass.TryFind(className);
        // On the desktop there is no Java runtime and a missing class is the normal case; on a phone it is worth a line.
        if (clazz == null && JavaInterop.IsAvailable) LogHelper.LogError($"JavaLuaBridge: Java class '{className}' not found; its calls do nothing.");
        return new JavaLuaBridge(clazz);
    }

    /// <summary>Calls a static void method of the class; an absent argument list counts as empty. Does nothing without a class.</summary>
    public void CallStaticVoidMethod(string methodName, object?[]? args = null) => javaClazz?.CallStatic(methodName, args ?? []);

    /// <summary>Calls a static method of the class returning a string; "" without a class or when Java returns null.</summary>
    public string CallStaticStringMethod(string methodName, object?[]? args = null) =>
        javaClazz?.CallStatic<string>(methodName, args ?? []) ?? "";

    /// <summary>Registers the script function that receives Android callbacks, replacing the previous one; null unregisters.</summary>
    public static void RegisLuaFunc(Action<string>? func) => luaFunc = func;

    /// <summary>Entry of the Android callback: logs it, then hands <paramref name="jsonStr"/> to the registered function if there is one.
    /// An exception of the function reaches the caller.</summary>
    public static void JavaCallBack(string jsonStr) => NativeCallbacks.Deliver("JavaCallBack", luaFunc, jsonStr);

    /// <summary>Releases the Java class handle and unregisters the Android callback function (for all bridges).</summary>
    public void Dispose()
    {
        javaClazz?.Dispose();
        javaClazz = null;
        luaFunc = null;
    }
}
