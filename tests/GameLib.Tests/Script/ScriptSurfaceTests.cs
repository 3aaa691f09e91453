/*
 * Checks what the Lua bindings expose of the game library against the table in
 * ScriptSurface.Listed. The first tests compare names by reflection after ScriptSurface.Register
 * and need no running world. The others start a BootWorld, call Register, open a LuaEnv and run
 * chunks, so that a name is proved by reading it from a script. Register comes before the
 * environment is created in each of these tests, and the environment is disposed before the world
 * because using declarations unwind in reverse order.
 */
using System.Reflection;
using LuaBridge;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class ScriptSurfaceTests
{
    public static TheoryData<string> ListedClasses()
    {
        // Listed names for which Find returns null give no row here, because the comparison needs
        // a real type; SurfaceGapTests accounts for the names that are missing.
        var data = new TheoryData<string>();
        foreach (var name in ScriptSurface.Listed.Keys) if (ScriptSurface.Find(name) != null) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ListedClasses))]
    public void Each_listed_class_shows_exactly_its_existing_members_and_those_of_its_open_bases(string className)
    {
        // Registration is repeated in each test because a theory row may run alone or in any
        // order.
        ScriptSurface.Register();
        var type = ScriptSurface.Find(className)!;
        // Overloads share one name, so the surface is reduced to distinct names. "Instance" is
        // taken out because the expected set is built from the listed members and does not count
        // it.
        var visible = LuaBindings.GetSurface(type).Select(m => m.Name).Where(n => n != "Instance").Distinct().ToHashSet();
        // For an enum it is enough that some names are visible; the member table is not compared.
        if (type.IsEnum) { Assert.NotEmpty(visible); return; }
        // The table writes a constructor as ".ctor" while the surface names it after its class, so
        // for NetTcpSocket ".ctor" becomes "NetTcpSocket" before the sets are compared.
        var expected = ScriptSurface.ExistingMembers(type, ScriptSurface.Listed[className]).Select(m => m == ".ctor" ? type.Name : m).ToHashSet();
        // DeclaredOnly makes each step of the walk below add one level only. Without it an open
        // base would also bring in the members of a closed class further up.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // The walk starts at the base type, so the class's own members count only through the
        // table, while an open base contributes its public members whole.
        for (var b = type.BaseType; b != null; b = b.BaseType)
        {
            if (!ScriptSurface.Open.Contains(b.Name) || b.Namespace != "GameLib") continue;
            // The special-name test drops property accessors such as get_X and operators.
            // Constructors, events and nested types match none of the three patterns and are not
            // expected either.
            foreach (var m in b.GetMembers(declared))
                if (m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo) expected.Add(m.Name);
        }
        Assert.Equal(expected.Order(), visible.Order());
    }

    [Theory]
    [InlineData("NetTcpSocket", "GetEvents")]
    [InlineData("NetTcpSocket", "EventCount")]
    [InlineData("NetTcpSocket", "Callback")]
    [InlineData("NetTcpSocket", "WriteBytes2")]
    [InlineData("NetWebSocket", "AddEvent")]
    [InlineData("NetWebSocket", "EventClear")]
    public void Connections_show_the_members_of_their_open_base(string className, string member)
    {
        // The member has to appear as an instance member, since scripts reach it with a colon or
        // dot on a connection object.
        ScriptSurface.Register();
        Assert.Contains(LuaBindings.GetSurface(ScriptSurface.Find(className)!), m => m.Name == member && !m.IsStatic);
    }

    [Theory]
    [InlineData("return GameLib.NetTcpSocket():Connected()", false)]
    [InlineData("return GameLib.NetWebSocket():Connected()", false)]
    [InlineData("local s = GameLib.NetTcpSocket() return #s:GetEvents(16), s.EventCount", 0L)]
    [InlineData("local b = GameLib.ByteBuffer() b:WriteInt(7) return #b:ToBytes()", 4L)]
    [InlineData("return type(GameLib.GameSDKHelper.SendEventToSDK) .. type(GameLib.GameSDKHelper.GetLanguage)", "functionfunction")]
    [InlineData("return GameLib.GameSDKHelper.GetLanguage()", "")]
    [InlineData("return GameLib.NetTcpSocket().ToString", null)]
    [InlineData("return GameLib.GameMgr.Instance.GetHashCode", null)]
    public void Scripts_create_connections_and_buffers_and_reach_the_sdk_helper(string chunk, object? expected)
    {
        // Only the first result is compared. In the GetEvents row the second value, EventCount, is
        // still read, so it would fail the chunk if it raised. Lua integers arrive as long, hence
        // 0L and 4L: WriteInt(7) leaves four bytes in the buffer. The two null rows show that
        // ToString and GetHashCode, inherited from object, read as nil.
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Fact]
    public void A_script_reaches_every_existing_member_by_name()
    {
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        foreach (var (className, members) in ScriptSurface.Listed)
        {
            // Classes that do not exist yet and enums are passed over, since neither has members
            // to read in the way used below.
            if (ScriptSurface.Find(className) is not { } type || type.IsEnum) continue;
            // FlattenHierarchy is needed to find a static Instance that is declared on a base
            // class.
            bool isManager = type.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static
                | System.Reflection.BindingFlags.FlattenHierarchy) != null;
            foreach (var m in ScriptSurface.ExistingMembers(type, members))
            {
                // An overloaded name counts as static only if all its overloads are. A constructor
                // falls to the default arm of IsStatic, so it counts as an instance member and is
                // skipped for classes without Instance.
                bool isStatic = type.GetMember(m).All(IsStatic);
                if (!isStatic && !isManager) continue; // instance members of pooled objects are reached on objects the managers hand out
                var owner = "GameLib." + className + (isStatic ? "" : ".Instance");
                // A member holding nil (an unset field) still exists when reading it does not raise.
                var ok = env.DoString($"local ok, err = pcall(function() local _ = {owner}.{m} end) return ok, err", "surface");
                // pcall turns a raised error into ok = false plus the message, so the assertion
                // can name the member that failed.
                Assert.True((bool)ok[0]!, $"{owner}.{m}: {ok[1]}");
            }
        }
    }

    /// <summary>
    /// A property has no static flag of its own, so it is taken from the getter, or from the setter
    /// when the property can only be written.
    /// </summary>
    private static bool IsStatic(System.Reflection.MemberInfo m) => m switch
    {
        System.Reflection.MethodInfo mi => mi.IsStatic,
        System.Reflection.FieldInfo fi => fi.IsStatic,
        System.Reflection.PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod)!.IsStatic,
        _ => false,
    };

    [Fact]
    public void Scripts_see_the_hosts_own_manager_instance_and_defaults()
    {
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        var r = env.DoString("return GameLib.GameMgr.Instance, GameLib.GlobalVar.IPAddress, GameLib.LogColor.Green");
        // The manager passes through Lua and back as the same reference, not as a copy or a
        // wrapper.
        Assert.Same(GameMgr.Instance, r[0]);
        // The default address is the four-letter string "null", not nil.
        Assert.Equal("null", r[1]);
        // An enum value reaches the script as an integer, so Green comes back as 1L.
        Assert.Equal(1L, r[2]);
    }

    [Fact]
    public void Members_left_out_of_a_listed_class_are_invisible_and_read_only_properties_reject_writes()
    {
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        // The last call in a Lua return list expands, so r[0] is the hidden member, r[1] the
        // success flag of pcall and r[2] its error message.
        var r = env.DoString("return GameLib.GameUtil.GetCurSetLang, pcall(function() GameLib.GlobalVar.isMobile = true end)");
        Assert.Null(r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("isMobile", (string)r[2]!);
    }

    [Fact]
    public void Scripts_drive_platform_nodes_vectors_colours_and_tweens_by_generic_member_access()
    {
        using var world = new BootWorld();
        ScriptSurface.Register();
        using var env = new LuaEnv();
        // The sum of the vectors puts x at 1 + 1 = 2, and the tween then moves x from there to 12
        // in one second. The chunk returns before any frame has run, so the x it reports is still
        // 2.
        var r = env.DoString("""
            local n = Engine.Node('scripted')
            n.Transform.LocalPosition = Engine.Vector3(1, 2, 3) + Engine.Vector3(1, 0, 0)
            n.Layer = 8
            local c = Engine.Color(1, 0.5, 0)
            local t = n.Transform
            tween = Tweening.Tweens.To(function() return t.LocalPosition.x end,
                function(v) t.LocalPosition = Engine.Vector3(v, 2, 3) end, 12, 1)
            return n.Transform.Position.x, n.Layer, c.g, n.Name
            """);
        Assert.Equal(2.0, Convert.ToDouble(r[0]));
        Assert.Equal(8L, r[1]);
        Assert.Equal(0.5, Convert.ToDouble(r[2]), 5);
        Assert.Equal("scripted", r[3]);
        // 70 frames at 60 per second are about 1.17 seconds, enough to pass the end of the tween.
        world.Step(70); // the tween runs one second on the 60 fps manual clock
        var node = Engine.SceneManager.Find("scripted")!;
        Assert.Equal(12f, node.Transform.Position.X, 3);
        world.Step(); // the finished tween is released and lets go of the script's getter and setter
        // The order matters: finalizers have to run before Tick, which then lets the environment
        // drop what they gave up. Only after that can HostReferences be expected to be empty.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.Empty(env.HostReferences);
    }
}
