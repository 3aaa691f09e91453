/*
 * Checks that a routine yielding a WebRequest stays suspended while the body is held back and
 * resumes from an engine step once the request is done. The test steps EngineLoop by hand, and
 * Fetcher records the frame, result and text it sees on resuming.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

[Collection(HttpServerCollection.Name)]
public sealed class WebRequestRoutineTests(TestHttpServer server)
{
    private sealed class Fetcher : Component
    {
        public WebRequestResult? Result;
        public string? Text;
        /// <summary>
        /// -1 marks a routine that has not resumed, since frame counts are not negative.
        /// </summary>
        public int ResumedFrame = -1;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request.Send();
            ResumedFrame = Time.FrameCount;
            Result = request.Result;
            Text = request.Text;
        }
    }

    [Fact]
    public void Routine_yielding_a_request_resumes_once_it_completes()
    {
        // The loop is static state, so it is reset before the node and its routine are created.
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        var gate = server.NewGate(chunks: 1, chunkSize: 10);
        var fetcher = new Node("fetcher").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Fetch(server.Url("/gated/" + gate.Id)));

        for (int i = 0; i < 5; i++) EngineLoop.Step(); // the server holds the body back: the routine must wait
        Assert.Equal(-1, fetcher.ResumedFrame);

        gate.Allow(1);
        // The transfer runs in real time while the clock is manual, so the loop keeps stepping,
        // with short sleeps, until the routine resumes or the limit passes.
        var watch = Stopwatch.StartNew();
        while (fetcher.ResumedFrame < 0 && watch.Elapsed < Wait.Limit)
        {
            EngineLoop.Step();
            Thread.Sleep(1);
        }

        // This also fails if the loop above gave up, because the value would still be -1.
        Assert.True(fetcher.ResumedFrame > 5);
        Assert.Equal(WebRequestResult.Success, fetcher.Result);
        Assert.Equal("xxxxxxxxxx", fetcher.Text);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }
}
