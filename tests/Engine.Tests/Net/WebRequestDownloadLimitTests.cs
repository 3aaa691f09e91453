using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The bound of a body streamed to a file: cut off the moment it passes, counted in decoded bytes, no file left.</summary>
[Collection(HttpServerCollection.Name)]
public sealed class WebRequestDownloadLimitTests(TestHttpServer server) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("/big/300000", 100000, false)]     // declared length over the bound: refused before the body
    [InlineData("/chunked/300000", 100000, false)] // no declared length: cut off when the bound is passed
    [InlineData("/chunked/100000", 100000, true)]  // exactly the bound is allowed
    [InlineData("/big/300000", 0, true)]           // 0: no bound
    public void A_download_to_a_file_is_bounded_by_its_own_limit(string path, long limit, bool kept)
    {
        var file = temp.File("d.bin");
        using var request = WebRequest.Get(server.Url(path));
        request.MaxDownloadBytes = limit;
        request.DownloadPath = file;
        Wait.Done(request.Send());

        Assert.Equal(kept ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(kept, File.Exists(file));
        if (!kept)
        {
            Assert.Contains($"exceeds the limit of {limit} bytes for this download", request.Error);
            Assert.True(request.DownloadedBytes <= limit);
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.part"));
    }

    [Fact]
    public void A_compressed_body_is_bounded_by_what_it_inflates_to()
    {
        var file = temp.File("z.bin");
        using var plain = WebRequest.Get(server.Url("/gzip"));
        plain.DownloadPath = file;
        Wait.Done(plain.Send());
        long inflated = new FileInfo(file).Length;
        File.Delete(file);

        using var request = WebRequest.Get(server.Url("/gzip"));
        request.MaxDownloadBytes = inflated - 1;
        request.DownloadPath = file;
        Wait.Done(request.Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_download_bound_is_set_before_sending_and_never_negative()
    {
        using var request = WebRequest.Get(server.Url("/text"));
        Assert.Equal(0, request.MaxDownloadBytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxDownloadBytes = -1);
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.MaxDownloadBytes = 10);
    }
}
