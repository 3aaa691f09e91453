/*
 * Drives the engine classes in process: a very deep node chain, routines stepped by EngineLoop,
 * and web requests against a local server. xUnit awaits InitializeAsync before each case and
 * DisposeAsync after it, so each starts with a reset loop, its own log capture and its own server.
 * The loop is reset again at the end because its state is static and would otherwise carry over
 * into the next test.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Integration.Tests.Faults;

/// <summary>Engine faults against the real classes: deep parent chains, routines whose wait fails, and HTTP replies that are too
/// large or redirect forever.</summary>
public sealed class EngineFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Routines are started on a component, so the test needs one with no behaviour of its own.
    /// </summary>
    private sealed class Host : Component { }

    private LocalWebServer server = null!;
    private string baseUrl = "";
    private LogCapture log = null!;

    public async Task InitializeAsync()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        log = new LogCapture();
        server = await LocalWebServer.StartAsync(app =>
        {
            // Redirects to itself, so only a limit in the client ends the request.
            app.MapGet("/loop", (HttpContext ctx) => Results.Redirect("/loop"));
            app.MapGet("/endless", async (HttpContext ctx) =>
            {
                var chunk = new byte[64 * 1024];
                try
                {
                    // At most 1024 chunks of 64 KiB, 64 MiB in all, so the handler ends even if
                    // the client keeps reading. The test's limit of 1 MiB is used up after 16
                    // chunks.
                    for (int i = 0; i < 1024 && !ctx.RequestAborted.IsCancellationRequested; i++) await ctx.Response.Body.WriteAsync(chunk);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
            });
        });
        baseUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        await server.DisposeAsync();
        EngineLoop.Reset(new ManualClock(0.1));
    }

    [Fact]
    public void A_parent_chain_of_15000_nodes_is_walked_without_recursion()
    {
        var root = new Node("n0");
        var last = root.Transform;
        // Each of the 14999 children sits 1 further along X than its parent, so the last one's
        // world X is 14999. A recursive walk this deep risks a stack overflow, which .NET cannot
        // catch and which would end the whole test process.
        for (int i = 1; i < 15000; i++)
        {
            var node = new Node("n" + i, last);
            node.Transform.SetLocalPosition(1, 0, 0);
            last = node.Transform;
        }
        Assert.Equal(14999f, last.Position.X, 1f);
        root.Transform.LocalPosition = new Vector3(0, 2, 0); // dirties the whole chain
        Assert.Equal(2f, last.Position.Y, 3);
        // Detaching the deepest node first leaves the root with 14998 descendants for the destroy
        // call.
        last.SetParent(null);
        Assert.Null(last.Parent);
        root.DestroyImmediate();
    }

    [Fact]
    public void A_routine_whose_wait_fails_ends_alone_and_the_frames_go_on()
    {
        var host = new Node("host").AddComponent<Host>();
        int healthy = 0;
        IEnumerator Failing()
        {
            // Waiting one frame first makes the condition throw while the loop is stepping, not
            // inside StartRoutine.
            yield return null;
            yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
        }
        IEnumerator Healthy()
        {
            while (true)
            {
                healthy++;
                yield return null;
            }
        }
        // The failing routine is started before the healthy one, so an error that escaped into the
        // loop could keep the second from running.
        var failing = host.StartRoutine(Failing());
        host.StartRoutine(Healthy());
        for (int i = 0; i < 5; i++) EngineLoop.Step();
        Assert.True(failing.IsDone);
        // Five steps give at least five runs; the lower bound leaves open whether StartRoutine
        // already runs the first part.
        Assert.True(healthy >= 5);
        Assert.Contains(log.Entries, l => l.Message.Contains("condition broke"));
        // Comparisons with NaN are false, so a wait for such a time might never end; it is refused
        // on construction.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSeconds(float.NaN));
        host.Node.DestroyImmediate();
    }

    [Theory]
    [InlineData("/loop", WebRequestResult.ProtocolError, "Too many redirects")]
    [InlineData("/endless", WebRequestResult.ConnectionError, "exceeds the limit of 1048576 bytes")]
    public void An_http_reply_that_redirects_forever_or_outgrows_its_bound_is_a_failure(string path, WebRequestResult expected, string error)
    {
        using var request = WebRequest.Get(baseUrl + path);
        // 1 << 20 is 1048576, the number the error text must quote.
        request.MaxBodyBytes = 1 << 20;
        request.Send();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // No frame is stepped here, so the request has to finish without the engine loop. The time
        // limit turns a hang into a failure.
        while (!request.IsDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the request did not finish");
            Thread.Sleep(2);
        }
        Assert.Equal(expected, request.Result);
        Assert.Contains(error, request.Error);
        Assert.True(request.Text is null or "", "a failed request hands over no body");
    }
}
