using LuaBridge;

namespace Demo;

/// <summary>A callback type of the host's own.</summary>
public delegate string Formatter(string name, int count);

/// <summary>Takes callbacks of the usual shapes and calls or keeps them.</summary>
[LuaExport]
public static class Callbacks
{
    /// <summary>The last callback kept, as a host component would keep a completion callback.</summary>
    public static Delegate? Kept { get; private set; }

    public static void None(Action a) => a();
    public static void OneString(Action<string> a) => a("text");
    public static void OneInt(Action<int> a) => a(7);
    public static void IntAndString(Action<int, string> a) => a(200, "ok");
    public static void OneBool(Action<bool> a) => a(true);
    public static void OneFloat(Action<float> a) => a(0.5f);
    public static void OneDouble(Action<double> a) => a(2.25);
    public static void OneObject(Action<Counter> a) => a(Echo.Shared);
    public static int Map(Func<int, int> f, int v) => f(v);
    public static string Format(Formatter f) => f("bob", 3);
    public static void Optional(Action? a) => a?.Invoke();
    public static void Keep(Action<string> a) => Kept = a;
    public static void Forget() => Kept = null;
}
