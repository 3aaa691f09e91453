using Update.Bench;

// Hot-update throughput against curl on the same nginx and URL list, in the same run:
//   bandwidth: 50 files of 4-8 MiB, target wall <= 1.2 x curl --parallel --parallel-max 3
//   count:     1000 files of 1-64 KiB, target frames <= ceil(1000 / 3) + 10 at the default frame rate
// Both report the main thread's 99th-percentile frame time (target < 20 ms). Files are generated in a temp folder and removed.
// Usage: dotnet run -c Release --project bench/Update.Bench [bandwidth|count]
var which = args.Length > 0 ? args[0] : "all";
var temp = Directory.CreateTempSubdirectory("update-bench-").FullName;
try
{
    var web = Path.Combine(temp, "www");
    var scenarios = new List<(string Name, ContentSet Set, Func<int, bool> FrameTarget)>();
    if (which is "all" or "bandwidth") scenarios.Add(("bandwidth", new ContentSet(web, "bw", 50, 4 << 20, 8 << 20), _ => true));
    if (which is "all" or "count") scenarios.Add(("count", new ContentSet(web, "count", 1000, 1 << 10, 64 << 10), f => f <= (int)Math.Ceiling(1000 / 3.0) + 10));
    using var nginx = new NginxHost(web, Path.Combine(temp, "nginx"));
    int run = 0;
    bool ok = true;
    foreach (var (name, set, frameTarget) in scenarios)
    {
        var urls = set.Bundles.Select(b => $"{nginx.BaseUrl}{set.CdnPath}/android/v{ContentSet.Version}/{b}").ToList();
        Console.WriteLine($"{name}: {set.Bundles.Count} files, {set.TotalBytes / 1048576.0:F1} MiB");
        CurlRun.Fetch(urls, Path.Combine(temp, "warm" + run)); // warms the page cache and nginx for both sides
        // Three rounds, curl and the host alternating, medians reported: the machine is shared and single runs are noisy.
        var curls = new List<(double Wall, double Cpu)>();
        var hosts = new List<QueueRun.Result>();
        for (int round = 0; round < 3; round++, run++)
        {
            curls.Add(CurlRun.Fetch(urls, Path.Combine(temp, "curl" + run)));
            hosts.Add(QueueRun.Fetch(nginx.BaseUrl, set, Path.Combine(temp, "host" + run)));
            Directory.Delete(Path.Combine(temp, "curl" + run), true);
            Directory.Delete(Path.Combine(temp, "host" + run), true);
        }
        var curl = curls.OrderBy(c => c.Wall).ElementAt(1);
        var host = hosts.OrderBy(h => h.Wall).ElementAt(1);
        Console.WriteLine($"  rounds (wall s)       : curl {string.Join(" ", curls.Select(c => c.Wall.ToString("F3")))}; host {string.Join(" ", hosts.Select(h => h.Wall.ToString("F3")))}");
        double ratio = host.Wall / curl.Wall;
        Console.WriteLine($"  curl -Z (median)      : wall {curl.Wall:F3} s, cpu {curl.Cpu:F3} s");
        Console.WriteLine($"  launch queue (median) : wall {host.Wall:F3} s, cpu {host.Cpu:F3} s, {host.Frames} frames at {Engine.Application.TargetFrameRate} fps");
        Console.WriteLine($"  wall ratio host/curl  : {ratio:F2}");
        Console.WriteLine($"  idle frame loop       : cpu {QueueRun.IdleFramesCpu(host.Frames):F3} s for the same {host.Frames} frames with nothing to do");
        Console.WriteLine($"  main-thread frame     : p99 {host.P99Ms:F2} ms, max {host.MaxMs:F2} ms (worst round p99 {hosts.Max(h => h.P99Ms):F2} ms)");
        Console.WriteLine($"  verified and local    : {host.AllVerified}, given up {host.Errors}");
        // Diagnostic, not a target: the same queue polled at 1000 fps shows how much of the gap is the wait for the next frame.
        var fast = QueueRun.Fetch(nginx.BaseUrl, set, Path.Combine(temp, "fast" + run++), fps: 1000);
        Console.WriteLine($"  diagnostic at 1000 fps: wall {fast.Wall:F3} s, ratio {fast.Wall / curl.Wall:F2}, {fast.Frames} frames");
        bool pass = hosts.All(h => h.AllVerified && h.Errors == 0 && h.P99Ms < 20) && frameTarget(host.Frames) && (name != "bandwidth" || ratio <= 1.2);
        Console.WriteLine($"  target                : {(pass ? "met" : "MISSED")}");
        ok &= pass;
    }
    return ok ? 0 : 1;
}
finally
{
    Directory.Delete(temp, true);
}
