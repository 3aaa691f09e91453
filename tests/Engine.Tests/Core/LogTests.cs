/*
 * Checks the two ways log text leaves the engine: colour tags turned into terminal escape codes,
 * and entries sent to listeners and to a file. LogCapture collects the entries on the main thread,
 * and the file is read back once logging to it has ended.
 */
using Engine;

namespace Engine.Tests.Core;

public class LogTests
{
    /// <summary>
    /// Tags nest: closing the inner blue one emits the outer red again, and closing the last one
    /// emits the reset code. A tag left open is reset at the end of the text, and a closing tag
    /// without an opening one stays as plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00FF00>ok</color>", "\u001b[38;2;0;255;0mok\u001b[0m")]
    [InlineData("a<color=#FF0000>b<color=#0000FF>c</color>d</color>e", "a\u001b[38;2;255;0;0mb\u001b[38;2;0;0;255mc\u001b[38;2;255;0;0md\u001b[0me")]
    [InlineData("<color=#FFCC00>open", "\u001b[38;2;255;204;0mopen\u001b[0m")]
    [InlineData("stray</color>", "stray</color>")]
    public void Color_tags_become_terminal_colours(string input, string expected) =>
        Assert.Equal(expected, ConsoleColors.ToAnsi(input));

    [Fact]
    public void Entries_reach_listeners_with_type_and_stack_and_go_to_the_file_without_tags()
    {
        EngineLoop.Reset(new ManualClock());
        var path = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N") + ".txt");
        using var log = new LogCapture();
        var got = log.Entries;
        try
        {
            Log.OpenFile(path);
            Log.Info("<color=#00FF00>hello</color>");
            Log.Error("bad");
            Log.Assert(false, "cond");
            Log.Exception(new InvalidOperationException("ex"));
            var t = new Thread(() => Log.Warning("from thread"));
            // Join makes sure the warning has been issued before the next check, so its absence
            // shows that it is waiting for the main thread and not that it is late.
            t.Start(); t.Join();
            Assert.DoesNotContain(got, g => g.Item1 == "from thread"); // delivered on the main thread
            EngineLoop.Step();
            Log.OpenFile(null);
            Assert.Equal(new[] { LogType.Log, LogType.Error, LogType.Assert, LogType.Exception, LogType.Warning }, got.Select(g => g.Item3));
            // The stack trace of the error has to lead back to the caller, here this test method.
            Assert.Contains(nameof(Entries_reach_listeners_with_type_and_stack_and_go_to_the_file_without_tags), got[1].Item2);
            var text = File.ReadAllText(path);
            Assert.Contains("[Log] hello", text);
            Assert.DoesNotContain("<color", text);
        }
        finally { Log.OpenFile(null); File.Delete(path); }
    }
}
