using System.Collections;
using Engine;

namespace GameLib;

/// <summary>The host's single entry point for HTTP; every request runs as a routine and reports on the main thread.</summary>
/// <remarks>Text requests (<see cref="GetText"/>, <see cref="HttpGetText"/>) exist; JSON and form posts, the signed screenshot
/// upload, image downloads and the customer-service image cache arrive with the HTTP issue.</remarks>
public sealed class HttpMgr : Singleton<HttpMgr>
{
    /// <summary>Name of the content type header.</summary>
    public const string CONTENT_TYPE = "Content-Type";
    /// <summary>Content type of JSON bodies.</summary>
    public const string CONTENT_TYPE_JSON = "application/json";
    /// <summary>Name of the accept header.</summary>
    public const string ACCEPT = "Accept";

    /// <summary>Routine: GET of an http(s) URL, file URL, plain or in-package path, with up to <paramref name="loop"/> retries one
    /// second apart; <paramref name="timeout"/> above 0 limits each attempt to that many seconds. <paramref name="complete"/> is
    /// called once: with the finished request (valid only during the call) on success, with null after the last failure.</summary>
    public IEnumerator GetText(string url, Action<WebRequest?>? complete, int loop, int timeout)
    {
        LogHelper.Log("====> 发送http请求：" + url + " 次数：" + loop, LogColor.Green);
        var request = Create(url);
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
    public void HttpGetText(string url, Action<string?>? callback, int loop) =>
        GameCoroutine.StartCoroutine(GetText(url, request => callback?.Invoke(request?.Text), loop, 0));

    private static WebRequest? Create(string url)
    {
        try { return WebRequest.Get(url); }
        catch (ArgumentException e)
        {
            LogHelper.LogError("====> http请求地址无效：" + url + " (" + e.Message + ")");
            return null;
        }
    }
}
