using System.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Bounded real-time waits for background transfers (a hang fails the test instead of blocking the run).</summary>
internal static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>Polls until the condition holds; false when the limit passed first.</summary>
    public static bool Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits for a request to finish and fails the test if it does not.</summary>
    public static WebRequest Done(WebRequest request)
    {
        Assert.True(Until(() => request.IsDone), $"{request} did not finish within {Limit.TotalSeconds} s");
        return request;
    }

    /// <summary>Waits for a task and fails the test if it does not complete.</summary>
    public static void For(Task task) => Assert.True(task.Wait(Limit), "the awaited event did not happen in time");
}
