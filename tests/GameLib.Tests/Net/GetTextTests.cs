/*
 * Tests the retrying text request HttpMgr.GetText, and HttpGetText which runs on the game manager,
 * against a local server or local files. Run starts the routine on a fresh component and steps the
 * world until Wrap marks it finished, then returns what the callback received. A request makes
 * loop + 1 attempts at most, one second apart, and calls back once, with null when no attempt
 * succeeded. Attempts are counted through the server's requests and the log line written for each.
 */
using Engine;
using GameLib.Tests.Core;
using Microsoft.AspNetCore.Http;


namespace GameLib.Tests.Net;

public class GetTextTests
{
    private sealed class Outcome
    {
        public int Calls;
        public string? Text;
        public bool Finished;
    }

    /// <summary>
    /// Steps the world until the whole routine has ended, not just until the first callback, so
    /// Calls would also reveal a second one. Text stays null both for a null request and for no
    /// call at all, which is why tests compare Calls with it.
    /// </summary>
    private static Outcome Run(BootWorld world, string url, int loop, int timeout)
    {
        var outcome = new Outcome();
        var host = new Node("host").AddComponent<GameEngine>();
        host.StartRoutine(Wrap(HttpMgr.Instance.GetText(url, request =>
        {
            outcome.Calls++;
            outcome.Text = request?.Text;
        }, loop, timeout), outcome));
        world.RunUntil(() => outcome.Finished, "the text request");
        return outcome;
    }

    /// <summary>
    /// Yielding the inner routine suspends this one until it ends; only then is the flag set that
    /// Run waits for.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Outcome outcome)
    {
        yield return inner;
        outcome.Finished = true;
    }

    [Fact]
    public void A_failing_server_gets_loop_plus_one_attempts_one_second_apart_and_one_absent_callback()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        var url = server.BaseUrl + "/missing";
        var outcome = Run(world, url, loop: 2, timeout: 0);

        Assert.Equal((1, (string?)null), (outcome.Calls, outcome.Text));
        Assert.Equal(3, server.CountOf("/missing"));
        // The number logged is the retries still left, so loop 2 counts down 2, 1, 0 over three
        // attempts.
        Assert.Equal(
            [$"====> 发送http请求：{url} 次数：2", $"====> 发送http请求：{url} 次数：1", $"====> 发送http请求：{url} 次数：0"],
            world.Messages.Where(m => m.StartsWith("====> 发送http请求", StringComparison.Ordinal)));
        // Messages holds the text without its colour markup, Logs the line as written.
        Assert.Contains($"<color=#00FF00>====> 发送http请求：{url} 次数：2</color>", world.Logs.Select(l => l.Message));
        // No pause follows the final attempt, so three attempts contain only two.
        Assert.True(Time.UnscaledTime >= 2.0, "two one-second pauses");
    }

    [Fact]
    public void A_later_success_ends_the_retries()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        int hits = 0;
        server.Handler = async ctx =>
        {
            // The first two requests answer 500 and the third succeeds; eight of the eleven
            // possible attempts must remain unused.
            if (Interlocked.Increment(ref hits) < 3) ctx.Response.StatusCode = 500;
            else await ctx.Response.WriteAsync("third time");
        };
        var outcome = Run(world, server.BaseUrl + "/flaky", loop: 10, timeout: 0);
        Assert.Equal((1, "third time"), (outcome.Calls, outcome.Text));
        Assert.Equal(3, hits);
    }

    public static TheoryData<string> AddressKinds => new() { "http", "file-url", "plain-path", "in-package" };

    [Theory]
    [MemberData(nameof(AddressKinds))]
    public void Text_is_read_from_urls_and_paths(string kind)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        server.ServeTexts(new Dictionary<string, string> { ["/packini"] = "remote|x" });
        var file = Path.Combine(world.PhonePackDir("Game_Win"), "packini");
        File.WriteAllText(file, "remote|x");
        // Every form of address leads to the same text, from the server or from the one file
        // written above, so a single expectation serves all four.
        var url = kind switch
        {
            "http" => server.BaseUrl + "/packini",
            "file-url" => new Uri(file).AbsoluteUri,
            "plain-path" => file,
            _ => PathUtil.PackPath("packini"),
        };
        Assert.Equal("remote|x", Run(world, url, loop: 0, timeout: 0).Text);
    }

    [Fact]
    public void A_missing_file_fails_like_any_other_attempt()
    {
        using var world = new BootWorld();
        var outcome = Run(world, Path.Combine(world.Root, "absent.txt"), loop: 1, timeout: 0);
        Assert.Equal((1, (string?)null), (outcome.Calls, outcome.Text));
        // A loop of 1 gives two attempts for a file as well.
        Assert.Equal(2, world.CountMessages("====> 发送http请求："));
    }

    /// <summary>
    /// One second runs out before the 3000 ms answer, giving null; with 0 the request waits the
    /// full 1200 ms.
    /// </summary>
    [Theory]
    [InlineData(1, 3000, null)]
    [InlineData(0, 1200, "late")]
    public void A_time_out_limits_each_attempt_and_zero_sets_none(int timeout, int delayMs, string? text)
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        server.Handler = async ctx =>
        {
            // The abort token ends the delay as soon as the client gives up on the request.
            try { await Task.Delay(delayMs, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await ctx.Response.WriteAsync("late");
        };
        var outcome = Run(world, server.BaseUrl + "/slow", loop: 0, timeout: timeout);
        Assert.Equal((1, text), (outcome.Calls, outcome.Text));
    }

    [Theory]
    [InlineData("http://")]
    [InlineData("gopher://127.0.0.1/x")]
    [InlineData("")]
    public void An_unusable_address_fails_at_once_without_retries(string url)
    {
        using var world = new BootWorld();
        var outcome = Run(world, url, loop: 5, timeout: 0);
        Assert.Equal((1, (string?)null), (outcome.Calls, outcome.Text));
        // Five retries are allowed, but an address that cannot work is tried only once and logged
        // as an error.
        Assert.Equal(1, world.CountMessages("====> 发送http请求："));
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains("http请求地址无效"));
    }

    [Fact]
    public void A_throwing_callback_ends_the_routine_without_more_attempts()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        server.Handler = ctx => ctx.Response.WriteAsync("ok");
        var host = new Node("host").AddComponent<GameEngine>();
        var handle = host.StartRoutine(HttpMgr.Instance.GetText(server.BaseUrl + "/x", _ => throw new InvalidOperationException("callback failed"), 3, 0));
        world.RunUntil(() => handle.IsDone, "the routine to end");
        Assert.Contains(world.Logs, l => l.Type == LogType.Exception && l.Message.Contains("callback failed"));
        // The request itself succeeded, so an exception from its callback must not be taken for a
        // failed attempt and use up the 3 retries.
        Assert.Equal(1, server.CountOf("/x"));
    }

    [Fact]
    public void HttpGetText_runs_on_the_game_manager_and_hands_over_the_text()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        server.ServeTexts(new Dictionary<string, string> { ["/t"] = "hello" });
        // HttpGetText has no host parameter and runs its routine on gameEnv, so this must be set
        // before the calls.
        GameMgr.Instance.gameEnv = new Node("GameStage").AddComponent<GameEngine>();
        var texts = new List<string?>();
        HttpMgr.Instance.HttpGetText(server.BaseUrl + "/t", texts.Add, 0);
        HttpMgr.Instance.HttpGetText(server.BaseUrl + "/nothing", texts.Add, 0);
        world.RunUntil(() => texts.Count == 2, "both callbacks");
        // Both requests run at the same time, so the test does not rely on which callback comes
        // first.
        Assert.Contains("hello", texts);
        Assert.Contains(null, texts);
    }
}
