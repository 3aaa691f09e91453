/*
 * Runs the player twice against an nginx that serves generated bundles, to show that the first
 * start downloads the lot and the second nothing. ContentFolder builds both the server and the
 * game folder, and each claim is checked from several sides: player output, local list, stored
 * files and nginx's requests.
 */
using Integration.Tests.Player;

namespace Integration.Tests.HotUpdate;

/// <summary>The player as an Android build updating from nginx on 127.0.0.1, then running its scripts.</summary>
public sealed class PlayerHotUpdateTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("hot-update-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [NginxFact]
    public void The_android_player_downloads_the_update_from_nginx_records_the_version_and_starts_the_scripts()
    {
        var content = new ContentFolder(temp);
        // Comes before Build, which writes the server's address into its files. It is disposed at
        // the end of the method, before Dispose deletes the folder it works in.
        using var nginx = new NginxHost(content.WebRoot, Path.Combine(temp, "nginx"));
        content.Build(nginx.BaseUrl, 40, 1024, 96 * 1024);

        var r = PlayerProcess.Run(content.PlayerArgs());

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("当前平台：android", r.Output);
        Assert.True(r.Output.Contains("获取本地MD5信息成功!!"), r.Output);
        // The res/ in the prefix keeps the download of md5.txt out of the count.
        Assert.Equal(40, r.Output.Split('\n').Count(l => l.Contains("下载远程文件：" + nginx.BaseUrl + "/cdn/android/v120/res/")));
        Assert.Contains("触发SDK事件：lnch04", r.Output);
        Assert.Contains("updated main on android v120", r.Output);
        Assert.True(r.Output.IndexOf("触发SDK事件：lnch04") < r.Output.IndexOf("updated main on android v120"));
        Assert.Equal("120", File.ReadAllText(Path.Combine(content.HotfixDir, "version.txt")).Trim());
        var list = content.ReadLocalList();
        // Both sides are sorted, since a dictionary promises no order.
        Assert.Equal(content.Md5ByBundle.Keys.Order(), list.Keys.Order());
        // Build lists the bundles with type 3, so a 2 here was written by the player.
        Assert.All(list.Values, e => Assert.Equal(2, e.Type));
        Assert.All(content.Md5ByBundle.Values, md5 => Assert.True(content.Verified(md5), md5));
        var requested = nginx.RequestedPaths();
        Assert.Equal(40, requested.Count(p => p.StartsWith("/cdn/android/v120/res/")));
        Assert.Single(requested, p => p == "/cdn/android/v120/md5.txt");

        // A second start finds everything local: nothing is downloaded again.
        var again = PlayerProcess.Run(content.PlayerArgs());
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.DoesNotContain("下载远程文件：", again.Output);
        Assert.Contains("updated main on android v120", again.Output);
        // The count covers both starts, so 40 still means the second asked for no bundle.
        Assert.Equal(40, nginx.RequestedPaths().Count(p => p.StartsWith("/cdn/android/v120/res/")));
    }
}
