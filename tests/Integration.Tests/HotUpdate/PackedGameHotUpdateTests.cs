/*
 * Takes the demo game through a whole release cycle: pack and publish it, change its script,
 * publish that as the next version, then start the player on the first package. The package on the
 * phone stays the old build, so the new script can only come from the server. Run output, server
 * requests and the files left in the data folder are then checked against each other. The steps
 * share one temporary folder, and each relies on the files of the one before.
 */
using Integration.Tests.Player;

namespace Integration.Tests.HotUpdate;

/// <summary>The demo game packed and published with the pack tool, a changed script published as the next version, nginx serving
/// it, and the Android player updating to it: the new script bundle is downloaded, packaged bundles are copied out on first use.</summary>
public sealed class PackedGameHotUpdateTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("hot-packed-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>
    /// Copies a tree by swapping the path prefix: with from /r/demo and to /t/src,
    /// /r/demo/src/main.lua lands at /t/src/src/main.lua. Paths with a part that begins with .build
    /// are left out, and a file already at the target makes File.Copy throw.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create the parent of its target.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + ".build")) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains(Path.DirectorySeparatorChar + ".build")) File.Copy(file, file.Replace(from, to));
    }

    [NginxFact]
    public void The_android_player_updates_the_packed_demo_to_a_newly_published_script_bundle()
    {
        var src = Path.Combine(temp, "src");
        var shipped = Path.Combine(temp, "shipped");
        var next = Path.Combine(temp, "next");
        var www = Path.Combine(temp, "www");
        var data = Path.Combine(temp, "data");
        CopyTree(Path.Combine(PlayerProcess.RepoRoot, "samples", "demo"), src);
        PackTool.Succeeds("build", src, "--out", shipped, "--platform", "android");
        PackTool.Succeeds("publish", shipped, "--cdn", Path.Combine(www, "cdn"), "--version", "120");
        // Has to follow the first build, or the shipped package would already hold the change. The
        // local keeps the old main, so the demo still runs in full before the new line is printed.
        File.AppendAllText(Path.Combine(src, "src", "main.lua"), """

            local shipped_main = main
            function main()
                shipped_main()
                print('updated demo scripts, resource version ' .. GameLib.GlobalVar.ResVersion)
            end
            """);
        // This build is only published; the player is never pointed at it.
        PackTool.Succeeds("build", src, "--out", next, "--platform", "android");
        PackTool.Succeeds("publish", next, "--cdn", Path.Combine(www, "cdn"), "--version", "121");

        using var nginx = new NginxHost(www, Path.Combine(temp, "nginx"));
        // Written once nginx is up, because the reply and the two package files below carry its
        // base address.
        File.WriteAllText(Path.Combine(www, "version.json"),
            $$"""{"av":121,"sv":141,"iv":121,"wv":121,"cdn_url":"{{nginx.BaseUrl}}/cdn","hotfix":0,"status":0}""");
        var pack = Path.Combine(shipped, "android");
        File.WriteAllText(Path.Combine(pack, "packini"), nginx.BaseUrl + "/api/v1/getVersionInfo?v=test|demo");
        File.WriteAllText(Path.Combine(pack, "deploy.json"), $$"""{"versionInfoBaseUrl":"{{nginx.BaseUrl}}"}""");

        // A real clock: the scripts load the badge from bundles copied out of the package after main.
        var r = PlayerProcess.Run(["--platform", "android", "--headless", "--frames", "120", "--game", shipped, "--data", data]);

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("updated demo scripts, resource version 121", r.Output);
        Assert.Contains("资源在包体内则拷贝到可写目录res/demo/badge.ab", r.Output);
        Assert.Contains("demo badge Badge with 1 child", r.Output);
        // Exact and in order: the list, then the one changed bundle. A download of the badge would
        // add a path here; requests outside /cdn/ are filtered out first.
        Assert.Equal(["/cdn/android/v121/md5.txt", "/cdn/android/v121/lua_code_name.ab"],
            nginx.RequestedPaths().Where(p => p.StartsWith("/cdn/")));
        Assert.Equal("121", File.ReadAllText(Path.Combine(data, "android", "version.txt")).Trim());
        var list = File.ReadAllLines(Path.Combine(data, "android", "md5_121.txt"));
        Assert.Equal(4, list.Length);
        // Index 4 of a line split on | is the type, the same field ContentFolder.ReadLocalList
        // parses.
        Assert.All(list, l => Assert.Equal("2", l.Split('|')[4]));
    }
}
