using System.Reflection;
using LuaBridge;

namespace GameLib;

/// <summary>The host classes scripts reach under <c>GameLib</c>, with the members each one shows. Adding a class is one line here.</summary>
/// <remarks>Classes are named, not referenced, so the table can list classes whose subsystems are still being built: a class
/// that does not exist yet is skipped, and so is a listed member the class does not have yet; registration logs how many
/// there are, and the list in development mode or to the log file. ".ctor" makes a listed class callable (scripts create it). A handle also shows what its registered
/// base classes show (an open base all its public members); members of unregistered bases stay hidden, except a manager's
/// <c>Instance</c>.</remarks>
public static class ScriptSurface
{
    /// <summary>Classes that show exactly the listed members (and a manager's <c>Instance</c>).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Listed = new Dictionary<string, string[]>
    {
        ["AssetLoader"] = ["Dispose", "CreateUObject", "PreloadUObject", "GetAsset", "DestroyAsset", "openLog"],
        ["AssetPriority"] = [],
        ["AudioMgr"] = ["PlayMusic", "PlaySound", "CheckHas", "Update", "RemoveAudio", "Dispose", "MusicVolume", "SoundVolume", "maxSoundCount"],
        ["BundleLoader"] = ["Init", "LoadAssetBundle", "GetAssetBundle", "OnLoadBundle", "GetBundleAllDep", "UnloadBundle", "Dispose"],
        ["CameraMgr"] = ["Init", "LookAt", "MoveCamera", "SetPosition", "SetRotation", "CameraShake", "CameraShake1", "LateUpdate",
            "CameraRayHitPosition", "GetRaycastHitTarget", "GetClickTarget", "WorldToScreenPoint", "CaptureScreen", "ClearShot",
            "CaptureUICamera", "SetCameraDistance", "SetCameraRotation", "UpdateCameraOpt", "offset", "rotation", "hit", "target",
            "cameraObj", "cameraTransform", "camera", "closeLookAt", "curCamera", "lookAtHeight", "lookAtPoint", "shotCamera",
            "defaultLookAt", "cameraEct", "mCameraHeight", "mTweenTime"],
        ["Character2D"] = ["AddHeadBar", "SetHeadBarVis", "SetVisible", "LoadBody", "MoveToPoint", "MoveToPoint2", "TweenScale", "StopTween",
            "PlayAnimation", "PlayQueueAnimation", "GetBonePos", "AddMeshCollider", "PushPool", "CallbackEvent", "PoolKey", "body", "head", "headui"],
        ["DebugHelper"] = ["Init", "GetTotalAllocated", "GetTotalUsedMemory", "GetMemoryInfoByKey"],
        ["DownloadController"] = ["Init", "GetGameResDic", "DownloadInit", "CompareOK", "Dispose", "StartHotfix", "StartFenbao", "CheckExitRes",
            "CheckOnline", "CheckFileName"],
        ["EffectMgr"] = ["CreateEct", "MoveEct", "CreateGuiEct", "RemoveEctByObj", "RemoveEctByKey", "Update", "ClearNotLoopEcts",
            "ClearEctByClassify", "Dispose", "EctCount", "ectLayer"],
        ["FGuiMgr"] = ["Init", "LoadFont", "RemovePack", "Dispose", "CreateObjectAsync", "LoadFGuiAsset", "LoadFGuiNative"],
        ["FileUtil"] = ["LoadFileBytes", "LoadTexture2D", "WriteFile", "ReadFile", "GetMaps", "GetTerrains", "GetBlocks", "GetDirFiles"],
        ["GGLoader"] = ["Dispose"],
        ["GameMgr"] = ["StartGame", "ReStartGame", "Update", "LateUpdate", "StartCoroutine", "StopAllCoroutines", "StopCoroutines"],
        ["GameSDKHelper"] = ["SendEventToSDK", "GetLanguage"],
        ["GameUtil"] = [".ctor", "NewGuid", "GetFreeSpace", "StringMd5", "FileMd5", "GetTimeStamp", "ReadText", "GetBatteryLevel", "UnZip", "CreateZip",
            "CutImage", "ResetWindow", "RunExec", "GetMacAddress", "GVectorAngle", "GPow", "CombineObject", "CombineMesh", "SetGoLayer",
            "AddEquipEct", "DrawTexture", "DrawNtexture", "SetBiZhang", "CopyStr", "InputFocus", "SamplePosition", "CheckNavArea",
            "CreateMotherTxt", "ConvertToBase36", "ConvertToDecimal", "CopyTextToClipboard", "GameFramesPerSecond", "GameGC", "GetSafeArea",
            "GetSystemInfo", "GetQRCodeByStr", "GetLocalIPAddress", "IsWifi", "NetAvailable"],
        ["GlobalVar"] = ["isMobile", "isAndroidOrIOS", "isWebGL", "DeleteRootDir", "DevelopLog", "ExtendData", "GameStage", "ServerInfo",
            "BundleSuffix", "LuaBundleName", "FontBundleName", "RestoreSwitch", "IPAddress", "Language", "GameKey", "GameId", "ChannelId",
            "GameName", "PackVersion", "GameVersion", "NextVersion", "ResVersion", "LocalVersion", "UpdateVersion", "RecordVerFile",
            "BuildTime", "UpdateMode", "WebglVer", "RemoteUrl", "CDNUrl", "DesignResolutionW", "DesignResolutionH", "DesignResolutionR",
            "Md5FileName", "RemoteMd5FileName", "GamePlatform", "Android", "IOS", "Window", "WebGL", "Development", "DebugPort"],
        ["GuiModel"] = ["LoadModel", "AddBodyEct", "RemoveBodyEct", "PushPool", "PopPool", "Wrapper", "Character", "isDone", "PoolKey"],
        ["HttpMgr"] = ["HttpGetText", "HttpPostJson", "HttpPostPng", "KeFuGetTexture", "HttpGetTexture", "GetText"],
        ["JavaLuaBridge"] = ["Create", "CallStaticVoidMethod", "CallStaticStringMethod", "RegisLuaFunc", "JavaCallBack", "Dispose"],
        ["LaunchViewMgr"] = ["OpenView", "SetProgress", "SetShuoMing", "UpdateVersionTxt", "OpenAlert", "CloseView", "view"],
        ["LocalStorageMgr"] = ["GetString", "GetInt", "SetString", "SetInt", "DeleteKey", "DeleteAll"],
        ["LogHelper"] = ["Log", "LogError", "LogStack", "CrashReporterInit", "SetCrashReporterUserId", "ReportGameLog", "DebugConsole",
            "LogErrorTip", "IsDebugConsoleOverUI"],
        ["NetTcpSocket"] = [".ctor", "OnRegister", "OnRemove", "Connect", "Connected", "Close", "WriteBytes"],
        ["NetWebSocket"] = [".ctor", "OnRegister", "OnRemove", "Connect", "Connected", "Close", "WriteBytes"],
        ["ObjectMgr"] = ["CreateCharacter2D", "CreateGuiModel", "ShowWebView", "PreloadUObject", "AddHeadLayer", "Recovery", "headLayer"],
        ["PathUtil"] = ["LuaPath", "RemoteUrl", "HotfixPath", "PackPath", "KeFuPath", "VideoPath", "VideoHotfixPath", "WebGLDefaultPath"],
        ["PoolMgr"] = ["StoreObj", "Update", "Dispose", "GetPoolCount", "TickTime", "RetainTime1", "RetainTime2", "TotalCapacity",
            "EachCapacity", "poolTransform"],
        ["SceneMgr"] = ["Init", "RegisterLoadFunc", "LoadSceneAsync", "UnloadScene", "SetQuality", "Dispose", "SceneTween"],
        ["Tween"] = ["DropEct1", "DropEct2", "Bezier", "MyBezier", "DropEct3", "TweenFade", "TweenMoveX", "TweenScaleCell", "TweenScaleLoop",
            "TweenValue", "TweenBattleFly2", "TweenBattleFly", "TweenBattleFly3", "DoMoneyAction", "ShakeScreen", "SpriteFade",
            "TweenDropItem", "MoveTransform", "DOItemJump", "TweenKill", "TweenKillAll"],
    };

    /// <summary>Classes whose public members are all visible to scripts.</summary>
    public static readonly IReadOnlyList<string> Open =
    [
        "ThingMgr", "ThingObj", "VideoPlayerMgr", "BaseObj", "AssetObj", "PrefabObj", "PngObj", "WebViewObj", "SpineObj", "EffectObj",
        "GuiEct", "AnimatorObj", "PoolObj", "AbstractScene", "Scene2D", "Scene3D", "DownloadBundle", "DownloadData", "ResInfo", "Downloader",
        "BaseNetSocket", "ByteBuffer", "Converter", "AudioObj", "WavUtil", "ServerInfo", "LuaJavaBridge", "Host2IOSBridge", "Host2H5Bridge",
        "LogErrorTip", "WindowHelper", "LogColor",
    ];

    private static bool registered;

    /// <summary>The host class of that name in GameLib, or null when it does not exist yet.</summary>
    public static Type? Find(string className) => typeof(ScriptSurface).Assembly.GetType("GameLib." + className);

    /// <summary>The listed members that the class has (public, any kind; ".ctor" for a public constructor).</summary>
    public static string[] ExistingMembers(Type type, IEnumerable<string> names) => names.Where(n => HasMember(type, n)).ToArray();

    /// <summary>
    /// What the table names but the host does not have yet: "Class" for a missing class, "Class.Member" for a missing
    /// member ("Class..ctor" for a missing public constructor), in table order.
    /// </summary>
    public static IReadOnlyList<string> Missing()
    {
        var missing = new List<string>();
        foreach (var (name, members) in Listed)
        {
            if (Find(name) is not { } type) missing.Add(name);
            else missing.AddRange(members.Where(m => !HasMember(type, m)).Select(m => name + "." + m));
        }
        missing.AddRange(Open.Where(name => Find(name) == null));
        return missing;
    }

    /// <summary>Registers every existing class of the table with the Lua bridge (once per process) and reports the missing classes and members.</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        foreach (var (name, members) in Listed)
        {
            if (Find(name) is not { } type) continue;
            if (type.IsEnum) LuaBindings.Register(type);
            else LuaBindings.Register(type, ExistingMembers(type, members));
        }
        foreach (var name in Open)
            if (Find(name) is { } type) LuaBindings.Register(type);
        LuaBindings.Register(typeof(__G__TRACKBACK__));
        // Platform types scripts touch by name besides the engine's (exposed by the bridge itself).
        LuaBindings.ExposeNamespace(typeof(Tweening.Tweens).Assembly, "Tweening");
        LogMissing();
    }

    /// <summary>
    /// Logs one line with how many listed classes and members are missing; the list itself (one warning per class,
    /// naming each member) goes to the log stream in development mode, otherwise only to the log file when one is open.
    /// </summary>
    internal static void LogMissing()
    {
        var missing = Missing();
        if (missing.Count == 0) return;
        int classes = missing.Count(gap => !gap.Contains('.'));
        bool dev = Engine.Application.DevelopmentMode;
        var where = dev ? "" : Engine.Log.IsFileOpen ? " (the list is in the log file)" : " (run with --dev or --log FILE for the list)";
        int members = missing.Count - classes;
        Engine.Log.Info($"script surface: {classes} listed {(classes == 1 ? "class" : "classes")} and {members} listed "
                        + $"{(members == 1 ? "member" : "members")} are not available to scripts yet{where}");
        foreach (var line in MissingByClass(missing))
        {
            if (dev) Engine.Log.Warning(line);
            else Engine.Log.WriteFileOnly(line, Engine.LogType.Warning);
        }
    }

    // One line per class of the table that is missing or lacks members, naming each of them.
    private static IEnumerable<string> MissingByClass(IReadOnlyList<string> missing)
    {
        foreach (var byClass in missing.GroupBy(gap => gap.Split('.')[0]))
        {
            var members = byClass.Where(g => g != byClass.Key).Select(g => g[(byClass.Key.Length + 1)..]).ToList();
            yield return members.Count == 0
                ? $"script surface: class GameLib.{byClass.Key} does not exist; scripts cannot use it"
                : $"script surface: GameLib.{byClass.Key} has no {string.Join(", ", members)}; scripts cannot use them";
        }
    }

    private static bool HasMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        if (name == ".ctor") return !type.IsAbstract && type.GetConstructors().Length > 0;
        return type.GetMember(name, flags).Length > 0;
    }
}
