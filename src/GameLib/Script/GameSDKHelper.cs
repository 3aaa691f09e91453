using System.Text;
using System.Text.Json;
using Engine;
using Engine.Interop;

namespace GameLib;

/// <summary>The host's use of the publisher SDK's Android class: milestone analytics events and the device language.</summary>
public static class GameSDKHelper
{
    /// <summary>Fully qualified name of the SDK helper class of the Android application.</summary>
    public const string JavaClassName = "com.nembra.helper.LuaHelper";

    /// <summary>Handle of the SDK helper class, resolved on first use on Android.</summary>
    private static JavaClass? javaClazz { get => HostRun.Current.Bridges.SdkClass; set => HostRun.Current.Bridges.SdkClass = value; }

    /// <summary>Sends an analytics event: with <paramref name="from"/> 1 the text is a milestone code (overridable by index through
    /// <see cref="GlobalVar.GameEventKeys"/>), otherwise a JSON object whose "eventName" holds the code. Failures are swallowed.</summary>
    public static void SendEventToSDK(string jsonStr, int from, int index)
    {
        try
        {
            string code;
            if (from != 1)
            {
                using var doc = JsonDocument.Parse(jsonStr);
                code = doc.RootElement.GetProperty("eventName").ToString();
            }
            else if (index >= 0 && GlobalVar.GameEventKeys is { } keys && keys.Length > index) code = keys[index];
            else code = jsonStr;
            LogHelper.Log("触发SDK事件：" + code);
            if (Application.Platform != RuntimePlatform.Android) return;
            javaClazz ??= JavaClass.TryFind(JavaClassName);
            javaClazz?.CallStatic("ExtFunc", Payload(code));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or JavaException)
        {
            // An event that cannot be built or sent is dropped without an error: analytics never disturb the game.
        }
    }

    /// <summary>The device language reported by the Android SDK class, for example "zh-CN"; "" on every other platform or without the class.</summary>
    public static string GetLanguage()
    {
        if (Application.Platform != RuntimePlatform.Android) return "";
        javaClazz ??= JavaClass.TryFind(JavaClassName);
        try { return javaClazz?.CallStatic<string>("GetLanguage") ?? ""; }
        catch (JavaException e)
        {
            // The launch asks for the language first thing; a failing SDK must not stop it.
            LogHelper.LogError("GameSDKHelper.GetLanguage: " + e.Message);
            return "";
        }
    }

    // {"code":"20","type":<code>} without spaces.
    private static string Payload(string code)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("code", "20");
            w.WriteString("type", code);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

}
