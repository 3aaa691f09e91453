/*
 * Kills a real player several times during its hot update and checks what each run leaves for the
 * next. An in-process web server serves the bundles and records each bundle request in bundleHits,
 * which the test polls to time the kill and then compares with the player's local list. Four
 * killed runs share one data folder, so progress accumulates; a last run is left to finish and
 * must fetch exactly the remainder. The server must be listening before the content is built,
 * because its address is written into the served files.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Integration.Tests.Player;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Integration.Tests.HotUpdate;

/// <summary>A player killed at random moments of its hot update resumes where it stopped and never trusts a file it did not verify.</summary>
public sealed class CrashResumeTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Files = 300;
    private readonly string temp = Directory.CreateTempSubdirectory("hot-resume-").FullName;
    /// <summary>
    /// Filled by server request threads while the test thread counts it, hence a concurrent queue.
    /// An entry means a bundle was requested, not that it arrived.
    /// </summary>
    private readonly ConcurrentQueue<string> bundleHits = new();
    private WebApplication server = null!;
    private ContentFolder content = null!;

    public async Task InitializeAsync()
    {
        content = new ContentFolder(temp);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        server = builder.Build();
        // Port 0 lets the system choose; the real address can be read from Urls only after
        // StartAsync, which is why Build comes last.
        server.Urls.Add("http://127.0.0.1:0");
        // Serves the content folder; each bundle takes a few milliseconds so that kills land in the middle of the update.
        ((IApplicationBuilder)server).Run(async ctx =>
        {
            var path = ctx.Request.Path.Value!;
            var file = Path.Combine(content.WebRoot, path == "/api/v1/getVersionInfo" ? "version.json" : path.TrimStart('/'));
            if (!File.Exists(file)) { ctx.Response.StatusCode = 404; return; }
            if (path.EndsWith(".ab", StringComparison.Ordinal))
            {
                // Cuts the URL down to the bundle name used as key in Md5ByBundle, such as
                // "res/pack3/bundle10.ab". The prefix contains ContentFolder.Version and must
                // change with it.
                bundleHits.Enqueue(path["/cdn/android/v120/".Length..]);
                // A killed player drops its connection, which cancels this wait.
                await Task.Delay(5, ctx.RequestAborted);
            }
            await ctx.Response.SendFileAsync(file, ctx.RequestAborted);
        });
        await server.StartAsync();
        content.Build(server.Urls.First().TrimEnd('/'), Files, 1024, 16 * 1024);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it reads from the folder deleted next.
        await server.DisposeAsync();
        Directory.Delete(temp, true);
    }

    [Fact]
    public void Each_restart_after_a_kill_fetches_only_files_not_yet_local_and_never_lists_an_unverified_file()
    {
        int seed = Environment.TickCount;
        // The seed repeats the chosen kill counts of a failed run, though not its exact timing.
        output.WriteLine("seed " + seed);
        var rng = new Random(seed);
        for (int trial = 0; trial < 4; trial++)
        {
            // Taken before the player starts, as the set that must not be requested again. With
            // nothing local yet the exclusive upper bound is 300 / 2 = 150, so the kill comes
            // after 1 to 149 requests; the minimum bound of 2 keeps the range valid when few files
            // remain.
            var before = LocalNames();
            bundleHits.Clear();
            // Somewhere in the first half of what is left, so that every trial still has files to lose.
            int killAt = rng.Next(1, Math.Max(2, (Files - before.Count) / 2));
            using var player = Start();
            var watch = Stopwatch.StartNew();
            while (bundleHits.Count < killAt && !player.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
            // Takes down child processes too; the wait after it ensures the local list is read
            // only once its writer is gone.
            player.Kill(true);
            player.WaitForExit();
            var fetched = bundleHits.ToArray();
            // The folder exists even if the player died early, because Build creates it for the
            // script.
            output.WriteLine($"trial {trial}: {before.Count} local before, killed after {fetched.Length} requests, {LocalNames().Count} local after, "
                + $"{Directory.GetFiles(content.HotfixDir, "*.part", SearchOption.AllDirectories).Length} partial files left");

            Assert.Empty(fetched.Intersect(before));
            AssertListedLocalFilesVerified();
        }

        var last = LocalNames();
        bundleHits.Clear();
        var r = PlayerProcess.Run(content.PlayerArgs());
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("updated main on android v120", r.Output);
        Assert.Empty(bundleHits.Intersect(last));
        // If 180 of the 300 files were local, exactly 120 different names must be requested.
        // Distinct counts a name once even if it was requested repeatedly.
        Assert.Equal(Files - last.Count, bundleHits.Distinct().Count());
        Assert.Equal(Files, LocalNames().Count);
        AssertListedLocalFilesVerified();
        Assert.Equal("120", File.ReadAllText(Path.Combine(content.HotfixDir, "version.txt")).Trim());
        Assert.Empty(Directory.GetFiles(content.HotfixDir, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Type 2 marks an entry as local. Before the first run there is no list, which reads as an
    /// empty set.
    /// </summary>
    private HashSet<string> LocalNames() => content.ReadLocalList().Where(e => e.Value.Type == 2).Select(e => e.Key).ToHashSet();

    /// <summary>
    /// A listed digest must match the built bundle whatever the entry's type, but only type 2
    /// promises a file on disk; entries of other types are normal after a kill.
    /// </summary>
    private void AssertListedLocalFilesVerified()
    {
        foreach (var (name, entry) in content.ReadLocalList())
        {
            Assert.Equal(content.Md5ByBundle[name], entry.Md5);
            if (entry.Type == 2) Assert.True(content.Verified(entry.Md5), name + " is listed as local but its file does not match");
        }
    }

    /// <summary>
    /// Returns the running process so that the test can kill it midway.
    /// </summary>
    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var a in content.PlayerArgs()) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and would
        // block the player.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
