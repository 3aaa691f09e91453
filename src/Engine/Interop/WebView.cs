namespace Engine.Interop;

/// <summary>An in-app web page panel on a node. On the desktop it keeps the address, frame and visibility for a renderer
/// and raises the page's close requests and messages; it renders no page itself.</summary>
public sealed class WebView : Component
{
    /// <summary>The address loaded last, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>Position and size in screen pixels, measured from the top-left corner (as native web views are placed).</summary>
    public Rect Frame { get; set; }

    /// <summary>True between <see cref="Show"/> and <see cref="Hide"/> or a granted close.</summary>
    public bool Visible { get; private set; }

    /// <summary>Escape (the desktop's back key) asks to close the visible view (on by default).</summary>
    public bool CloseOnEscape { get; set; } = true;

    /// <summary>Asked before the view closes; the view closes only when every handler answers true.</summary>
    public event Func<WebView, bool>? ShouldClose;

    /// <summary>Raised for each message the page sends.</summary>
    public event Action<WebView, WebViewMessage>? MessageReceived;

    /// <summary>Raised after a close was granted.</summary>
    public event Action<WebView>? Closed;

    /// <summary>Raised when an address is loaded, for a renderer that shows pages.</summary>
    public event Action<WebView, string>? LoadRequested;

    /// <summary>Loads an address (http, https or file URL).</summary>
    public void Load(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        Url = url;
        LoadRequested?.Invoke(this, url);
    }

    /// <summary>Makes the panel visible.</summary>
    public void Show() => Visible = true;

    /// <summary>Hides the panel without closing it.</summary>
    public void Hide() => Visible = false;

    /// <summary>Asks to close the view (back key, close button); returns true when it closed.</summary>
    public bool RequestClose()
    {
        if (IsDestroyed) return false;
        bool allow = true;
        if (ShouldClose is { } handlers)
        {
            foreach (Func<WebView, bool> h in handlers.GetInvocationList())
            {
                try { allow &= h(this); }
                catch (Exception e) { Log.Exception(e); allow = false; }
            }
        }
        if (!allow) return false;
        Visible = false;
        Closed?.Invoke(this);
        return true;
    }

    /// <summary>Delivers a message from the page (a URL-shaped text) to the listeners.</summary>
    public void ReceivePageMessage(string raw)
    {
        if (IsDestroyed) return;
        var message = WebViewMessage.Parse(raw);
        if (MessageReceived is not { } handlers) return;
        foreach (Action<WebView, WebViewMessage> h in handlers.GetInvocationList())
        {
            try { h(this, message); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Visible && CloseOnEscape && Input.GetKeyDown(KeyCode.Escape)) RequestClose();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Visible = false;
}
