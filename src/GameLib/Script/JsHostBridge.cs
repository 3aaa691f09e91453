namespace GameLib;

/// <summary>Entry of the browser host's callbacks.</summary>
public static class JsHostBridge
{
    /// <summary>Entry of the browser callback: logs it, then hands <paramref name="jsonStr"/> to the function registered
    /// with <see cref="Host2H5Bridge.RegisLuaFunc"/> if there is one.</summary>
    public static void JsCallBack(string jsonStr) => NativeCallbacks.Deliver("JsCallBack", Host2H5Bridge.LuaFunc, jsonStr);
}
