using System.Collections;
using Engine;
using Engine.Net;

namespace GameLib;

public sealed partial class GameMgr
{
    /// <summary>Routine that asks the IP-echo service for the public address and stores it in <see cref="GlobalVar.IPAddress"/>.</summary>
    public IEnumerator GetIPAddress()
    {
        var baseUrl = DeployConfig.Current.IpEchoUrl;
        var request = WebRequest.Get(baseUrl + (baseUrl.Contains('?') ? "&" : "?") + "format=json");
        try
        {
            request.Timeout = 1;
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                LogHelper.LogError("Error fetching IP address: " + request.Error);
                yield break;
            }
            if (IpOf(request.Text ?? "") is { } ip)
            {
                GlobalVar.IPAddress = ip;
                LogHelper.Log("Public IP Address: " + ip);
            }
            else
            {
                LogHelper.LogError("Error fetching IP address: the reply holds no \"ip\" member: " + request.Text);
            }
        }
        finally { request.Dispose(); }
    }

    // The address is the text between "ip":" and the next "}.
    private static string? IpOf(string reply)
    {
        const string key = "\"ip\":\"";
        int start = reply.IndexOf(key, StringComparison.Ordinal);
        if (start < 0) return null;
        start += key.Length;
        int end = reply.IndexOf("\"}", start, StringComparison.Ordinal);
        return end < 0 ? null : reply[start..end];
    }
}
