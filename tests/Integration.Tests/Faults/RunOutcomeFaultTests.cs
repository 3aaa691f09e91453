/*
 * Runs small Lua games in the player and checks the exit status against what the output says. The
 * script error tests use FaultPlayer.Run with its five-frame limit. The Ctrl+C test starts its own
 * process, because it needs a run without a limit, waits for a line of output and then sends a
 * signal.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests.Faults;

/// <summary>How a run ends and what it says: a script error during a bounded run fails it (a CI job sees it), errors a script
/// handles itself do not, and a run without a window or a frame limit says how to stop it and stops cleanly at Ctrl+C.</summary>
public sealed class RunOutcomeFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    /// <summary>
    /// The second case fails only in the third update, which the five frames of a run reach.
    /// </summary>
    [Theory]
    [InlineData("function update() error('boom in update') end", "luaUpdate err : main.lua:2: boom in update")]
    [InlineData("local n = 0 function update() n = n + 1 if n == 3 then local t = nil; t.x = 1 end end", "attempt to index a nil value")]
    [InlineData("function update() GameLib.LogHelper.Log(nil, 'not a colour') end", "bad argument #2 to 'GameLib.LogHelper.Log'")]
    public void A_script_error_in_update_fails_the_bounded_run_and_says_so(string update, string first)
    {
        // main takes the first line of the file and the update code starts on the second, hence
        // main.lua:2 in the expected message.
        var game = player.Game("game", "function main() print('main ran') end\n" + update);
        var r = player.Run(game);
        Assert.Equal(70, r.ExitCode);
        Assert.Contains("main ran", r.Output);
        // Single requires exactly one summary, although two of the cases raise an error on every
        // update.
        var summary = r.Output.Split('\n').Single(l => l.StartsWith("Player: the run failed:"));
        Assert.Contains("script error", summary);
        Assert.Contains(first, summary);
    }

    /// <summary>
    /// An error caught by pcall, an error line logged by the game, and printed text that merely
    /// looks like a stack trace.
    /// </summary>
    [Theory]
    [InlineData("function update() pcall(error, 'caught by the script') end")]
    [InlineData("function update() GameLib.LogHelper.LogError('an error line the game logs itself') end")]
    [InlineData("function update() print('stack traceback: printed, not logged as an error') end")]
    public void Errors_the_script_handles_itself_leave_the_run_successful(string update)
    {
        var r = player.Run(player.Game("game", "function main() end\n" + update));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("the run failed", r.Output);
    }

    [Fact]
    public async Task Without_a_display_or_a_frame_limit_the_run_says_how_to_stop_it_and_Ctrl_C_stops_it()
    {
        var game = player.Game("game", "function main() end");
        var shot = Path.Combine(player.Root, "last.png");
        // Built by hand because player.Start offers no way to remove the display variables; the
        // data folder therefore has to be redirected here too.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--game", game, "--screenshot", shot }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = player.UserData;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var notice = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        // Called for both output streams, possibly at the same time, hence the lock. A null line
        // marks the end of a stream.
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (line.Contains("running headless (no window) until the game quits")) notice.TrySetResult(line);
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // WhenAny returns whichever task finishes first, so a missing notice fails after 60
            // seconds with the output so far.
            Assert.True(await Task.WhenAny(notice.Task, Task.Delay(60_000)) == notice.Task, "no headless notice: " + output);
            Assert.Contains("press Ctrl+C to stop, or bound the run with --frames N", await notice.Task);
            Assert.Equal(0, kill(p.Id, SigInt));
            // After 60 seconds the wait throws, and the finally block kills the process tree.
            using var exited = new CancellationTokenSource(60_000);
            await p.WaitForExitAsync(exited.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        // 130 is 128 plus signal number 2, the usual status for a run ended by Ctrl+C.
        Assert.Equal(130, p.ExitCode);
        Assert.True(File.Exists(shot), "the run stopped by Ctrl+C still writes its screenshot: " + output);
    }

    private const int SigInt = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
