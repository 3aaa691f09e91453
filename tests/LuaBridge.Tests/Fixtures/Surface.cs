using LuaBridge;

namespace Demo;

/// <summary>A manager singleton whose Instance is declared on its generic base.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? instance;

    [LuaExport]
    public static T Instance => instance ??= new T();
}

/// <summary>Only the marked members (and Instance) are visible to scripts.</summary>
[LuaExport(ExplicitMembers = true)]
public sealed class Manager : Singleton<Manager>
{
    [LuaExport] public int Level { get; set; } = 3;
    [LuaExport] public int Up() => ++Level;
    public int Secret() => 42;
    public string Hidden { get; set; } = "no";
}

/// <summary>All public members are visible except the hidden one.</summary>
[LuaExport]
public sealed class Settings
{
    public static string Mode = "debug";
    public static int ReadOnlyCount => 7;
    public const int Version = 2;
    public string Name { get; set; } = "default";
    [LuaHidden] public string Token { get; set; } = "secret";

    public Settings() { }
    public Settings(string name) { Name = name; }

    /// <summary>A nested type reached through the class table.</summary>
    public sealed class Entry
    {
        public string Key { get; set; } = "k";
    }
}

/// <summary>Registered by member list rather than by attribute.</summary>
public sealed class Listed
{
    public int Visible() => 1;
    public int Invisible() => 2;
}

/// <summary>Not registered: reachable only as a handle returned by another member.</summary>
public sealed class Unregistered
{
    public string Hello(string who) => "hi " + who;
    public static Unregistered Make() => new();
}

/// <summary>Hands out an unregistered object.</summary>
[LuaExport]
public static class Factory
{
    public static Unregistered Make() => new();
}
