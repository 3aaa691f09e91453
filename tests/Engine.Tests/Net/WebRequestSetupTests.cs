/*
 * Covers the checks made while a request or form is being set up, and the state of a request that
 * was never sent. Bad input surfaces as an exception from the call that supplied it, not later
 * through Result. No test server is needed: the only request that is sent points at a local path.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestSetupTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData("http://127.0.0.1:99999/x")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("jar:file:///base.apk!/assets/a.ab")]
    public void Unusable_url_is_rejected_before_anything_is_sent(string url)
    {
        // Get itself throws, so no request exists to dispose. The rows cover blank text, a missing
        // host, a port above 65535 and unsupported schemes.
        var e = Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Theory]
    [InlineData("X-Evil", "a\r\nHost: elsewhere")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void Header_that_could_rewrite_the_request_is_rejected(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1/");
        // A line break in a value would end the header and begin another one, and a header name
        // may be neither empty nor contain a space.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData("na\"me", "file.png")]
    [InlineData("name", "file\r\n.png")]
    public void Form_part_that_could_rewrite_its_headers_is_rejected(string name, string fileName)
    {
        var form = new WebForm();
        Assert.Throws<ArgumentException>(() => form.AddBinaryData(name, [1], fileName));
        // Validation comes before the part is stored, so a refused call leaves the form as it was.
        Assert.Empty(form.Parts);
    }

    [Fact]
    public void Settings_are_fixed_once_sent()
    {
        using var request = WebRequest.Get(Path.Combine(Path.GetTempPath(), "engine-net-tests-missing"));
        // The range check has to be tried before Send, because afterwards the setter throws
        // InvalidOperationException even for a valid value such as 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
        Assert.Throws<InvalidOperationException>(() => request.DownloadPath = "x");
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Texture_request_cannot_stream_to_a_file()
    {
        using var request = WebRequest.GetTexture("http://127.0.0.1/a.png");
        // The setter refuses at once, so the conflict shows up before anything is sent.
        Assert.Throws<InvalidOperationException>(() => request.DownloadPath = "a.png");
    }

    [Fact]
    public void Unsent_request_reports_nothing()
    {
        using var request = WebRequest.Get("http://127.0.0.1/a");
        Assert.False(request.IsDone);
        // InProgress is also the state before Send, so Result alone does not tell whether a
        // request was sent.
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal((0f, 0L, 0L), (request.Progress, request.DownloadedBytes, request.ResponseCode));
        Assert.Null(request.Error);
        Assert.Equal("GET http://127.0.0.1/a (not sent)", request.ToString());
    }
}
