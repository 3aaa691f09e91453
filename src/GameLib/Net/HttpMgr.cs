using System.Collections;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Net;

namespace GameLib;

/// <summary>The host's single entry point for HTTP: text requests with retries, JSON and form posts, the signed screenshot upload,
/// image downloads and the customer-service image cache. Every request runs as a routine and reports on the main thread.</summary>
public sealed class HttpMgr
{
    /// <summary>The current run's HttpMgr (made by the host object on first use).</summary>
    public static HttpMgr Instance => HostRun.Current.Http;

    private readonly RoutineRunner routines;

    /// <summary>Creates the HTTP manager of a run; its requests run on <paramref name="routines"/>.</summary>
    internal HttpMgr(RoutineRunner routines) => this.routines = routines;

    /// <summary>Name of the content type header.</summary>
    public const string CONTENT_TYPE = "Content-Type";
    /// <summary>Content type of JSON bodies.</summary>
    public const string CONTENT_TYPE_JSON = "application/json";
    /// <summary>Name of the accept header.</summary>
    public const string ACCEPT = "Accept";
    /// <summary>Value of the upload form's text field "img": the kind of the binary part.</summary>
    public const string ImageFieldKind = "System.Byte[]";

    /// <summary>Routine: GET of an http(s) URL, file URL, plain or in-package path, with up to <paramref name="loop"/> retries one
    /// second apart; <paramref name="timeout"/> above 0 limits each attempt to that many seconds. <paramref name="complete"/> is
    /// called once: with the finished request (valid only during the call) on success, with null after the last failure.</summary>
    public IEnumerator GetText([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string url, Action<WebRequest?>? complete, int loop, int timeout)
    {
        LogHelper.Log("====> 发送http请求：" + url + " 次数：" + loop, LogColor.Green);
        var request = Create(url, WebRequest.Get);
        if (request == null)
        {
            // Retrying cannot make an unusable address usable: report the failure at once.
            complete?.Invoke(null);
            yield break;
        }
        try
        {
            if (timeout >= 1) request.Timeout = timeout;
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                complete?.Invoke(request);
                yield break;
            }
            if (loop < 1)
            {
                complete?.Invoke(null);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1);
        }
        finally { request.Dispose(); }
        yield return GetText(url, complete, loop - 1, timeout);
    }

    /// <summary>Starts <see cref="GetText"/> without a time-out on the game manager; <paramref name="callback"/> gets the response
    /// text, or null after the last failed attempt.</summary>
    public void HttpGetText([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string url, Action<string?>? callback, int loop) =>
        routines.Start(GetText(url, request => callback?.Invoke(request?.Text), loop, 0));

    /// <summary>Routine: POSTs <paramref name="postData"/> (UTF-8, JSON content type; no body when empty) once, without time-out;
    /// calls back 0 with the response text, or 1 with the error text after a connection error or HTTP error status.</summary>
    public IEnumerator PostJson(string url, string? postData, Action<int, string>? complete)
    {
        if (string.IsNullOrEmpty(url))
        {
            Engine.Log.Info("PostJson: 连接错误！");
            yield break;
        }
        Engine.Log.Info(url + "," + postData);
        var body = string.IsNullOrEmpty(postData) ? null : Encoding.UTF8.GetBytes(postData);
        var request = Create(url, u => WebRequest.Post(u, body, CONTENT_TYPE_JSON));
        if (request == null)
        {
            complete?.Invoke(1, "Invalid URL: " + url);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            // A body that could not be handled still counts as delivered here: only transport and status failures are errors.
            if (request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)) complete?.Invoke(0, request.Text ?? "");
            else complete?.Invoke(1, request.Error ?? "");
        }
    }

    /// <summary>Starts <see cref="PostJson"/> on the game manager.</summary>
    public void HttpPostJson(string url, string? postData, Action<int, string>? callback) =>
        routines.Start(PostJson(url, postData, callback));

    /// <summary>Routine: POSTs a multipart form once; calls back 0 with the response text, or 1 with the error text.</summary>
    public IEnumerator PostForm(string url, WebForm formData, Action<int, string>? complete)
    {
        LogHelper.Log("====> PostForm：" + url, LogColor.Green);
        var request = Create(url, u => WebRequest.PostForm(u, formData));
        if (request == null)
        {
            complete?.Invoke(1, "Invalid URL: " + url);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            LogHelper.Log("====> PostForm：" + request, LogColor.Green);
            if (request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError))
            {
                complete?.Invoke(0, request.Text ?? "");
            }
            else
            {
                LogHelper.LogError("====> PostForm：" + request.Error);
                complete?.Invoke(1, request.Error ?? "");
            }
        }
    }

    /// <summary>Uploads the PNG file at <paramref name="path"/> in a form signed with the MD5 of role id, account and the
    /// deployment's signing constant. A missing file is only logged; a missing signing constant is reported as code 1.</summary>
    public void HttpPostPng(string url, string roleId, string account, [ScriptPath(ScriptPathAccess.Read)] string path, string deviceId, string deviceInfo, Action<int, string>? callback)
    {
        if (!File.Exists(path))
        {
            LogHelper.Log("====> 不存在path" + path);
            return;
        }
        var key = DeployConfig.Current.UploadSignKey;
        if (key.Length == 0)
        {
            const string error = "HttpPostPng: no \"uploadSignKey\" in deploy.json; the upload is refused";
            LogHelper.LogError(error);
            callback?.Invoke(1, error);
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("HttpPostPng: cannot read " + path + " (" + e.Message + ")");
            callback?.Invoke(1, e.Message);
            return;
        }
        var sign = GameUtil.StringMd5(roleId + account + key);
        var form = new WebForm()
            .AddBinaryData("img", bytes, Path.GetFileName(path), "image/png")
            .AddField("role_id", roleId)
            .AddField("account", account)
            .AddField("img", ImageFieldKind)
            .AddField("sign", sign)
            .AddField("device_id", deviceId)
            .AddField("device_info", deviceInfo);
        routines.Start(PostForm(url, form, callback));
    }

    /// <summary>Routine: GETs <paramref name="url"/> as a readable image; calls back with it, or null after a connection or HTTP error
    /// (or a body that is not an image).</summary>
    public IEnumerator GetTexture([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string url, Action<Texture2D?>? complete)
    {
        var request = Create(url, WebRequest.GetTexture);
        if (request == null)
        {
            complete?.Invoke(null);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            complete?.Invoke(request.Result == WebRequestResult.Success ? request.Texture : null);
        }
    }

    /// <summary>Logs the load and starts <see cref="GetTexture"/>; <paramref name="callback"/> gets the image or null.</summary>
    public void HttpGetTexture([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string url, Action<Texture2D?>? callback)
    {
        LogHelper.Log("====> Http加载" + nameof(Texture2D) + "：" + url, LogColor.Green);
        routines.Start(GetTexture(url, texture => callback?.Invoke(texture)));
    }

    /// <summary>Makes sure a customer-service image is cached at <c>kefu/{path}/{filename}</c> in the hot-update directory: calls back
    /// true at once when it is there, otherwise downloads it and calls back whether that worked.</summary>
    public void KeFuGetTexture([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string url, string filename, string path, Action<bool>? callback)
    {
        if (!ResList.IsSafeName(filename) || (path.Length > 0 && !ResList.IsSafeName(path.TrimEnd('/'))))
        {
            LogHelper.LogError("====> KeFuGetTexture: invalid cache name " + path + "/" + filename);
            callback?.Invoke(false);
            return;
        }
        var dir = PathUtil.KeFuPath(path);
        var file = dir.TrimEnd('/') + "/" + filename;
        try
        {
            if (!Directory.Exists(dir))
            {
                LogHelper.Log("====> KeFuGetTexture创建目录：" + dir, LogColor.Green);
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("====> KeFuGetTexture: cannot create " + dir + " (" + e.Message + ")");
            callback?.Invoke(false);
            return;
        }
        if (File.Exists(file))
        {
            callback?.Invoke(true);
            return;
        }
        routines.Start(GetTexture(url, texture =>
        {
            if (texture == null)
            {
                callback?.Invoke(false);
                return;
            }
            bool saved = false;
            try
            {
                LogHelper.Log("====> 下载文件" + file, LogColor.Green);
                var temp = file + ".tmp";
                File.WriteAllBytes(temp, texture.EncodeToPng());
                File.Move(temp, file, true);
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogHelper.LogError("====> KeFuGetTexture: cannot write " + file + " (" + e.Message + ")");
            }
            callback?.Invoke(saved);
        }));
    }

    /// <summary>Routine: loads an image from a path or URL; calls back with it, or only logs the error.</summary>
    public IEnumerator LoadPng([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(WebRequest.LocalFileOf))] string path, Action<Texture2D?>? complete)
    {
        var request = Create(path, WebRequest.GetTexture);
        if (request == null) yield break;
        using (request)
        {
            yield return request.Send();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Engine.Log.Info(request.Error ?? "");
                yield break;
            }
            complete?.Invoke(request.Texture);
        }
    }

    private static WebRequest? Create(string url, Func<string, WebRequest> make)
    {
        try { return make(url); }
        catch (ArgumentException e)
        {
            LogHelper.LogError("====> http请求地址无效：" + url + " (" + e.Message + ")");
            return null;
        }
    }
}
