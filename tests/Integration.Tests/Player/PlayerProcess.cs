/*
 * Runs Player.dll from the test output folder under the dotnet host and hands back its exit code
 * and text. RepoRoot serves tests that need files from the source tree: it climbs from the output
 * folder to the first parent holding GameHost.slnx.
 */
using System.Diagnostics;

namespace Integration.Tests.Player;

/// <summary>Runs the built player as a child process and collects its output.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Laid over the environment inherited from the test process; variables not named here keep
        // their values.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise a full buffer could block it and
        // WaitForExit would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"player did not exit within {timeoutSeconds}s: {string.Join(' ', args)}");
        }
        // All of stdout comes before stderr, so Output is not in time order.
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}
