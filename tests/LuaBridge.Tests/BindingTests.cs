/*
 * Checks which host types and members Lua scripts can reach, and how. The first tests run short
 * chunks in a new environment and compare what Eval returns, or look at the host object the script
 * changed. The surface test asks LuaBindings directly for the same information, without running a
 * script, so the two views of visibility can be held against each other. The last test registers a
 * type late, when the environment already exists.
 */
namespace LuaBridge.Tests;

/// <summary>Host classes under their namespace tables: statics, constructors, members, visibility, singletons.</summary>
public class BindingTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Eval gives Lua integers as long, hence 3L, and nil as null. A null expectation therefore
    /// means that reading a hidden or unknown name yields nil and raises nothing. Describe shows
    /// overloads picked by argument type and count: 1 gives "int 1", while 1, 2 gives "two 3". Enum
    /// values act as plain integers, so Calm (1) + Angry (5) is 6.
    /// </summary>
    [Theory]
    [InlineData("return Demo.Manager.Instance.Level", 3L)]
    [InlineData("return rawequal(Demo.Manager.Instance, Demo.Manager.Instance)", true)]
    [InlineData("return Demo.Manager.Instance.Secret", null)]
    [InlineData("return Demo.Manager.Instance.Hidden", null)]
    [InlineData("return Demo.Settings.Mode", "debug")]
    [InlineData("Demo.Settings.Mode = 'release' return Demo.Settings.Mode", "release")]
    [InlineData("return Demo.Settings.Version", 2L)]
    [InlineData("return Demo.Settings().Name", "default")]
    [InlineData("return Demo.Settings('custom').Name", "custom")]
    [InlineData("return Demo.Settings().Token", null)]
    [InlineData("return Demo.Settings.Entry().Key", "k")]
    [InlineData("return Demo.Echo.Describe(1)", "int 1")]
    [InlineData("return Demo.Echo.Describe('x')", "string x")]
    [InlineData("return Demo.Echo.Describe(1, 2)", "two 3")]
    [InlineData("return Demo.Echo.Describe(Demo.Echo.Shared)", "counter 0")]
    [InlineData("return Demo.Echo.Greet('ann')", "hello ann")]
    [InlineData("return Demo.Echo.Greet('ann', 'hi')", "hi ann")]
    [InlineData("return Demo.Listed():Visible()", 1L)]
    [InlineData("return Demo.Listed().Invisible", null)]
    [InlineData("return Demo.Factory.Make():Hello('you')", "hi you")]
    [InlineData("return Demo.Unregistered", null)]
    [InlineData("return Demo.Mood.Calm + Demo.Mood.Angry", 6L)]
    [InlineData("return Engine.Time.FrameCount >= 0", true)]
    [InlineData("return Demo.Nothing", null)]
    [InlineData("return Demo.Channel():Open()", "open")]
    [InlineData("return Demo.Channel():Events()", "events")]
    [InlineData("local c = Demo.Channel() c.Count = 4 return c.Count", 4L)]
    [InlineData("return Demo.Channel().Private", null)]
    [InlineData("return Demo.Channel().PlainMember", null)]
    [InlineData("return Demo.Channel().ToString", null)]
    [InlineData("return Demo.Child():Own() .. Demo.Child():Shown()", "ownshown")]
    [InlineData("return Demo.Child().NotShown", null)]
    [InlineData("return Demo.Child().Other", null)]
    public void Scripts_reach_host_classes_by_name(string chunk, object? expected) => Assert.Equal(expected, env.Eval(chunk));

    [Fact]
    public void A_manager_reached_through_Instance_is_the_host_object()
    {
        // Up adds one to the 10 just written; reading 11 from the host side shows that the script
        // changed the real object.
        env.DoString("local m = Demo.Manager.Instance m.Level = 10 m:Up()");
        Assert.Equal(11, Demo.Manager.Instance.Level);
        Assert.Same(Demo.Manager.Instance, env.Eval("return Demo.Manager.Instance"));
        // Writing is stricter than reading: Hidden reads as nil, but assigning to it throws and
        // names both type and member.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("Demo.Manager.Instance.Hidden = 'x'"));
        Assert.Contains("Demo.Manager has no member 'Hidden'", e.Message);
    }

    [Fact]
    public void The_surface_of_a_type_lists_what_scripts_see()
    {
        var manager = LuaBindings.GetSurface(typeof(Demo.Manager));
        // The list is exact, so showing another member of Manager to scripts fails here. Sorting
        // keeps the order of the surface out of the test.
        Assert.Equal(["Instance", "Level", "Up"], manager.Select(m => m.Name).Order());
        Assert.Contains(manager, m => m is { Name: "Instance", IsStatic: true, IsReadOnly: true });
        Assert.Contains(manager, m => m is { Name: "Level", IsStatic: false, IsReadOnly: false });

        var echo = LuaBindings.GetSurface(typeof(Demo.Echo));
        var describe = Assert.Single(echo, m => m.Name == "Describe");
        // Overloads share one entry by name and appear as its signatures.
        Assert.Equal(4, describe.Signatures.Count);
        // The question mark after greeting marks an argument that may be left out, as Greet('ann')
        // does above.
        Assert.Contains("Greet(string name, string greeting?)", Assert.Single(echo, m => m.Name == "Greet").Signatures);
        Assert.Contains(LuaBindings.GetSurface(typeof(Demo.Mood)), m => m is { Name: "Angry", Kind: ScriptMemberKind.EnumValue });
        Assert.Contains(typeof(Demo.Manager), LuaBindings.RegisteredTypes);
        // A nested type is reached through its outer type with a dot, where reflection's full name
        // would have a plus sign.
        Assert.Equal("Demo.Settings.Entry", LuaBindings.ScriptPath(typeof(Demo.Settings.Entry)));
    }

    [Fact]
    public void Types_registered_after_the_environment_exists_are_reachable()
    {
        // The field initialiser has already built env, so the name must be resolved after the
        // environment was created.
        LuaBindings.Register(typeof(Late.Registered));
        Assert.Equal("late", env.Eval("return Late.Registered.Name()"));
    }
}
