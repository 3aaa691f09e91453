/*
 * Downloads to files through WebRequest and checks the outcome, the bytes on disk and the folder's
 * contents. Each test sets DownloadPath before Send, then blocks in Wait, because the transfer
 * runs in the background. Where the half-finished state matters, a TransferGate makes the server
 * stop between chunks so the test can look at the folder. xUnit builds a new instance for each
 * case, so every case starts with its own TempFolder, while the server is injected through the
 * collection.
 */
using Engine.Net;

namespace Engine.Tests.Net;

[Collection(HttpServerCollection.Name)]
public sealed class WebRequestDownloadFileTests(TestHttpServer server) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Big_body_streams_into_a_new_folder()
    {
        // 8,388,608 + 17 = 8,388,625 bytes, an odd size that no power-of-two buffer divides
        // evenly, so a lost or repeated tail changes the length.
        const long size = 8L * 1024 * 1024 + 17;
        var target = temp.File("deep/er/bundle.ab");
        using var request = WebRequest.Get(server.Url("/big/" + size));
        request.DownloadPath = target;
        request.Timeout = 60;
        Wait.Done(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size, request.DownloadedBytes);
        Assert.Null(request.Data); // not held in memory
        Assert.Null(request.Text);
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(size, bytes.LongLength);
        // The step is not a multiple of 4096, so the samples drift across block positions. The
        // last one falls at 2049 × 4093 = 8,386,557, which is why the final byte gets its own
        // check.
        for (long i = 0; i < size; i += 4093) Assert.Equal(TestHttpServer.BigByte(i), bytes[i]);
        Assert.Equal(TestHttpServer.BigByte(size - 1), bytes[^1]);
        // Listing the whole folder also proves that no temporary file stayed behind.
        Assert.Equal([Path.Combine("deep", "er", "bundle.ab")], temp.Files());
    }

    [Fact]
    public void Body_is_written_under_a_temporary_name_until_complete()
    {
        var gate = server.NewGate(chunks: 2, chunkSize: 1000);
        var target = temp.File("file.bin");
        using var request = WebRequest.Get(server.Url("/gated/" + gate.Id));
        request.DownloadPath = target;
        request.Send();
        gate.Allow(1);
        // The second chunk needs another Allow, so the transfer stands still here and the file
        // checks below cannot race its completion.
        Assert.True(Wait.Until(() => request.DownloadedBytes == 1000));

        Assert.False(File.Exists(target));
        Assert.Single(temp.Files(), f => f.StartsWith("file.bin.", StringComparison.Ordinal) && f.EndsWith(".part", StringComparison.Ordinal));

        gate.Allow(1);
        Wait.Done(request);
        Assert.Equal(["file.bin"], temp.Files());
        Assert.Equal(2000, new FileInfo(target).Length);
    }

    [Theory]
    [InlineData("dropped", WebRequestResult.ConnectionError)]
    [InlineData("abort", WebRequestResult.ConnectionError)]
    [InlineData("timeout", WebRequestResult.ConnectionError)]
    [InlineData("404", WebRequestResult.ProtocolError)]
    public void Failed_download_leaves_no_partial_file_and_keeps_the_old_one(string kind, WebRequestResult expected)
    {
        var target = temp.File("kept.bin");
        File.WriteAllText(target, "previous content");
        // For "dropped" the only chunk takes the first turn and the second turn lets the server go
        // on to break the connection. The other gated kinds have a second chunk that is never
        // released, so only the abort or the timeout can end them.
        var gate = server.NewGate(chunks: kind == "dropped" ? 1 : 2, chunkSize: 500);
        var path = kind switch { "404" => "/status/404", "dropped" => $"/gated/{gate.Id}/broken", _ => "/gated/" + gate.Id };
        using var request = WebRequest.Get(server.Url(path));
        request.DownloadPath = target;
        if (kind == "timeout") request.Timeout = 1;
        request.Send();
        if (kind != "404")
        {
            // Part of the body is on disk under the temporary name when the transfer fails.
            gate.Allow(1);
            Assert.True(Wait.Until(() => request.DownloadedBytes == 500));
            if (kind == "abort") request.Abort();
            if (kind == "dropped") gate.Allow(1);
        }
        Wait.Done(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal("previous content", File.ReadAllText(target));
        // The aborted transfer removes its temporary file on its own thread, shortly after the abort.
        Assert.True(Wait.Until(() => temp.Files().SequenceEqual(["kept.bin"])), string.Join(", ", temp.Files()));
    }

    [Fact]
    public void Unwritable_target_is_a_data_processing_error()
    {
        // A file that occupies the folder's name makes creating the folder fail. The server can
        // still answer, so the failure counts as local data processing and not as a connection
        // error.
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");
        using var request = WebRequest.Get(server.Url("/text"));
        request.DownloadPath = temp.File("blocker/inside.txt");
        Wait.Done(request.Send());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("blocker", request.Error);
        Assert.Equal(["blocker"], temp.Files());
    }

    [Fact]
    public void Local_file_copies_to_the_download_path()
    {
        // A local source honours DownloadPath like an HTTP one, including creating the missing
        // "copy" folder.
        var source = temp.File("source.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        using var request = WebRequest.Get(source);
        request.DownloadPath = temp.File("copy/target.bin");
        Wait.Done(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(temp.File("copy/target.bin")));
    }
}
