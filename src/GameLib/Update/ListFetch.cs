using System.Collections;
using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>Reads a resource list (or its signature) from a URL, a local path or the package: up to 1 + retries attempts one
/// second apart, each with its own time-out and a bound on the body, logging why each failed attempt failed.</summary>
internal static class ListFetch
{
    /// <summary>Routine: hands the body's exact bytes to <paramref name="done"/>, or null after the last failed attempt.</summary>
    public static IEnumerator Bytes(string url, int retries, int timeoutSeconds, long maxBytes, Action<byte[]?> done)
    {
        for (int left = retries; ; left--)
        {
            LogHelper.Log("====> 发送http请求：" + url + " 次数：" + left, LogColor.Green);
            string error;
            WebRequest? request = null;
            try
            {
                request = WebRequest.Get(url);
                request.Timeout = timeoutSeconds;
                request.MaxBodyBytes = maxBytes;
            }
            catch (ArgumentException e)
            {
                // Retrying cannot make an unusable address usable.
                request?.Dispose();
                LogHelper.Log("资源列表请求失败：" + url + " (" + e.Message + ")", LogColor.Red);
                done(null);
                yield break;
            }
            using (request)
            {
                yield return request.Send();
                if (request.Result == WebRequestResult.Success && request.Data is { } data)
                {
                    done(data);
                    yield break;
                }
                error = request.Error ?? request.Result.ToString();
            }
            LogHelper.Log("资源列表请求失败：" + url + " (" + error + ") 剩余次数：" + Math.Max(0, left), LogColor.Red);
            if (left < 1)
            {
                done(null);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1);
        }
    }

    /// <summary>The body as text: UTF-8, a byte-order mark skipped.</summary>
    public static string Text(byte[] bytes)
    {
        int skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
