/*
 * Checks what a finished WebRequest reports for HTTP answers, failed connections, local files and
 * images. In the main theory, Create turns a row's kind into an unsent request, the test sends it
 * and waits, and the common fields are compared before the content. The kind strings tie these
 * steps together: Create switches on the full string, while the prefixes "texture" and "http"
 * select the expected content. A new row therefore needs a case in Create and a prefix that fits
 * its content.
 */
using Engine.Net;

namespace Engine.Tests.Net;

[Collection(HttpServerCollection.Name)]
public sealed class WebRequestOutcomeTests(TestHttpServer server) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The code column is 0 where no HTTP status is reported, which includes local files that
    /// succeed. "texture garbage" keeps 200 because the transfer worked and only the decoding
    /// failed.
    /// </summary>
    [Theory]
    [InlineData("http text", WebRequestResult.Success, 200, null)]
    [InlineData("http 404", WebRequestResult.ProtocolError, 404, "404")]
    [InlineData("http 500", WebRequestResult.ProtocolError, 500, "500")]
    [InlineData("refused", WebRequestResult.ConnectionError, 0, "Cannot connect")]
    [InlineData("timeout", WebRequestResult.ConnectionError, 0, "timeout")]
    [InlineData("broken connection", WebRequestResult.ConnectionError, 0, "Connection")]
    [InlineData("file url", WebRequestResult.Success, 0, null)]
    [InlineData("plain path", WebRequestResult.Success, 0, null)]
    [InlineData("relative path", WebRequestResult.Success, 0, null)]
    [InlineData("missing file", WebRequestResult.ConnectionError, 0, "file not found")]
    [InlineData("texture", WebRequestResult.Success, 200, null)]
    [InlineData("texture garbage", WebRequestResult.DataProcessingError, 200, "decode")]
    [InlineData("texture from file", WebRequestResult.Success, 0, null)]
    public void Outcome_matches_what_the_source_delivered(string kind, WebRequestResult expected, long code, string? errorPart)
    {
        using var request = Create(kind);
        Wait.Done(request.Send());

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        // Progress reaches 1 for failures as well, so it means finished, not successful.
        Assert.Equal(1f, request.Progress);
        if (errorPart == null) Assert.Null(request.Error);
        else Assert.Contains(errorPart, request.Error, StringComparison.OrdinalIgnoreCase);
        // The expected texture name comes from "/png" or from "image.png". "texture garbage" also
        // passes "image", but CheckTexture returns before it looks at the name.
        if (kind.StartsWith("texture", StringComparison.Ordinal)) CheckTexture(request, expected, kind == "texture" ? "png" : "image");
        else if (expected == WebRequestResult.Success) Assert.Equal(kind.StartsWith("http") ? "hello web" : "local text", request.Text);
    }

    [Fact]
    public void Protocol_error_keeps_the_error_page()
    {
        using var request = Wait.Done(WebRequest.Get(server.Url("/status/403")).Send());
        Assert.Equal("error page 403", request.Text);
        // Error carries the status line while the body stays in Text, so a caller can show either.
        Assert.Equal("HTTP/1.1 403 Forbidden", request.Error);
    }

    [Fact]
    public void Compressed_body_arrives_decompressed()
    {
        using var request = Wait.Done(WebRequest.Get(server.Url("/gzip")).Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new string('z', 5000), request.Text);
    }

    /// <summary>
    /// Builds the request for one kind without sending it. Both local files are written whatever
    /// the kind, which keeps the switch to a single choice of source; the instance's own temp
    /// folder keeps cases apart.
    /// </summary>
    private WebRequest Create(string kind)
    {
        var local = temp.File("local.txt");
        File.WriteAllText(local, "\uFEFFlocal text"); // a byte-order mark is not part of the text
        File.WriteAllBytes(temp.File("image.png"), TestHttpServer.Png);
        switch (kind)
        {
            case "http text": return WebRequest.Get(server.Url("/text"));
            case "http 404": return WebRequest.Get(server.Url("/status/404"));
            case "http 500": return WebRequest.Get(server.Url("/status/500"));
            // A port that was just found free should have no listener, so the connection is
            // refused instead of timing out.
            case "refused": return WebRequest.Get($"http://127.0.0.1:{LocalPorts.Free()}/text");
            case "timeout":
                var slow = WebRequest.Get(server.Url("/slow"));
                slow.Timeout = 1;
                return slow;
            case "broken connection": return WebRequest.Get(server.Url("/broken"));
            case "file url": return WebRequest.Get(new Uri(local).AbsoluteUri);
            case "plain path": return WebRequest.Get(local);
            case "relative path": return WebRequest.Get(Path.GetRelativePath(Directory.GetCurrentDirectory(), local));
            case "missing file": return WebRequest.Get(temp.File("absent/nothing.txt"));
            case "texture": return WebRequest.GetTexture(server.Url("/png"));
            case "texture garbage": return WebRequest.GetTexture(server.Url("/garbage"));
            case "texture from file": return WebRequest.GetTexture(temp.File("image.png"));
            // A misspelled kind in a row fails here instead of quietly testing another source.
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private static void CheckTexture(WebRequest request, WebRequestResult expected, string name)
    {
        // A failed decode must leave Texture null, and there is nothing further to inspect.
        if (expected != WebRequestResult.Success)
        {
            Assert.Null(request.Texture);
            return;
        }
        var texture = request.Texture!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.True(texture.IsReadable);
        Assert.Equal(name, texture.Name); // the last part of the URL path or file name, without extension
        // The served image was encoded from rows running bottom-up with red = 40 × pixel index.
        Assert.Equal(Color.FromBytes(0, 10, 20, 255), texture.GetPixel(0, 0));
        // Pixel (1, 2) in an image 2 wide has index 2 × 2 + 1 = 5, so its red is 40 × 5 = 200.
        // Checking the first and last pixel catches flipped rows.
        Assert.Equal(Color.FromBytes(200, 10, 20, 255), texture.GetPixel(1, 2));
        // Reading the property again must return the same object, not decode a second texture.
        Assert.Same(texture, request.Texture);
    }
}
