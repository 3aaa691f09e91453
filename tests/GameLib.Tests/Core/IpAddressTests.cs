/*
 * Runs the public IP lookup of GameMgr against a local HTTP server and checks the stored address,
 * the request sent and the log. Each test sets the server's handler, lets UseEchoService point the
 * deploy config at that server, and then calls Run, which steps the world until the lookup routine
 * has ended. The result is read from GlobalVar, so a test needs its own BootWorld.
 */
using Engine;
using Microsoft.AspNetCore.Http;

using GameLib.Tests.Net;

namespace GameLib.Tests.Core;

public class IpAddressTests
{
    /// <summary>
    /// The file is written before Reload; the other way round, the lookup would not see the new
    /// address.
    /// </summary>
    private static void UseEchoService(BootWorld world, string url)
    {
        var dir = world.PhonePackDir();
        File.WriteAllText(Path.Combine(dir, DeployConfig.FileName), $$"""{ "ipEchoUrl": "{{url}}" }""");
        DeployConfig.Reload();
    }

    /// <summary>
    /// The lookup is a routine, so it needs a component to run on and frames to advance it.
    /// </summary>
    private static void Run(BootWorld world)
    {
        var host = new Node("host").AddComponent<GameEngine>();
        var handle = host.StartRoutine(GameMgr.Instance.GetIPAddress());
        world.RunUntil(() => handle.IsDone, "the IP lookup");
    }

    [Fact]
    public void The_address_is_cut_from_the_json_reply()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        string? query = null;
        server.Handler = ctx => { query = ctx.Request.QueryString.Value; return ctx.Response.WriteAsync("""{"ip":"203.0.113.7"}"""); };
        UseEchoService(world, server.BaseUrl + "/ip");
        Run(world);
        Assert.Equal("203.0.113.7", GlobalVar.IPAddress);
        Assert.Equal("?format=json", query);
        Assert.Contains("Public IP Address: 203.0.113.7", world.Messages);
    }

    /// <summary>
    /// The first row is a 200 reply without an "ip" key, the second a plain server error.
    /// </summary>
    [Theory]
    [InlineData(200, """{"address":"x"}""", "Error fetching IP address: ")]
    [InlineData(500, "oops", "Error fetching IP address: ")]
    public void A_failed_lookup_is_logged_as_an_error_and_keeps_the_address(int status, string body, string prefix)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        server.Handler = ctx => { ctx.Response.StatusCode = status; return ctx.Response.WriteAsync(body); };
        UseEchoService(world, server.BaseUrl + "/ip?key=1");
        Run(world);
        // The unset address is the text "null", not a null reference.
        Assert.Equal("null", GlobalVar.IPAddress);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.StartsWith(prefix, StringComparison.Ordinal));
        // This url already has a query, so the format is joined with & instead of ?.
        Assert.StartsWith("/ip?key=1&format=json", Assert.Single(server.Requests));
    }
}
