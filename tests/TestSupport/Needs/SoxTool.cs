using System.Diagnostics;

namespace TestSupport;

/// <summary>sox as the tests' reference for sound files (tests that use it are <see cref="SoxTheoryAttribute"/> or <see cref="SoxFactAttribute"/>).</summary>
public static class SoxTool
{
    /// <summary>Runs sox with the arguments, asserts it succeeded, and returns what it wrote (standard output, then standard error).</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + error.Result;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "sox " + string.Join(' ', args) + ": " + output);
        return output;
    }
}
