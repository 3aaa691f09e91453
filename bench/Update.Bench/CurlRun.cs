using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Update.Bench;

/// <summary>The baseline: curl fetching the same URLs into files, three transfers at a time; wall and CPU seconds of the child.</summary>
internal static class CurlRun
{
    public static (double Wall, double Cpu) Fetch(IEnumerable<string> urls, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var config = Path.Combine(outDir, "curl.cfg");
        int i = 0;
        File.WriteAllLines(config, urls.SelectMany(u => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(outDir, "f" + i++)}\"" }));
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--parallel", "--parallel-max", "3", "--no-progress-meter", "-f", "-K", config }) psi.ArgumentList.Add(a);
        double cpuBefore = ChildrenCpu();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with exit code " + p.ExitCode);
        return (wall, ChildrenCpu() - cpuBefore);
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, [Out] long[] usage);

    // User plus system seconds of every child that has ended (RUSAGE_CHILDREN).
    private static double ChildrenCpu()
    {
        var u = new long[18];
        if (GetRUsage(-1, u) != 0) return double.NaN;
        return u[0] + u[1] / 1e6 + u[2] + u[3] / 1e6;
    }
}
