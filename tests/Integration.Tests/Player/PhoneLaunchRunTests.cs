/*
 * Runs the player as an Android build against a small web server inside the test process and
 * checks the version request and the script folder used. InitializeAsync starts the server and
 * keeps its address in baseUrl; the test then writes that address into the pack files, because the
 * player learns from them where to ask. Once the player has exited, the test reads the request
 * count and the recorded version.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Integration.Tests.Player;

/// <summary>The player as a simulated phone build against a version-info service on 127.0.0.1.</summary>
public sealed class PhoneLaunchRunTests : IAsyncLifetime
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "player-phone-" + Guid.NewGuid().ToString("N"));
    private WebApplication server = null!;
    private string baseUrl = "";
    /// <summary>
    /// Raised on server threads, hence Interlocked; the test reads it only after the player process
    /// has ended.
    /// </summary>
    private int versionRequests;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        server = builder.Build();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        server.Urls.Add("http://127.0.0.1:0");
        server.MapGet("/api/v1/getVersionInfo", (HttpContext ctx) =>
        {
            Interlocked.Increment(ref versionRequests);
            // The handler reads baseUrl when a request arrives, not when the route is mapped, so
            // cdn_url carries the assigned port.
            return Results.Text($$"""{"av":100,"sv":101,"iv":101,"wv":101,"cdn_url":"{{baseUrl}}/cdn","hotfix":1,"status":0}""", "application/json");
        });
        await server.StartAsync();
        baseUrl = server.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Throws if the folder is missing; the test creates it through its subfolders.
        Directory.Delete(temp, true);
    }

    [Fact]
    public void Android_build_asks_the_service_records_the_version_and_runs_scripts_from_the_hot_update_folder()
    {
        var game = Path.Combine(temp, "game");
        var data = Path.Combine(temp, "data");
        var pack = Directory.CreateDirectory(Path.Combine(game, "android")).FullName;
        File.WriteAllText(Path.Combine(pack, "packini"), $"{baseUrl}/api/v1/getVersionInfo?v=test|demo");
        File.WriteAllText(Path.Combine(pack, "deploy.json"), $$"""{"versionInfoBaseUrl":"{{baseUrl}}","ipEchoUrl":"{{baseUrl}}/ip"}""");
        File.WriteAllText(Path.Combine(pack, "md5.txt"), ""); // the packaged resource list every phone build ships
        // main.lua exists only under data, never under game, so the printed line proves which
        // folder the scripts ran from.
        var src = Directory.CreateDirectory(Path.Combine(data, "android", "src")).FullName;
        File.WriteAllText(Path.Combine(src, "main.lua"), "function main() print('phone main on ' .. GameLib.GlobalVar.GamePlatform .. ' v' .. GameLib.GlobalVar.ResVersion) end");

        var r = PlayerProcess.Run(["--platform", "android", "--headless", "--frames", "480", "--game", game, "--data", data]);

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("当前平台：android", r.Output);
        Assert.Contains("phone main on android v101", r.Output);
        Assert.Equal(1, versionRequests);
        Assert.Equal("101", File.ReadAllText(Path.Combine(data, "android", "version.txt")).Trim());
    }
}
