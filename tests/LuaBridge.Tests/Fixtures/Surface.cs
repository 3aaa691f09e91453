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

/// <summary>An unregistered base: its members stay hidden on registered types that list their members.</summary>
public abstract class Plain
{
    public string PlainMember() => "plain";
}

/// <summary>An open base class: all its public members show on derived handles.</summary>
[LuaExport]
public abstract class Connection : Plain
{
    public int Count { get; set; }
    public string Events() => "events";
    public virtual string Open() => "base open";
}

/// <summary>Registered with a member list (".ctor", "Open"): shows those and the open base's members.</summary>
public sealed class Channel : Connection
{
    public override string Open() => "open";
    public string Private() => "private";
}

/// <summary>A base registered with a member list ("Shown").</summary>
public class ListedBase
{
    public string Shown() => "shown";
    public string NotShown() => "not shown";
}

/// <summary>Registered with ".ctor" and "Own": shows its own listed member and the base's listed one.</summary>
public sealed class Child : ListedBase
{
    public string Own() => "own";
    public string Other() => "other";
}
