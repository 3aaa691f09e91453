/*
 * Runs a Lua script that starts a GET and a POST against a local test server and calls the
 * download controller directly, then steps the world until both callbacks have stored their
 * results in Lua globals, which the test reads back.
 */
using Engine;
using GameLib.Tests.Core;
using GameLib.Tests.Update;
using LuaBridge;


namespace GameLib.Tests.Net;

/// <summary>Scripts call the HTTP manager, the download controller and the file utilities with Lua callbacks.</summary>
public class ScriptCallTests
{
    [Fact]
    public void Scripts_fetch_text_post_json_and_ask_the_download_controller()
    {
        using var w = new UpdateWorld();
        w.Server.Put("/hello.txt", "hi from the server"u8.ToArray());
        ScriptSurface.Register();
        using var env = new LuaEnv();
        // With two dollar signs only double braces interpolate, so the body '{}' reaches Lua as
        // written. Nothing was put at /missing, hence the 404 in the text that arrives with code
        // 1.
        env.DoString($$"""
            got, code, posted, name = nil, nil, nil, nil
            GameLib.HttpMgr.Instance:HttpGetText('{{w.Server.BaseUrl}}/hello.txt', function(t) got = t end, 0)
            GameLib.HttpMgr.Instance:HttpPostJson('{{w.Server.BaseUrl}}/missing', '{}', function(c, t) code = c; posted = t end)
            name = GameLib.DownloadController.Instance:CheckFileName('res/a.ab')
            """, "script");
        w.World.RunUntil(() => env.DoString("return got ~= nil and code ~= nil", "poll")[0] is true, "both callbacks");

        var r = env.DoString("return got, code, posted, name", "read");
        Assert.Equal("hi from the server", r[0]);
        Assert.Equal(1L, Convert.ToInt64(r[1]));
        Assert.Contains("404", (string)r[2]!);
        Assert.Equal("res/a.ab", r[3]);
        env.DoString("got = nil; code = nil", "release");
    }
}
