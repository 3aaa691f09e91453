namespace LuaBridge.Tests;

/// <summary>The "rapidjson" module: round trips, options, malformed and deep input, files.</summary>
public class JsonTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    /// <summary>
    /// The module goes into a global because each DoString runs a separate chunk, and a local would
    /// be gone by the next one.
    /// </summary>
    public JsonTests() => env.DoString("json = require 'rapidjson'");

    public void Dispose() => env.Dispose();

    private string Canonical(string json)
    {
        env.Set("text", json);
        // Lua does not define the order in which table keys are visited, so sort_keys is needed
        // for a text that can be compared.
        return (string)env.Eval("return json.encode(json.decode(text), {sort_keys = true})")!;
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if decoded as
    /// an integer. The empty [] and {} must also stay distinct, though both become Lua tables.
    /// </summary>
    [Theory]
    [InlineData("""{"b":1,"a":[1,2.5,"x",true,false,null],"c":{"d":{}}}""", """{"a":[1,2.5,"x",true,false,null],"b":1,"c":{"d":{}}}""")]
    [InlineData("[]", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("[[],{},[{}]]", "[[],{},[{}]]")]
    [InlineData("\"tab\\t quote\\\" uni\\u00e9 \\ud83d\\ude00\"", "\"tab\\t quote\\\" unié \\uD83D\\uDE00\"")]
    [InlineData("\"勇者\"", "\"勇者\"")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("-0.5e3", "-500")]
    [InlineData("1e300", "1E+300")]
    [InlineData("null", "null")]
    [InlineData("  \n\t[1]  ", "[1]")]
    public void Decode_then_encode_round_trips(string input, string expected) => Assert.Equal(expected, Canonical(input));

    /// <summary>
    /// An empty Lua table could be either kind: it encodes as {} unless the option or json.array()
    /// says otherwise. A table with a gap, such as keys 1 and 3, becomes an object with string
    /// keys.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({}))", "{}")]
    [InlineData("return json.encode({[1] = 'a', [3] = 'c'}, {sort_keys = true})", """{"1":"a","3":"c"}""")]
    [InlineData("return json.encode({x = json.null})", """{"x":null}""")]
    [InlineData("return json.encode({b = 1, a = 2}, {sort_keys = true})", """{"a":2,"b":1}""")]
    [InlineData("return json.encode({a = {1}}, {pretty = true, sort_keys = true})", "{\n  \"a\": [\n    1\n  ]\n}")]
    [InlineData("return json.encode(Engine.Vector2(1, 2), {sort_keys = true})", """{"x":1,"y":2}""")]
    [InlineData("return json.encode('</script> é')", "\"</script> é\"")]
    [InlineData("return tostring(json.decode('[1, null]')[2] == json.null)", "true")]
    [InlineData("return tostring(math.type(json.decode('[3]')[1]))", "integer")]
    public void Encode_options_and_markers(string chunk, string expected) => Assert.Equal(expected, env.Eval(chunk));

    /// <summary>
    /// Lines and columns count from 1. In {"a":1,} the error is at the closing brace, column 8; in
    /// "[1, 2", which has five characters, it is at column 6, just past the end.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,}", "line 1, column 8")]
    [InlineData("[1, 2", "line 1, column 6")]
    [InlineData("{\n  \"a\": tru\n}", "line 2, column 11")]
    [InlineData("", "line 1, column 1")]
    [InlineData("[1] [2]", "line 1, column 5")]
    [InlineData("\"\\x\"", "line 1, column")]
    public void Malformed_json_raises_an_error_naming_the_position(string input, string position)
    {
        env.Set("text", input);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("return json.decode(text)", "=j.lua"));
        // The message is passed as the second argument so that a failed check prints the text that
        // was received.
        Assert.True(e.Message.StartsWith("j.lua:1: rapidjson.decode: malformed JSON at " + position, StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void Nesting_is_limited_instead_of_overflowing()
    {
        int limit = RapidJsonModule.MaxDepth;
        // One text sits exactly at the limit and must decode; the other has one bracket more and
        // must fail. That extra bracket is character limit + 1, which is the column expected
        // below.
        env.Set("ok", new string('[', limit) + new string(']', limit));
        env.Set("deep", new string('[', limit + 1) + new string(']', limit + 1));
        Assert.Equal(true, env.Eval("local v = json.decode(ok) return type(v) == 'table'"));
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("return json.decode(deep)"));
        Assert.Contains($"rapidjson.decode: nesting deeper than {limit} levels at line 1, column {limit + 1}", e.Message);

        // A table that contains itself has no end, so it is the depth limit that stops the
        // encoder.
        var cycle = Assert.Throws<LuaScriptException>(() => env.DoString("local t = {} t.self = t return json.encode(t)"));
        Assert.Contains($"nested deeper than {limit} levels", cycle.Message);
    }

    /// <summary>
    /// Lua's 0/0 is NaN, which JSON has no number for. The escape \255 makes a single byte 255,
    /// which never occurs in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({f = print})", "rapidjson.encode: cannot encode a function value")]
    [InlineData("return json.encode(0/0)", "rapidjson.encode: cannot encode NaN")]
    [InlineData("return json.encode({[true] = 1})", "rapidjson.encode: a table key must be a string or a number, not a boolean")]
    [InlineData("return json.encode('\\255')", "rapidjson.encode: a string is not valid UTF-8")]
    [InlineData("return json.decode(42)", "bad argument #1 to 'rapidjson.decode' (string expected, got number)")]
    public void Values_json_cannot_hold_are_errors(string chunk, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk, "=j.lua"));
        Assert.Equal("j.lua:1: " + expected, e.Message);
    }

    [Fact]
    public void Dump_and_load_use_files()
    {
        var dir = Directory.CreateTempSubdirectory("luabridge-json-");
        try
        {
            env.Sandbox = new ScriptSandbox([dir.FullName], []);
            env.Set("path", Path.Combine(dir.FullName, "sub", "save.json"));
            var r = env.DoString("""
                json.dump({level = 3, items = {'a', 'b'}}, path, {sort_keys = true})
                local back = json.load(path)
                return back.level, back.items[2]
                """);
            Assert.Equal(new object?[] { 3L, "b" }, r);
            Assert.Equal("""{"items":["a","b"],"level":3}""", File.ReadAllText(Path.Combine(dir.FullName, "sub", "save.json")));

            var e = Assert.Throws<LuaScriptException>(() => env.DoString("return json.load(path .. '.missing')"));
            Assert.Contains("rapidjson.load: cannot read", e.Message);
        }
        finally { dir.Delete(true); }
    }
}
