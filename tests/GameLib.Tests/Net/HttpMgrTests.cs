/*
 * Runs the HTTP manager's posts, signed upload and image loading inside a BootWorld against a
 * local server. Most tests call Host first, since requests run as routines on the game manager's
 * component, then step the world until the callback has filled a list. Echo makes the server
 * describe what it received, which lets a test check the request through the response text.
 * Callbacks of the posts get code 0 with the response or 1 with an error; some refusals only write
 * to the log, and those are checked by stepping a few frames.
 */
using Engine;
using Engine.Assets;
using Engine.Net;
using GameLib.Tests.Core;
using Microsoft.AspNetCore.Http;


namespace GameLib.Tests.Net;

/// <summary>Posts, the signed screenshot upload and image requests of the HTTP manager against a local server.</summary>
public class HttpMgrTests
{
    /// <summary>
    /// Four opaque RGBA pixels, red, green, blue and near black, encoded as a real 2 by 2 image so
    /// that decoding can be checked by size.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.EncodePng(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 255]);

    private static void Host() => GameMgr.Instance.gameEnv = new Node("GameStage").AddComponent<GameEngine>();

    /// <summary>Echoes the method, content type and body, or one line per form part; "/fail" answers 500.</summary>
    private static void Echo(LocalHttpServer server) => server.Handler = async ctx =>
    {
        // This comes first so that the failure path answers 500 whatever kind of body was posted.
        if (ctx.Request.Path == "/fail") { ctx.Response.StatusCode = 500; return; }
        if (ctx.Request.Path == "/upload")
        {
            // The part headers in the order they were sent.
            using var raw = new StreamReader(ctx.Request.Body);
            // The body is read raw because a parsed form keeps fields and files in separate
            // collections and would lose the order between them.
            var text = await raw.ReadToEndAsync();
            // Gives the part's name, followed by the file name if there is one: "img shot.png" for
            // the file, "role_id" for a plain field.
            var names = System.Text.RegularExpressions.Regex.Matches(text, "Content-Disposition: form-data; name=\"?([a-z_]+)\"?(; filename=([^;\r]+))?")
                .Select(m => m.Groups[1].Value + (m.Groups[3].Success ? " " + m.Groups[3].Value.Trim('"') : ""));
            // Skips any further headers of the sign part up to its blank line, then takes 32
            // lowercase hex digits; no match leaves an empty string, which fails the comparison in
            // the test.
            var sign = System.Text.RegularExpressions.Regex.Match(text, "name=\"?sign\"?\r\n(?:[^\r]*\r\n)*?\r\n([0-9a-f]{32})").Groups[1].Value;
            await ctx.Response.WriteAsync(string.Join(",", names) + "\n" + sign);
            return;
        }
        if (ctx.Request.HasFormContentType)
        {
            var form = await ctx.Request.ReadFormAsync();
            // Fields are listed first, then files with their type and length, whatever order they
            // were sent in.
            var lines = form.SelectMany(f => f.Value.Select(v => $"{f.Key}={v}"))
                .Concat(form.Files.Select(f => $"file {f.Name} {f.FileName} {f.ContentType} {f.Length}"));
            await ctx.Response.WriteAsync(string.Join("\n", lines));
            return;
        }
        using var reader = new StreamReader(ctx.Request.Body);
        // For {"a":1} this yields POST application/json [{"a":1}] 7, the last number being the
        // declared content length.
        await ctx.Response.WriteAsync($"{ctx.Request.Method} {ctx.Request.ContentType} [{await reader.ReadToEndAsync()}] {ctx.Request.ContentLength}");
    };

    [Theory]
    [InlineData("/json", "{\"a\":1}", 0, "POST application/json [{\"a\":1}] 7")]
    [InlineData("/json", "", 0, "POST application/json [] 0")]
    [InlineData("/fail", "{}", 1, "500")]
    public void PostJson_sends_the_body_with_the_json_type_and_reports_code_and_text(string path, string body, int code, string textPart)
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        Echo(server);
        Host();
        var results = new List<(int, string)>();
        HttpMgr.Instance.HttpPostJson(server.BaseUrl + path, body, (c, t) => results.Add((c, t)));
        world.RunUntil(() => results.Count == 1, "the post");
        Assert.Equal(code, results[0].Item1);
        Assert.Contains(textPart, results[0].Item2);
        // Address and body are logged together, separated by a comma, for failed posts as well.
        Assert.Contains(server.BaseUrl + path + "," + body, world.Messages);
    }

    [Fact]
    public void PostJson_without_an_address_only_logs()
    {
        using var world = new BootWorld();
        Host();
        bool called = false;
        HttpMgr.Instance.HttpPostJson("", "{}", (_, _) => called = true);
        // A few frames give a wrongly started routine the chance to call back, which the next
        // assertion would catch.
        world.Step(3);
        Assert.False(called);
        Assert.Contains("PostJson: 连接错误！", world.Messages);
    }

    [Fact]
    public void The_screenshot_upload_is_a_signed_form_with_the_fields_in_order()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        Echo(server);
        Host();
        Directory.CreateDirectory(Path.GetDirectoryName(DeployConfig.FilePath)!);
        File.WriteAllText(DeployConfig.FilePath, """{"uploadSignKey":"Ab3dEf6hIj9kLm"}""");
        // The signing constant is read from the deploy file, so the file must be written before
        // the reload and the reload must precede the upload.
        DeployConfig.Reload();
        var png = Path.Combine(world.Root, "shot.png");
        File.WriteAllBytes(png, Png);
        var results = new List<(int Code, string Text)>();
        HttpMgr.Instance.HttpPostPng(server.BaseUrl + "/upload", "r1", "acc", png, "dev", "info", (c, t) => results.Add((c, t)));
        world.RunUntil(() => results.Count == 1, "the upload");

        // Passing the text as the assertion message shows the reported error if the upload fails.
        Assert.True(results[0].Code == 0, results[0].Text);
        var lines = results[0].Text.Split('\n');
        // The name img occurs twice, first as the file part and later as a plain field.
        Assert.Equal("img shot.png,role_id,account,img,sign,device_id,device_info", lines[0]);
        // The signature is the MD5 of role id, account and signing constant joined without
        // separators: "r1", "acc", then the constant.
        Assert.Equal(GameUtil.StringMd5("r1accAb3dEf6hIj9kLm"), lines[1]);
        // The constant goes into the hash only and must not show up in the log.
        Assert.DoesNotContain(world.Messages, m => m.Contains("Ab3dEf6hIj9kLm"));
    }

    [Theory]
    [InlineData(true, null)]                 // no file: only a log line, no callback, no request
    [InlineData(false, null)]                // no signing constant configured: refused with code 1
    [InlineData(false, "\"short\"")]         // malformed constant: refused with code 1
    public void The_upload_is_refused_without_its_file_or_signing_constant(bool missingFile, string? key)
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        Echo(server);
        Host();
        Directory.CreateDirectory(Path.GetDirectoryName(DeployConfig.FilePath)!);
        // The key is inserted as raw JSON, so the test data carries its own quotes; a null key
        // writes no file at all.
        if (key != null) File.WriteAllText(DeployConfig.FilePath, $$"""{"uploadSignKey":{{key}}}""");
        DeployConfig.Reload();
        var png = Path.Combine(world.Root, "shot.png");
        if (!missingFile) File.WriteAllBytes(png, Png);
        var results = new List<int>();
        HttpMgr.Instance.HttpPostPng(server.BaseUrl + "/upload", "r", "a", png, "d", "i", (c, _) => results.Add(c));
        // Both kinds of refusal happen before any request is sent, so a fixed number of frames is
        // enough and there is no response to wait for.
        world.Step(5);

        Assert.Empty(server.Requests);
        // A missing file produces no callback at all, whereas a missing or malformed constant is
        // reported once with code 1.
        Assert.Equal(missingFile ? [] : [1], results);
        if (missingFile) Assert.Contains("====> 不存在path" + png, world.Messages);
    }

    [Fact]
    public void PostForm_reports_failures_with_the_error_text()
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        Echo(server);
        Host();
        var results = new List<(int, string)>();
        // PostForm is a bare routine, unlike the Http-prefixed calls, so the test has to start it
        // itself.
        GameCoroutine.StartCoroutine(HttpMgr.Instance.PostForm(server.BaseUrl + "/fail", new WebForm().AddField("a", "b"), (c, t) => results.Add((c, t))));
        world.RunUntil(() => results.Count == 1, "the form");
        Assert.Equal(1, results[0].Item1);
        Assert.Contains("500", results[0].Item2);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("====> PostForm："));
    }

    [Theory]
    [InlineData("/png", true)]
    [InlineData("/garbage", false)]
    [InlineData("/missing", false)]
    public void Images_are_decoded_or_reported_absent(string path, bool ok)
    {
        using var world = new BootWorld();
        using var server = new LocalHttpServer();
        server.Handler = async ctx =>
        {
            // The garbage path answers with status 200, which separates a body that cannot be
            // decoded from a failed request; both hand over null.
            if (ctx.Request.Path == "/png") await ctx.Response.Body.WriteAsync(Png);
            else if (ctx.Request.Path == "/garbage") await ctx.Response.WriteAsync("not an image");
            else ctx.Response.StatusCode = 404;
        };
        Host();
        var got = new List<Texture2D?>();
        HttpMgr.Instance.HttpGetTexture(server.BaseUrl + path, got.Add);
        world.RunUntil(() => got.Count == 1, "the image");
        Assert.Equal(ok, got[0] != null);
        // The texture must also keep its pixels readable by the game, besides having the right
        // size.
        if (ok) Assert.Equal((2, 2, true), (got[0]!.Width, got[0]!.Height, got[0]!.IsReadable));
        Assert.Contains("====> Http加载Texture2D：" + server.BaseUrl + path, world.Messages);
    }

    [Fact]
    public void LoadPng_calls_back_with_the_image_and_only_logs_a_failure()
    {
        using var world = new BootWorld();
        Host();
        var png = Path.Combine(world.Root, "p.png");
        File.WriteAllBytes(png, Png);
        var got = new List<Texture2D?>();
        GameCoroutine.StartCoroutine(HttpMgr.Instance.LoadPng(png, got.Add));
        var missing = GameCoroutine.StartCoroutine(HttpMgr.Instance.LoadPng(Path.Combine(world.Root, "none.png"), got.Add));
        // A failed load never calls back, so its end can only be seen on the routine's handle;
        // Single below then confirms that nothing was added for it.
        world.RunUntil(() => got.Count == 1 && missing.IsDone, "both loads");
        Assert.Equal(2, got.Single()!.Width);
        Assert.Contains(world.Messages, m => m.Contains("file not found"));
    }

    [Fact]
    public void Customer_service_images_are_cached_and_a_failed_download_leaves_nothing()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        using var server = new LocalHttpServer();
        server.Handler = async ctx =>
        {
            if (ctx.Request.Path == "/qr.png") await ctx.Response.Body.WriteAsync(Png);
            else ctx.Response.StatusCode = 404;
        };
        Host();
        var results = new List<bool>();
        HttpMgr.Instance.KeFuGetTexture(server.BaseUrl + "/qr.png", "qr.png", "wx", results.Add);
        world.RunUntil(() => results.Count == 1, "the first fetch");
        var file = PathUtil.KeFuPath("wx") + "/qr.png";
        Assert.True(File.Exists(file));
        // Decoding the cached file shows that it holds a complete image rather than a partial
        // download.
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(file)));

        HttpMgr.Instance.KeFuGetTexture(server.BaseUrl + "/qr.png", "qr.png", "wx", results.Add);
        // No step lies between the call and this check: a cached image calls back at once, and the
        // server still counts a single request.
        Assert.Equal([true, true], results);
        Assert.Single(server.Requests);

        HttpMgr.Instance.KeFuGetTexture(server.BaseUrl + "/none.png", "none.png", "wx", results.Add);
        world.RunUntil(() => results.Count == 3, "the failed fetch");
        Assert.False(results[2]);
        // An existing file counts as a cache hit, so a failed download must not leave one behind
        // or later calls would report success.
        Assert.False(File.Exists(PathUtil.KeFuPath("wx") + "/none.png"));

        HttpMgr.Instance.KeFuGetTexture(server.BaseUrl + "/qr.png", "../../escape.png", "wx", results.Add);
        // A name that leads out of the cache folder is refused immediately, again without a step.
        Assert.False(results[3]);
    }
}
