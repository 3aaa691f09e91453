/*
 * Checks what the server receives from posts, forms and request headers, using endpoints that
 * report it back in the response text or headers. The assertions therefore read the response to
 * judge the upload. A post to a local path is the exception, as it must fail without creating the
 * file.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

[Collection(HttpServerCollection.Name)]
public sealed class WebRequestUploadTests(TestHttpServer server)
{
    [Theory]
    [InlineData("{\"a\":1}", "application/json")]
    [InlineData("", "application/json")]
    [InlineData(null, "application/json")]
    [InlineData("x=1&y=2", "application/x-www-form-urlencoded")]
    public void Post_sends_body_and_content_type(string? body, string contentType)
    {
        // A null body and an empty one must look the same to the server: length 0, with the
        // content type still sent.
        var bytes = body == null ? null : Encoding.UTF8.GetBytes(body);
        using var request = Wait.Done(WebRequest.Post(server.Url("/echo"), bytes, contentType).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body ?? "", request.Text);
        Assert.Equal(contentType, request.GetResponseHeader("X-Request-Content-Type"));
        // The name is in lower case here and in mixed case above, since header lookup should not
        // depend on case.
        Assert.Equal((bytes?.Length ?? 0).ToString(), request.GetResponseHeader("x-request-length"));
    }

    [Fact]
    public void Form_post_delivers_fields_and_files_in_order()
    {
        var png = new byte[] { 1, 2, 3, 4, 5 };
        // "img" names both a file and a field, so neither may replace the other. The last part
        // gives no file name or type and is expected to arrive as file.dat with
        // application/octet-stream.
        var form = new WebForm()
            .AddBinaryData("img", png, "shot.png", "image/png")
            .AddField("role_id", "42")
            .AddField("img", "byte[]")
            .AddField("with space", "héllo wörld")
            .AddBinaryData("blob", [9, 9]);

        using var request = Wait.Done(WebRequest.PostForm(server.Url("/form"), form).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        var lines = request.Text!.Split('\n');
        // Fields are listed ahead of files although the image was added first; within each group
        // the order of adding is kept.
        Assert.Equal(
            ["field role_id=42", "field img=byte[]", "field with space=héllo wörld", "file img shot.png image/png 5", "file blob file.dat application/octet-stream 2"],
            lines);
    }

    [Fact]
    public void Request_header_reaches_the_server()
    {
        using var request = WebRequest.Get(server.Url("/header"));
        request.SetRequestHeader("X-Test", "first");
        request.SetRequestHeader("x-test", "second"); // replaces, whatever the case
        Wait.Done(request.Send());
        Assert.Equal("second", request.Text);
    }

    [Fact]
    public void Post_to_a_local_file_is_a_connection_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "engine-net-tests-never-written.txt");
        using var request = Wait.Done(WebRequest.Post(path, [1], "text/plain").Send());
        // Unlike an unusable URL, this is reported through Result after Send and not thrown by
        // Post.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("local file", request.Error);
        Assert.False(File.Exists(path));
    }
}
