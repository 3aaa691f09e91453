using System.Globalization;
using Engine;
using Engine.Interop;

namespace GameLib;

/// <summary>Scripts' door to the iOS host's SDK and the entry of its callbacks. The native entry points go through
/// <see cref="NativeHost"/>, which has no iOS application behind it here.</summary>
public static class Host2IOSBridge
{
    /// <summary>The script function receiving iOS callbacks.</summary>
    private static Action<string>? luaFunc { get => HostRun.Current.Bridges.IOSCallback; set => HostRun.Current.Bridges.IOSCallback = value; }

    /// <summary>Registers the script function that receives iOS callbacks, replacing the previous one; null unregisters.</summary>
    public static void RegisLuaFunc(Action<string>? func) => luaFunc = func;

    /// <summary>Entry of the iOS callback: logs it, then hands <paramref name="jsonStr"/> to the registered function if there is one.</summary>
    public static void IOSCallBack(string jsonStr) => NativeCallbacks.Deliver("IOSCallBack", luaFunc, jsonStr);

    /// <summary>Asks the iOS SDK to sign in.</summary>
    public static void Login() => NativeHost.Send(NativeHostKind.IOS, "uLogin");

    /// <summary>Asks the iOS SDK to sign out.</summary>
    public static void LoginOut() => NativeHost.Send(NativeHostKind.IOS, "uLogout");

    /// <summary>Asks the iOS SDK to pay for the order described by <paramref name="data"/>.</summary>
    public static void Pay(string data) => NativeHost.Send(NativeHostKind.IOS, "uPay", data);

    /// <summary>Extension call into the iOS SDK with an integer code and a JSON text.</summary>
    public static void ExtFunc(int code, string jsonStr) =>
        NativeHost.Send(NativeHostKind.IOS, "uExtFunc", code.ToString(CultureInfo.InvariantCulture), jsonStr);
}
