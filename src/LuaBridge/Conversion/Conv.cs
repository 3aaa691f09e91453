namespace LuaBridge;

/// <summary>Reads the value at a stack index as <typeparamref name="T"/>; throws <see cref="ScriptArgumentException"/> on a mismatch.</summary>
internal delegate T Reader<out T>(LuaEnv env, IntPtr L, int idx);

/// <summary>Pushes a <typeparamref name="T"/> onto the stack.</summary>
internal delegate void Pusher<in T>(LuaEnv env, IntPtr L, T value);

/// <summary>The reader and pusher for one host type, resolved once per type.</summary>
internal static class Conv<T>
{
    public static readonly Reader<T> Read = TypeConv.ReaderMethod(typeof(T)).CreateDelegate<Reader<T>>();
    public static readonly Pusher<T> Push = TypeConv.PusherMethod(typeof(T)).CreateDelegate<Pusher<T>>();
}
