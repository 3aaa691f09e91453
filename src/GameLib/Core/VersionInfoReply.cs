using System.Reflection;
using System.Text.Json;

namespace GameLib;

/// <summary>Applies a reply of the version-info service to <see cref="GlobalVar"/>.</summary>
public static class VersionInfoReply
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };
    private static readonly FieldInfo[] stringFields =
        typeof(ServerInfo).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).ToArray();

    /// <summary>Parses a reply text as one JSON object into a new record; keys match field names exactly, other keys are ignored.</summary>
    public static ServerInfo Parse(string text)
    {
        var info = JsonSerializer.Deserialize<ServerInfo>(text, options) ?? throw new JsonException("the reply is not a JSON object");
        // A key given as null keeps the record's empty-text default, so readers never meet an absent string.
        foreach (var f in stringFields)
            if (f.GetValue(info) == null) f.SetValue(info, "");
        return info;
    }

    /// <summary>Applies a reply text; an absent or empty text changes nothing, and so does a text that does not parse (logged as an error).</summary>
    public static void Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        ServerInfo info;
        try { info = Parse(text); }
        catch (JsonException e)
        {
            LogHelper.LogError("====> 服务器信息解析失败：" + e.Message);
            return;
        }
        GlobalVar.ServerInfo = info;
        GlobalVar.CDNUrl = info.cdn_url;
        if (GlobalVar.GamePlatform == GlobalVar.Android)
        {
            GlobalVar.ResVersion = info.av;
            GlobalVar.NextVersion = info.sv;
        }
        else if (GlobalVar.GamePlatform == GlobalVar.IOS)
        {
            GlobalVar.ResVersion = info.iv;
            GlobalVar.NextVersion = info.isv;
        }
        else
        {
            GlobalVar.ResVersion = info.wv;
            GlobalVar.NextVersion = info.wsv;
        }
        if (info.status is 7 or 4) LogHelper.LogErrorTip = true;
        LogHelper.Log("====> 服务器信息返回：" + text, LogColor.Green);
    }
}
