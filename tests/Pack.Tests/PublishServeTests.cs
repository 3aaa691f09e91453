using System.Net;
using GameLib;

namespace Pack.Tests;

public class PublishServeTests
{
    [Fact]
    public void A_second_version_copies_only_what_changed_and_keeps_the_first_version_of_the_rest()
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android").Status);
        Assert.Equal(0, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1").Status);
        src.Write("art/star.png", SourceFolder.Png(3, 3, Engine.Color.Green));
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android").Status);
        var (status, output, _) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "2");
        Assert.Equal(0, status);
        Assert.Contains("android v2: 1 file copied, 3 unchanged", output);

        var v2 = File.ReadAllLines(Path.Combine(cdn, "android/v2/md5.txt")).Select(l => new ResInfo(l)).ToDictionary(r => r.bundleName);
        Assert.Equal(2, v2["res/art.ab"].ver);
        Assert.Equal(1, v2["res/badge.ab"].ver);
        Assert.Equal((int)ResType.Hotfix, v2["res/art.ab"].rtype); // a changed packaged bundle is downloaded
        Assert.True(File.Exists(Path.Combine(cdn, "android/v2/res/art.ab")));
        Assert.False(File.Exists(Path.Combine(cdn, "android/v2/res/badge.ab")));
        Assert.True(File.Exists(Path.Combine(cdn, "android/v1/res/badge.ab")));
        Assert.Equal(PackExit.CantCreate, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "2").Status); // published once

        // An unchanged bundle whose earlier file was removed from the server is copied again, not listed at the missing file.
        File.Delete(Path.Combine(cdn, "android/v1/res/badge.ab"));
        Assert.Equal(0, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "3").Status);
        var v3 = File.ReadAllLines(Path.Combine(cdn, "android/v3/md5.txt")).Select(l => new ResInfo(l)).ToDictionary(r => r.bundleName);
        Assert.Equal(3, v3["res/badge.ab"].ver);
        Assert.True(File.Exists(Path.Combine(cdn, "android/v3/res/badge.ab")));
        Assert.Equal(2, v3["res/art.ab"].ver);

        // A content-server folder inside the built folder would be emptied by the next build.
        foreach (var inside in new[] { src.Out, Path.Combine(src.Out, "content"), Path.Combine(src.Out, "android") })
        {
            var (s, _, err) = SourceFolder.Run("publish", src.Out, "--cdn", inside, "--version", "4");
            Assert.True(s == PackExit.DataError && err.Contains("inside the built folder"), inside + ": " + err);
        }
        Assert.False(Directory.Exists(Path.Combine(src.Out, "android", "android")));
    }

    [Fact]
    public async Task The_dev_server_serves_files_and_rereads_the_version_reply()
    {
        using var src = new SourceFolder();
        // CreateDirectory returns the innermost folder v1; two steps up, past android, lead to the
        // content root.
        string cdn = Directory.CreateDirectory(Path.Combine(src.Root, "cdn", "android", "v1")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(cdn, "android/v1/md5.txt"), "a|b|1|1|3|0\n");
        // This file lies in Root, next to cdn, and stands for content that the server must not
        // hand out.
        File.WriteAllText(Path.Combine(src.Root, "secret.txt"), "outside");
        string reply = Path.Combine(src.Root, "reply.json");
        File.WriteAllText(reply, """{"ResVersion": 1}""");
        var log = new List<string>();
        // Port 0 lets the system choose a free port, so the real address comes back from the call.
        // The log callback can run on server threads, hence the lock around the list here and in
        // the check.
        var (app, address) = await DevServer.StartAsync(cdn, reply, 0, s => { lock (log) log.Add(s); });
        // Disposal runs in reverse order of declaration: the client first, then the server, and
        // the temp folder last, when no request can still be reading from it.
        await using var _ = app;
        using var http = new HttpClient { BaseAddress = new Uri(address) };

        Assert.Equal("a|b|1|1|3|0\n", await http.GetStringAsync("/android/v1/md5.txt"));
        Assert.Equal("""{"ResVersion": 1}""", await http.GetStringAsync("/api/v1/getVersionInfo?v=x"));
        File.WriteAllText(reply, """{"ResVersion": 2}""");
        // The same request gives the new text without a restart, so the reply file is read again
        // and not cached.
        Assert.Equal("""{"ResVersion": 2}""", await http.GetStringAsync("/api/v1/getVersionInfo?v=x"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/android/v1/none.ab")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/%2e%2e/secret.txt")).StatusCode);
        lock (log) Assert.Contains(log, l => l.StartsWith("GET /api/v1/getVersionInfo?v=x -> 200"));

        // A link inside the content folder does not lead out of it.
        File.CreateSymbolicLink(Path.Combine(cdn, "android/v1/leak.txt"), Path.Combine(src.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(cdn, "android/up"), src.Root);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/android/v1/leak.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/android/up/secret.txt")).StatusCode);
        // Links are not refused as such. This one ends inside the content root, so its target is
        // served.
        Directory.CreateSymbolicLink(Path.Combine(cdn, "android/latest"), Path.Combine(cdn, "android/v1"));
        Assert.Equal("a|b|1|1|3|0\n", await http.GetStringAsync("/android/latest/md5.txt"));

        // The reply file may vanish and come back while the server runs.
        File.Delete(reply);
        // A missing reply file fails that request alone with status 500; the server keeps running
        // and answers again once the file is back.
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync("/api/v1/getVersionInfo")).StatusCode);
        File.WriteAllText(reply, """{"ResVersion": 3}""");
        Assert.Equal("""{"ResVersion": 3}""", await http.GetStringAsync("/api/v1/getVersionInfo"));
    }

    [Fact]
    public void A_publish_that_fails_half_way_leaves_no_version_behind_and_can_be_repeated()
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android").Status);
        string badge = Path.Combine(src.Out, "content/android/res/badge.ab");
        byte[] kept = File.ReadAllBytes(badge);
        File.Delete(badge);
        var (status, _, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1");
        Assert.Equal(PackExit.DataError, status);
        Assert.Contains("badge.ab", err);
        Assert.False(Directory.Exists(Path.Combine(cdn, "android/v1")));
        File.WriteAllBytes(badge, kept);
        Assert.Equal(0, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1").Status);
        Assert.True(File.Exists(Path.Combine(cdn, "android/v1/res/badge.ab")));
        Assert.Equal(["v1"], Directory.GetDirectories(Path.Combine(cdn, "android")).Select(Path.GetFileName));
    }
}
