/*
 * Checks how the clipboard's text property behaves with no provider, with a working one and with a
 * failing one. The nested fake plays the system clipboard and can be told to throw on both reading
 * and writing. The provider and the text are static, so they carry over from one test to the next
 * unless Dispose resets them.
 */
using Engine.Interop;

namespace Engine.Tests.Interop;

public sealed class ClipboardTests : IDisposable
{
    private sealed class FakeSystemClipboard : IClipboardProvider
    {
        public string? Content;
        public bool Broken;
        public string? GetText() => Broken ? throw new IOException("clipboard locked") : Content;
        public void SetText(string text) { if (Broken) throw new IOException("clipboard locked"); Content = text; }
    }

    public void Dispose()
    {
        // Detach the provider first: with it still set, clearing the text would write to the fake,
        // which may be the failing one.
        Clipboard.Provider = null;
        Clipboard.Text = "";
    }

    [Fact]
    public void Without_a_system_clipboard_the_text_stays_in_process()
    {
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void System_clipboard_is_written_and_read_through_the_provider()
    {
        var system = new FakeSystemClipboard();
        Clipboard.Provider = system;
        Clipboard.Text = "invite code";
        Assert.Equal("invite code", system.Content);

        system.Content = "pasted elsewhere";
        Assert.Equal("pasted elsewhere", Clipboard.Text);
        system.Content = null;
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void Failing_system_clipboard_falls_back_to_the_process_value_with_a_warning()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            Clipboard.Provider = new FakeSystemClipboard { Broken = true };
            Clipboard.Text = "kept";
            Assert.Equal("kept", Clipboard.Text);
        }
        finally { Log.MessageReceived -= OnLog; }
        // One warning for the failed write and one for the failed read.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("clipboard locked", w));
    }
}
