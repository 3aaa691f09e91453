/*
 * Points the log at /dev/full, a Linux device that opens normally but fails writes as if the disk
 * were full. Console.Error is process-wide, so it is swapped for a StringWriter to catch the
 * report and put back in the finally block.
 */
using Engine;

namespace Engine.Tests.Core;

public class LogFileFailureTests
{
    [Fact]
    public void A_log_file_on_a_full_device_is_reported_once_and_file_logging_stops()
    {
        EngineLoop.Reset(new ManualClock());
        var console = new StringWriter();
        var errorWas = Console.Error;
        using var log = new LogCapture();
        Console.SetError(console);
        try
        {
            Log.OpenFile("/dev/full");
            Assert.True(Log.IsFileOpen);
            // These three errors and the info line make up the four entries expected at the end,
            // although the file accepts none of them.
            for (int i = 0; i < 3; i++) Log.Error("line " + i);
            Log.Info("after");
            Assert.False(Log.IsFileOpen);
            Log.OpenFile(null);
        }
        finally
        {
            Console.SetError(errorWas);
            Log.OpenFile(null);
        }
        var reports = console.ToString().Split('\n').Where(l => l.StartsWith("LOG: writing the log file /dev/full failed")).ToArray();
        Assert.Single(reports);
        Assert.Contains("file logging stopped", reports[0]);
        Assert.Equal(4, log.Entries.Count); // every entry still reached the listeners
    }
}
