using Engine;

namespace GameLib;

/// <summary>The frame component on the stage node: drives the game manager every frame, hosts the host's routines, and is
/// where the native hosts' callbacks enter (a message to the node "GameStage" naming the operation).</summary>
public sealed class GameEngine : Component
{
    /// <summary>Name of the stage node that native hosts send their messages to.</summary>
    public const string StageNodeName = "GameStage";

    /// <summary>Runs the game manager's per-frame step.</summary>
    protected override void Update() => GameMgr.Instance.Update();

    /// <summary>Runs the game manager's after-frame step.</summary>
    protected override void LateUpdate() => GameMgr.Instance.LateUpdate();

    /// <summary>Entry of the Android host's callback.</summary>
    public void JavaCallBack(string jsonStr) => Guarded(nameof(JavaCallBack), JavaLuaBridge.JavaCallBack, jsonStr);

    /// <summary>Entry of the browser host's callback.</summary>
    public void JsCallBack(string jsonStr) => Guarded(nameof(JsCallBack), JsHostBridge.JsCallBack, jsonStr);

    /// <summary>Entry of the iOS host's callback.</summary>
    public void IOSCallBack(string jsonStr) => Guarded(nameof(IOSCallBack), Host2IOSBridge.IOSCallBack, jsonStr);

    /// <summary>Runs the native callback operation named <paramref name="operation"/> with its one string argument;
    /// false, with an error line, when there is no such operation.</summary>
    public bool SendMessage(string operation, string? arg)
    {
        Action<string>? entry = operation switch
        {
            nameof(JavaCallBack) => JavaCallBack,
            nameof(JsCallBack) => JsCallBack,
            nameof(IOSCallBack) => IOSCallBack,
            _ => null,
        };
        if (entry == null)
        {
            LogHelper.LogError($"{Node.Name} has no native callback named '{operation}'; the message is dropped.");
            return false;
        }
        entry(arg ?? "");
        return true;
    }

    /// <summary>The native hosts' way in: delivers <paramref name="operation"/> with <paramref name="arg"/> to the frame component on the
    /// node <paramref name="nodeName"/>. On the main thread it runs at once; from another thread it runs in the next frame.
    /// A missing node or component, or an unknown operation, is logged and the message dropped.</summary>
    public static void SendNativeMessage(string nodeName, string operation, string? arg)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => SendNativeMessage(nodeName, operation, arg));
            return;
        }
        var target = SceneManager.Find(nodeName) is { IsDestroyed: false } node ? node.GetComponent<GameEngine>() : null;
        if (target == null)
        {
            LogHelper.LogError($"Native message {operation} dropped: no node \"{nodeName}\" with the frame component.");
            return;
        }
        target.SendMessage(operation, arg);
    }

    // A script callback that throws must not take the native host's call down with it: log it and carry on.
    private static void Guarded(string operation, Action<string> forward, string jsonStr)
    {
        try { forward(jsonStr ?? ""); }
        catch (Exception e)
        {
            LogHelper.LogError($"{operation}: the script callback failed: {e}");
        }
    }
}
