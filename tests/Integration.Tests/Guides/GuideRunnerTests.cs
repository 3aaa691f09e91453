/*
 * Feeds small markdown guides to scripts/run-guide.sh and checks the exit code and the text it
 * prints. The tests all go through Run, which writes the guide to a temporary folder, starts bash
 * on the script and collects both output streams. A table of guides covers plain command and
 * expect blocks, while separate facts cover background servers and their ports. xUnit makes a new
 * instance for each test case, so each has its own folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Integration.Tests.Player;

namespace Integration.Tests.Guides;

/// <summary>The guide runner (scripts/run-guide.sh) that keeps the how-tos honest: it fails a guide whose commands fail
/// or whose shown output does not appear, and stops the servers a guide starts.</summary>
public sealed class GuideRunnerTests : IDisposable
{
    /// <summary>
    /// Guides in this class write their fences as ~~~ and Run swaps in this value, so a guide
    /// string cannot carry a literal ~~~ through to the script.
    /// </summary>
    private const string Fence = "```";
    private readonly string dir = Directory.CreateTempSubdirectory("guide-runner-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Returns the exit code and stdout followed by stderr, so a message is found whichever stream
    /// carried it; how lines of the two streams interleaved is lost.
    /// </summary>
    private (int ExitCode, string Output) Run(string markdown)
    {
        var guide = Path.Combine(dir, "guide.md");
        File.WriteAllText(guide, markdown.Replace("~~~", Fence));
        // The guide lies in the working directory itself, which lets the HTTP server test below
        // fetch /guide.md.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These guides use their own folder and free ports: no need to wait for the machine-wide lock of the real guides.
        psi.Environment["GUIDE_LOCK_HELD"] = "1";
        psi.ArgumentList.Add(Path.Combine(PlayerProcess.RepoRoot, "scripts", "run-guide.sh"));
        psi.ArgumentList.Add(guide);
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait: a child that fills an unread pipe blocks on its
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) takes the whole process tree, so servers the script started go with it, and
        // the exception keeps a hang from passing as an exit code.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("run-guide.sh did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static TheoryData<string, string, int, string> Guides => new()
    {
        { "commands and their output", "~~~sh\necho 'Serving /tmp/x on port 1'\n~~~\n~~~text expect\nServing /tmp/x on port 1\n~~~\n", 0, "1 blocks ran" },
        { "… stands for any text", "~~~bash\necho 'GET /v?t=1798.5 -> 200'\n~~~\n~~~text expect\nGET /v?t=… -> 200\n~~~\n", 0, "1 blocks ran" },
        { "blocks run from the current folder", "~~~sh\ntouch made-here\n~~~\n~~~sh\nls\n~~~\n~~~text expect\nmade-here\n~~~\n", 0, "2 blocks ran" },
        { "shown-only blocks stay shown", "~~~sh norun\nexit 9\n~~~\n~~~\nexit 9\n~~~\n~~~lua\nerror()\n~~~\n", 0, "0 blocks ran" },
        { "commands in a block without a language", "~~~\ndotnet run --project src/Player -- [options]\n~~~\n", 0, "shown, not run (mark it sh to run it" },
        { "a failing command", "~~~sh\necho first\nfalse\necho never\n~~~\n", 1, "block at line 1: exited with status 1" },
        { "a failing command in a pipe", "~~~sh\nfalse | cat\n~~~\n", 1, "exited with status 1" },
        { "output the guide shows but the run lacks", "~~~sh\necho 'android v102: 2 files copied'\n~~~\n~~~text expect\nandroid v102: 1 file…copied\n~~~\n", 1, "missing: android v102: 1 file…copied" },
        { "pieces of an expected line out of order", "~~~sh\necho 'b a'\n~~~\n~~~text expect\na…b\n~~~\n", 1, "missing: a…b" },
        { "expected output before any command", "~~~text expect\nx\n~~~\n", 1, "no output to compare with" },
        { "a block never closed", "~~~sh\necho open\n", 1, "never closed" },
        { "a background block without its port", "~~~sh background\nsleep 1\n~~~\n", 1, "needs port=N" },
    };

    [Theory]
    [MemberData(nameof(Guides))]
    public void A_guide_passes_only_when_its_commands_work_and_show_what_it_says(string name, string markdown, int exitCode, string message)
    {
        var r = Run(markdown);
        // A condition with a message rather than Assert.Equal, so that a failure shows the row's
        // name and all the runner printed.
        Assert.True(r.ExitCode == exitCode, $"{name}: exit {r.ExitCode}\n{r.Output}");
        Assert.Contains(message, r.Output);
    }

    [Fact]
    public void A_server_on_a_port_already_taken_fails_the_guide_instead_of_answering_for_another()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // The sleep never listens, so only the listener above answers on this port; a runner that
        // merely probed the port would take it for the guide's server.
        var r = Run($"~~~sh background port={port}\nsleep 30\n~~~\n");
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.Contains($"port {port} is already in use", r.Output);
    }

    [Fact]
    public void A_server_that_ends_before_it_listens_fails_the_guide_with_its_output()
    {
        var r = Run($"~~~sh background port={LocalPorts.Free()}\necho 'cannot bind'; exit 1\n~~~\n");
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.Contains("the server ended before it listened", r.Output);
        Assert.Contains("cannot bind", r.Output);
    }

    [PythonFact]
    public void A_server_the_guide_started_is_checked_against_its_own_output_and_stopped_at_the_end()
    {
        // The port is picked before the run because the guide names it in its header and commands
        // and the probe needs it afterwards.
        int port = LocalPorts.Free();
        // In a raw string \r\n stays as backslash characters, so it is printf in the guide that
        // turns them into the line ends HTTP needs. The blank last line ends the closing fence
        // with a newline.
        var r = Run($"""
            ~~~sh background port={port} name=server
            exec python3 -u -m http.server {port} --bind 127.0.0.1
            ~~~
            ~~~sh
            exec 3<>/dev/tcp/127.0.0.1/{port}; printf 'GET /guide.md HTTP/1.0\r\n\r\n' >&3; head -n 1 <&3
            ~~~
            ~~~text expect
            HTTP/1.0 200 OK
            ~~~
            ~~~text expect=server
            "GET /guide.md HTTP/1.0" 200
            ~~~

            """);
        Assert.True(r.ExitCode == 0, r.Output);
        using var probe = new TcpClient();
        // Run has returned by now, so a refused connection shows that nothing listens on the port
        // any more.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
    }
}
