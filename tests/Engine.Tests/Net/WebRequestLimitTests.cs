/*
 * Sends requests whose bodies, redirect chains or digests lie on either side of a limit, then
 * checks Result, Error and what remains in memory or on disk. MaxBodyBytes governs bodies kept in
 * memory and does not apply once DownloadPath is set. Limits and the expected MD5 are assigned
 * before Send, and Wait.Done blocks until the outcome can be read. Cases that write files rely on
 * a TempFolder of their own, so an empty listing really means that nothing was left.
 */
using System.Security.Cryptography;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Bounds a peer cannot push the host past, and content verification while the body streams.</summary>
[Collection(HttpServerCollection.Name)]
public sealed class WebRequestLimitTests(TestHttpServer server) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("/big/5000", 4096, false)]      // declared length over the bound: refused before the body
    [InlineData("/chunked/300000", 100000, false)] // no declared length: cut off when the bound is passed
    [InlineData("/chunked/100000", 100000, true)]  // exactly the bound is allowed
    [InlineData("/status/500", 4, false)]        // an error page over the bound is dropped, the status stays the outcome
    public void A_body_kept_in_memory_is_bounded(string path, long limit, bool kept)
    {
        using var request = WebRequest.Get(server.Url(path));
        request.MaxBodyBytes = limit;
        Wait.Done(request.Send());
        // The HTTP status outranks the size limit: "/status/500" with a limit of 4 ends as
        // ProtocolError with null Data, not as the ConnectionError the checks below expect for an
        // oversized body.
        if (path.StartsWith("/status"))
        {
            Assert.Equal((WebRequestResult.ProtocolError, (byte[]?)null), (request.Result, request.Data));
            return;
        }
        Assert.Equal(kept ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        // The kept row delivers exactly the limit, 100000 of 100000 bytes, so the limit doubles as
        // the expected length. A kept row with a smaller body would need its own length column.
        if (kept) Assert.Equal(limit, request.Data!.Length);
        else
        {
            Assert.Null(request.Data);
            Assert.Contains($"exceeds the limit of {limit} bytes", request.Error);
        }
    }

    [Fact]
    public void A_download_to_a_file_is_not_bounded_by_the_memory_limit()
    {
        using var request = WebRequest.Get(server.Url("/big/300000"));
        // The body is 300 times this bound, so the download succeeds only if the memory limit is
        // ignored for files.
        request.MaxBodyBytes = 1000;
        request.DownloadPath = temp.File("big.bin");
        Wait.Done(request.Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(300000, new FileInfo(temp.File("big.bin")).Length);
    }

    [Fact]
    public void The_default_bound_is_documented_and_positive()
    {
        using var request = WebRequest.Get(server.Url("/text"));
        Assert.Equal(WebRequest.DefaultMaxBodyBytes, request.MaxBodyBytes);
        // Zero is refused here, whereas MaxDownloadBytes accepts it as "no bound".
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = 0);
    }

    [Theory]
    [InlineData("/redirect/3", WebRequestResult.Success, null)]
    [InlineData("/redirect/loop", WebRequestResult.ProtocolError, "Too many redirects")]
    [InlineData("/redirect/11", WebRequestResult.ProtocolError, "Too many redirects")]
    [InlineData("/redirect-nowhere", WebRequestResult.ProtocolError, "without a Location")]
    public void Redirects_are_followed_up_to_the_limit_and_a_loop_is_a_failure(string path, WebRequestResult expected, string? error)
    {
        // Send and Wait.Done both hand back the request, so the whole chain ends in the one object
        // that using disposes.
        using var request = Wait.Done(WebRequest.Get(server.Url(path)).Send());
        Assert.Equal(expected, request.Result);
        if (error == null) Assert.Equal("hello web", request.Text);
        else
        {
            Assert.Contains(error, request.Error);
            Assert.True(request.Text is null or "", "a failed redirect hands over no body");
        }
    }

    /// <summary>
    /// Each pair is (toFile, matching), which covers both destinations with both digests.
    /// </summary>
    public static TheoryData<bool, bool> Md5Cases => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Md5Cases))]
    public void The_body_is_verified_while_it_streams_and_a_mismatch_keeps_no_file(bool toFile, bool matching)
    {
        const int n = 200000;
        var bytes = new byte[n];
        // Rebuilds the served body locally, so the expected digest does not depend on the download
        // under test.
        for (int i = 0; i < n; i++) bytes[i] = TestHttpServer.BigByte(i);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        using var request = WebRequest.Get(server.Url("/big/" + n));
        // The matching digest is passed in upper case while BodyMd5 is reported in lower case, so
        // the comparison has to ignore case.
        request.ExpectedMd5 = matching ? md5.ToUpperInvariant() : new string('0', 32);
        if (toFile) request.DownloadPath = temp.File("sub/f.bin");
        Wait.Done(request.Send());

        // The computed digest is available after a mismatch too, so a caller can report what
        // actually arrived.
        Assert.Equal(md5, request.BodyMd5);
        Assert.Equal(matching ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        if (!matching) Assert.Contains("MD5 mismatch", request.Error);
        // A mismatch must leave neither the target nor a temporary file. For a body in memory,
        // null and empty Data both count as length 0.
        if (toFile) Assert.Equal(matching ? ["sub/f.bin"] : [], temp.Files());
        else Assert.Equal(matching ? n : 0, request.Data?.Length ?? 0);
    }
}
