using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Interop;

namespace GameLib;

/// <summary>Scripts' door to the web page's SDK in the browser build, the entry of its callbacks, and the screenshot for sharing.
/// The native entry points go through <see cref="NativeHost"/>, which has no web page behind it here.</summary>
public static class Host2H5Bridge
{
    /// <summary>File name of the screenshot for sharing, in the temporary cache folder.</summary>
    internal const string ShareShotFileName = "fenxiang.png";

    /// <summary>The script function receiving browser callbacks.</summary>
    private static Action<string>? luaFunc { get => B.BrowserCallback; set => B.BrowserCallback = value; }

    private static BridgeState B => HostRun.Current.Bridges;

    /// <summary>The player's id, kept for the browser side.</summary>
    public static int userId { get => B.UserId; set => B.UserId = value; }

    /// <summary>The game's id on the web platform, kept for the browser side.</summary>
    public static int appId { get => B.AppId; set => B.AppId = value; }

    /// <summary>Account information from the web page, kept for the browser side.</summary>
    public static JsonObject? info { get => B.Info; set => B.Info = value; }

    /// <summary>System information from the web page, kept for the browser side.</summary>
    public static JsonObject? infoSys { get => B.InfoSys; set => B.InfoSys = value; }

    /// <summary>Update information from the web page, kept for the browser side.</summary>
    public static JsonObject? infoUp { get => B.InfoUp; set => B.InfoUp = value; }

    /// <summary>The registered browser callback function, for the browser's callback entry.</summary>
    internal static Action<string>? LuaFunc => luaFunc;

    /// <summary>Registers the script function that receives browser callbacks, replacing the previous one; null unregisters.</summary>
    public static void RegisLuaFunc(Action<string>? func) => luaFunc = func;

    /// <summary>Callback entry shared with iOS: logs "IOSCallBack......", then hands <paramref name="jsonStr"/> to the registered function if there is one.</summary>
    public static void IOSCallBack(string jsonStr) => NativeCallbacks.Deliver("IOSCallBack", luaFunc, jsonStr);

    /// <summary>Asks the web page's SDK to sign in.</summary>
    public static void Login() => NativeHost.Send(NativeHostKind.Browser, "uLogin");

    /// <summary>Asks the web page's SDK to sign out.</summary>
    public static void LoginOut() => NativeHost.Send(NativeHostKind.Browser, "uLogout");

    /// <summary>Asks the web page's SDK to pay for the order described by <paramref name="data"/>.</summary>
    public static void Pay(string data) => NativeHost.Send(NativeHostKind.Browser, "uPay", data);

    /// <summary>Extension call into the web page's SDK with an integer code and a JSON text.</summary>
    public static void ExtFunc(int code, string jsonStr) =>
        NativeHost.Send(NativeHostKind.Browser, "uExtFunc", code.ToString(CultureInfo.InvariantCulture), jsonStr);

    /// <summary>Tells the web page's SDK that a touch ended.</summary>
    public static void OnWxTouchEnd() => NativeHost.Send(NativeHostKind.Browser, "uWxTouchEnd");

    /// <summary>Routine: saves the current frame as "fenxiang.png" in the temporary cache folder for sharing; <paramref name="json"/> is not read.
    /// Without a render backend, or when the file cannot be written, it logs an error and saves nothing.</summary>
    public static IEnumerator CaptureScreen(string? json) => ShareScreenshot.Capture(Path.Combine(Application.TemporaryCachePath, ShareShotFileName));
}
