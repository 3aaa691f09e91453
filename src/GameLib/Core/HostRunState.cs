using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Interop;

namespace GameLib;

/// <summary>One run's native-bridge state: the script functions registered for each host's callbacks, the resolved SDK class and the
/// values the browser host hands over.</summary>
public sealed class BridgeState
{
    /// <summary>The script function receiving the Android host's callbacks.</summary>
    public Action<string>? JavaCallback;
    /// <summary>The script function receiving the iOS host's callbacks.</summary>
    public Action<string>? IOSCallback;
    /// <summary>The script function receiving the browser host's callbacks.</summary>
    public Action<string>? BrowserCallback;
    /// <summary>Handle of the publisher SDK's Android class, resolved on first use on Android.</summary>
    public JavaClass? SdkClass;
    /// <summary>The browser host's user id.</summary>
    public int UserId;
    /// <summary>The browser host's application id.</summary>
    public int AppId;
    /// <summary>The browser host's user information.</summary>
    public JsonObject? Info;
    /// <summary>The browser host's system information.</summary>
    public JsonObject? InfoSys;
    /// <summary>The browser host's update information.</summary>
    public JsonObject? InfoUp;
}

/// <summary>One run's on-screen diagnostics: the in-game console node and the error overlay with its collected entries.</summary>
public sealed class DiagnosticsState
{
    /// <summary>The in-game console node while it exists.</summary>
    public Node? DebugConsole;
    /// <summary>The active error overlay, or null.</summary>
    public LogErrorTip? ErrorOverlay;
    /// <summary>The error overlay's collected entries.</summary>
    public List<string> ErrorLogs = new();
}

/// <summary>One run's state of the game utilities: the sub-package record and the equipment-glow textures of the built-in resources.</summary>
public sealed class GameUtilState
{
    /// <summary>The bundle names of the sub-package record ("mother" list), in the order written.</summary>
    public readonly Dictionary<string, int> MotherList = new();
    /// <summary>Glow textures by field name, loaded when the state is made.</summary>
    public Texture2D? LiuGuangTex11, LiuGuangTex13, LiuGuangTex21, LiuGuangTex22, LiuGuangTex23;
}

/// <summary>The limits new sockets of one run start with.</summary>
public sealed class SocketLimits
{
    /// <summary>Largest body length of a received frame: 16 MiB unless changed.</summary>
    public int MaxFrameLength = 16 * 1024 * 1024;
    /// <summary>Most undelivered events: 262,144 unless changed.</summary>
    public int MaxPendingEvents = 262144;
    /// <summary>Most undelivered bytes: 64 MiB unless changed.</summary>
    public long MaxPendingBytes = 64L * 1024 * 1024;
    /// <summary>Most bytes waiting to be sent: 32 MiB unless changed.</summary>
    public long MaxSendBufferBytes = 32L * 1024 * 1024;
    /// <summary>Most events delivered in one frame: 1,024 unless changed.</summary>
    public int MaxCallbackEventsPerFrame = 1024;
}
