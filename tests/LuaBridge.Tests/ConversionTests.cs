/*
 * Sends values from Lua through host members and back, and checks what arrives at each end. Simple
 * values are compared in C# after Eval; value objects and collections are compared inside Lua,
 * whose chunks return a single true. The remaining tests cover host objects, which scripts hold by
 * handle, not by copy: their identity, their release by garbage collection, their members and
 * their passage through globals.
 */
namespace LuaBridge.Tests;

/// <summary>Values crossing between script and host, each through a host member of that type.</summary>
public class ConversionTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Each row holds a chunk and the value Eval should return, with integers as long and floats as
    /// double. Whole floats are accepted for integer parameters: 3.0 becomes 3, and 2^40 // 1, a
    /// float in Lua, becomes 1L &lt;&lt; 40. The bytes 0, 1, 255 are not valid UTF-8, so they show
    /// that byte arrays cross as raw Lua strings. TypeOf shows the host type chosen when the
    /// parameter does not fix one: 7 gives Int64, a table a dictionary.
    /// </summary>
    public static TheoryData<string, object?> HostResults => new()
    {
        { "return Demo.Echo.Int(42)", 42L },
        { "return Demo.Echo.Int(3.0)", 3L },
        { "return Demo.Echo.Long(2^40 // 1)", 1L << 40 },
        { "return Demo.Echo.Float(1.5)", 1.5 },
        { "return Demo.Echo.Double(0.1)", 0.1 },
        { "return Demo.Echo.Bool(true)", true },
        { "return Demo.Echo.Bool(nil)", false },
        { "return Demo.Echo.Text('héllo 世界')", "héllo 世界" },
        { "return Demo.Echo.Text(12)", "12" },
        { "return Demo.Echo.Text(nil)", null },
        { "return Demo.Echo.Mood(5)", 5L },
        { "return Demo.Echo.Mood('Calm')", 1L },
        { "return Demo.Mood.Angry", 5L },
        { "return #Demo.Echo.Bytes('\\0\\1\\255')", 3L },
        { "return Demo.Echo.Bytes('\\0\\1\\255') == '\\0\\1\\255'", true },
        { "return Demo.Echo.Sum({1, 2, 3})", 6L },
        { "return Demo.Echo.Join({'x', 'y'})", "x,y" },
        { "return Demo.Echo.Total(1, 2, 3, 4)", 10L },
        { "return Demo.Echo.Total()", 0L },
        { "return Demo.Echo.TypeOf(7)", "Int64" },
        { "return Demo.Echo.TypeOf(7.5)", "Double" },
        { "return Demo.Echo.TypeOf(Engine.Vector3(1, 2, 3))", "Vector3" },
        { "return Demo.Echo.TypeOf({a = 1})", "Dictionary`2" },
        { "return Demo.Echo.TypeOf(Demo.Echo.Shared)", "Counter" },
    };

    [Theory]
    [MemberData(nameof(HostResults))]
    public void Host_values_convert_both_ways(string chunk, object? expected) => Assert.Equal(expected, env.Eval(chunk));

    /// <summary>
    /// Tables stand in for vectors and a missing component becomes 0, so {x = 1, y = 2} gives (1,
    /// 2, 0), while a colour's missing alpha becomes 1. Scaling a colour scales alpha too. Host
    /// collections keep zero-based indexes, and reading an array past its end gives nil: n[3] of
    /// three names. For the Rect, moving X to 5 with width 3 and height 4 gives XMax 8 and centre
    /// (5 + 1.5, 2 + 2). Two turns of 90 degrees make 180, whose quaternion W is cos 90 = 0, within
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData("local v = Demo.Echo.Vec3(Engine.Vector3(1, 2, 3)) return v.x == 1 and v.y == 2 and v.z == 3")]
    [InlineData("return Demo.Echo.Vec2({x = 1, y = 2}) == Engine.Vector2(1, 2)")]
    [InlineData("return Demo.Echo.Vec3({x = 1, y = 2}) == Engine.Vector3(1, 2, 0)")]
    [InlineData("return Demo.Echo.Vec4(Engine.Vector4(1, 2, 3, 4)).w == 4")]
    [InlineData("local c = Demo.Echo.Colour(Engine.Color(1, 0.5, 0)) return c.r == 1 and c.g == 0.5 and c.a == 1")]
    [InlineData("return Engine.Vector3(1, 2, 3) + Engine.Vector3(1, 1, 1) == Engine.Vector3(2, 3, 4)")]
    [InlineData("return Engine.Vector3(1, 2, 3) - Engine.Vector3(1, 1, 1) == Engine.Vector3(0, 1, 2)")]
    [InlineData("return 2 * Engine.Vector2(1, 2) == Engine.Vector2(2, 4) and Engine.Vector2(1, 2) * 2 == Engine.Vector2(2, 4)")]
    [InlineData("return Engine.Vector3(2, 4, 6) / 2 == Engine.Vector3(1, 2, 3) and -Engine.Vector3(1, 0, 0) == Engine.Vector3(-1, 0, 0)")]
    [InlineData("return tostring(Engine.Vector3(1, 2.5, 3)) == 'Vector3(1, 2.5, 3)'")]
    [InlineData("return tostring(Engine.Color(1, 0, 0)) == 'RGBA(1, 0, 0, 1)'")]
    [InlineData("return Engine.Color(1, 0, 0) * 0.5 == Engine.Color(0.5, 0, 0, 0.5)")]
    [InlineData("return Engine.Vector3(3, 4, 0):Length() == 5")]
    [InlineData("return Engine.Vector3.Zero == Engine.Vector3(0, 0, 0) and Engine.Color.White == Engine.Color(1, 1, 1, 1)")]
    [InlineData("return Engine.Vector3.Dot(Engine.Vector3(1, 2, 3), Engine.Vector3(4, 5, 6)) == 32")]
    [InlineData("return (Engine.Vector3(0, 3, 4):Normalize() - Engine.Vector3(0, 0.6, 0.8)):Length() < 1e-6")]
    [InlineData("return System.Numerics.Vector3 == Engine.Vector3")]
    [InlineData("local p = Demo.Echo.Path() return p.Length == 2 and p[1] == Engine.Vector3(4, 5, 6)")]
    [InlineData("local n = Demo.Echo.Names() return #n == 3 and n[0] == 'a' and n[2] == 'c' and n[3] == nil")]
    [InlineData("local l = Demo.Echo.Numbers() l:Add(40) l[0] = 5 return l.Count == 4 and l[0] == 5 and l[3] == 40")]
    [InlineData("local d = Demo.Echo.Scores() d['bob'] = 4 return d['ann'] == 3 and d['bob'] == 4 and d.Count == 2")]
    [InlineData("local r = Engine.Rect(1, 2, 3, 4) r.X = 5 return r.XMax == 8 and r.Center == Engine.Vector2(6.5, 4) and r == Engine.Rect(5, 2, 3, 4)")]
    [InlineData("local a, b = Demo.Echo.Turn(90), Demo.Echo.Turn(90) local q = a * b return q.W < 1e-6 and (-q).Y < 0")]
    public void Value_objects_collections_and_arithmetic(string chunk) => Assert.Equal(true, env.Eval(chunk));

    [Fact]
    public void Host_objects_are_one_lua_value_each_and_weakly_held()
    {
        // rawequal skips any __eq metamethod, so this proves one Lua value, not merely two equal
        // ones.
        Assert.Equal(true, env.Eval("return rawequal(Demo.Echo.Shared, Demo.Echo.Shared)"));
        // Clears handles left by earlier chunks, so that the count taken next is a steady
        // baseline.
        env.CollectGarbage();
        int before = env.HandleCount;
        env.DoString("local t = {} for i = 1, 50 do t[i] = Demo.Echo.NewCounter() end");
        // The chunk has ended and t is unreachable, yet its 50 handles count until the next
        // collection.
        Assert.Equal(before + 50, env.HandleCount);
        env.CollectGarbage();
        Assert.Equal(before, env.HandleCount);
    }

    [Fact]
    public void Host_object_members_read_write_and_call()
    {
        var result = env.DoString("""
            local c = Demo.Echo.NewCounter()
            c.Step = 2
            c:Add(3)
            c:Add()
            return c.Count, c.Doubled, c.Label, tostring(c)
            """);
        // With Step 2, Add(3) brings Count to 6 and the bare Add() adds 2 more, giving 8 and
        // Doubled 16. DoString returns all four Lua results as an array.
        Assert.Equal(new object?[] { 8L, 16L, "counter", "Counter(8)" }, result);
    }

    [Fact]
    public void Globals_set_from_the_host_come_back_as_host_values()
    {
        var counter = new Demo.Counter { Count = 4 };
        env.Set("counter", counter);
        env.Set("bytes", new byte[] { 1, 2 });
        // The same instance comes back, whereas the byte array below is compared only by content.
        Assert.Same(counter, env.Get<Demo.Counter>("counter"));
        Assert.Equal(new byte[] { 1, 2 }, env.Get<byte[]>("bytes"));
        Assert.Equal(4L, env.Eval("return counter.Count"));
    }
}
