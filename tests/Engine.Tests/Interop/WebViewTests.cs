/*
 * Covers the web view component without a browser: parsing of messages sent by a page, the vote on
 * closing, the Escape key and delivery to listeners. The constructor resets the engine loop and
 * attaches a manual key source, so key presses and frames happen only when a test asks for them.
 * OpenView builds the loaded, visible view that the component tests start from.
 */
using Engine.Interop;

namespace Engine.Tests.Interop;

public sealed class WebViewTests
{
    private readonly ManualInputSource keys = new();

    public WebViewTests()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Input.Attach(keys);
    }

    /// <summary>
    /// In the third row %20 in the path and both + and %26 in the value are decoded, the last only
    /// after the query is split at &amp;, so name becomes a b&amp;c. A key without = gets an empty
    /// value, and text without :// has an empty scheme and is kept as the path.
    /// </summary>
    [Theory]
    [InlineData("uniwebview://close", "uniwebview", "close", "")]
    [InlineData("app://close/?reason=done&x=1", "app", "close", "reason=done;x=1")]
    [InlineData("app://pay/item%20one?name=a+b%26c&flag", "app", "pay/item one", "flag=;name=a b&c")]
    [InlineData("just text", "", "just text", "")]
    [InlineData("", "", "", "")]
    public void Page_message_splits_into_scheme_path_and_arguments(string raw, string scheme, string path, string args)
    {
        var m = WebViewMessage.Parse(raw);
        Assert.Equal((raw, scheme, path), (m.RawMessage, m.Scheme, m.Path));
        // Sorted by key so the expected text does not depend on the order in which Args
        // enumerates.
        Assert.Equal(args, string.Join(";", m.Args.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key}={a.Value}")));
    }

    [Theory]
    [InlineData(new bool[0], true)]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, false }, false)]
    public void Close_request_closes_only_when_every_listener_agrees(bool[] answers, bool closes)
    {
        var view = OpenView();
        int closed = 0;
        foreach (var a in answers) view.ShouldClose += _ => a;
        view.Closed += _ => closed++;

        Assert.Equal(closes, view.RequestClose());
        Assert.Equal(!closes, view.Visible);
        Assert.Equal(closes ? 1 : 0, closed);
    }

    [Fact]
    public void Listener_may_destroy_the_view_while_granting_the_close()
    {
        var view = OpenView();
        // The view is gone before RequestClose goes on, yet that call must still report true;
        // asking the destroyed view again gives false.
        view.ShouldClose += v => { v.Node.DestroyImmediate(); return true; };
        Assert.True(view.RequestClose());
        Assert.True(view.IsDestroyed);
        Assert.False(view.RequestClose());
    }

    [Fact]
    public void Escape_asks_a_visible_view_to_close()
    {
        var view = OpenView();
        int asked = 0;
        view.ShouldClose += _ => { asked++; return true; };
        EngineLoop.Step();
        keys.Tap(KeyCode.Escape);
        EngineLoop.Step();
        keys.Tap(KeyCode.Escape);
        EngineLoop.Step();

        Assert.Equal(1, asked); // the second press finds the view closed
        Assert.False(view.Visible);
    }

    [Fact]
    public void Page_messages_reach_every_listener_even_after_one_fails()
    {
        var view = OpenView();
        var paths = new List<string>();
        // Has to be subscribed first: an ordinary event invocation would stop at this exception
        // and leave paths empty.
        view.MessageReceived += (_, m) => throw new InvalidOperationException("listener bug");
        view.MessageReceived += (_, m) => paths.Add(m.Path);

        view.ReceivePageMessage("app://close");

        Assert.Equal(["close"], paths);
    }

    private static WebView OpenView()
    {
        var view = new Node("web").AddComponent<WebView>();
        view.Frame = new Rect(0, 0, Screen.Width, Screen.Height);
        string? loaded = null;
        view.LoadRequested += (_, url) => loaded = url;
        view.Load("https://example.invalid/page");
        view.Show();
        Assert.Equal("https://example.invalid/page", loaded);
        Assert.Equal(loaded, view.Url);
        return view;
    }
}
