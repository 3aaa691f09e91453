using System.Diagnostics;
using Integration.Tests.Player;

namespace Integration.Tests.Faults;

/// <summary>Game folders whose Game_Win/src/main.lua holds a fault's script, and the real player run on them as a child process.</summary>
internal sealed class FaultPlayer : IDisposable
{
    /// <summary>The arguments every fault run uses: headless, a fixed step, five frames.</summary>
    public static readonly string[] RunArgs = ["--headless", "--fixed-dt", "0.016", "--frames", "5"];

    public FaultPlayer() => Directory.CreateDirectory(Root);

    /// <summary>The temporary folder holding the games, their data and the user's data folder of the runs.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "player-faults-" + Guid.NewGuid().ToString("N"));

    /// <summary>The user's data folder the runs see (XDG_DATA_HOME), so no run touches the real one.</summary>
    public string UserData => Path.Combine(Root, "user-data");

    /// <summary>Creates a game folder at <paramref name="relative"/> under the root with <paramref name="mainLua"/> as its main script.</summary>
    public string Game(string relative, string mainLua)
    {
        var game = Path.Combine(Root, relative);
        var src = Directory.CreateDirectory(Path.Combine(game, "Game_Win", "src")).FullName;
        File.WriteAllText(Path.Combine(src, "main.lua"), mainLua);
        return game;
    }

    /// <summary>Runs the player to its end with <see cref="RunArgs"/> on <paramref name="game"/> plus <paramref name="extra"/>.</summary>
    public PlayerProcess.Result Run(string game, params string[] extra) => Run([.. RunArgs, "--game", game, .. extra], null);

    /// <summary>Runs the player to its end with exactly <paramref name="args"/>, in <paramref name="workingDirectory"/> when given.</summary>
    public PlayerProcess.Result Run(IEnumerable<string> args, string? workingDirectory)
    {
        using var p = Start(args, workingDirectory);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("player did not exit within 120 s: " + string.Join(' ', args));
        }
        return new PlayerProcess.Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the player with <paramref name="args"/> and redirected output; the caller ends it.</summary>
    public Process Start(IEnumerable<string> args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = UserData;
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
