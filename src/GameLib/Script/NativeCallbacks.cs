namespace GameLib;

/// <summary>The common path of the native hosts' callbacks into a registered script function.</summary>
internal static class NativeCallbacks
{
    /// <summary>Logs "{name}......", then calls <paramref name="func"/> with the text; without a function the callback is logged as dropped.</summary>
    public static void Deliver(string name, Action<string>? func, string jsonStr)
    {
        LogHelper.Log(name + "......");
        if (func == null)
        {
            LogHelper.Log($"{name}: no script function registered, callback dropped", LogColor.Orange);
            return;
        }
        func(jsonStr);
    }
}
