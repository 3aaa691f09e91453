using System.Diagnostics;

namespace Integration.Tests.Player;

/// <summary>The pack tool as a process: the build the player's build made, in the configuration of this test run.</summary>
internal static class PackTool
{
    /// <summary>Runs the tool; exit code -1 when it did not end within two minutes (a guard against a wait for ever, not a speed check).</summary>
    public static (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var tool = Path.Combine(PlayerProcess.RepoRoot, "src", "Tools", "Pack", "bin", configuration, "net10.0", "Pack.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); p.WaitForExit(); return (-1, output.Result, "the tool did not end"); }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs the tool and asserts it succeeded.</summary>
    public static void Succeeds(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.True(code == 0, $"pack {string.Join(' ', args)}: {output}{error}");
    }
}
