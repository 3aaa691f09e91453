using Engine;

namespace GameLib;

/// <summary>The process-wide settings record: build constants, platform, resource versions, service URLs and switches.</summary>
/// <remarks>Field names are part of the script interface. Every default is set when the class is first used.</remarks>
public static class GlobalVar
{
    /// <summary>Host code version shown as "c25" in the launch view.</summary>
    public const int CSVersion = 25;

    /// <summary>When true at launch, the hot-update directory is deleted and the flag is cleared.</summary>
    public static bool DeleteRootDir;
    /// <summary>Enables the extra log lines of the download controller's online check.</summary>
    public static bool DevelopLog;
    /// <summary>Free text for scripts.</summary>
    public static string ExtendData = "";
    /// <summary>Transform of the stage node "GameStage"; set by the launch.</summary>
    public static Transform? GameStage;
    /// <summary>Last applied reply of the version-info service.</summary>
    public static ServerInfo? ServerInfo;
    /// <summary>File suffix of resource bundles.</summary>
    public static string BundleSuffix = "";
    /// <summary>Name of the script bundle.</summary>
    public static string LuaBundleName = "";
    /// <summary>Name of the font bundle.</summary>
    public static string FontBundleName = "";
    /// <summary>Switch for scripts.</summary>
    public static bool RestoreSwitch;
    /// <summary>Public IP address found by the IP lookup; the text "null" until then.</summary>
    public static string IPAddress = "";
    /// <summary>Device language; replaced at launch by the SDK's answer.</summary>
    public static string Language = "";
    /// <summary>Game key for scripts.</summary>
    public static string GameKey = "";
    /// <summary>Game id for scripts.</summary>
    public static string GameId = "";
    /// <summary>Channel id for scripts.</summary>
    public static string ChannelId = "";
    /// <summary>Optional overrides of the milestone event codes, by milestone index; not visible to scripts.</summary>
    public static string[]? GameEventKeys;
    /// <summary>Base name of the desktop and editor path layout.</summary>
    public static string GameName = "";
    /// <summary>Installed package version; replaced at launch by the application's version.</summary>
    public static string PackVersion = "";
    /// <summary>Game version text for scripts.</summary>
    public static string GameVersion = "";
    /// <summary>"Next" resource version from the version-info reply; 0 when the server gave none.</summary>
    public static int NextVersion;
    /// <summary>Resource version the hot update brings the local store to.</summary>
    public static int ResVersion;
    /// <summary>Resource version recorded locally in the version record file.</summary>
    public static int LocalVersion;
    /// <summary>One-shot override of the target resource version, set by scripts.</summary>
    public static int UpdateVersion;
    /// <summary>File name of the version record file.</summary>
    public static string RecordVerFile = "";
    /// <summary>Build time text for scripts.</summary>
    public static string BuildTime = "";
    /// <summary>Switch for scripts.</summary>
    public static bool UpdateMode;
    /// <summary>Value of the "v" query key of the default version-info URL.</summary>
    public static string WebglVer = "";
    /// <summary>URL of the version-info service, without the time stamp.</summary>
    public static string RemoteUrl = "";
    /// <summary>Base URL of the content server; empty skips the hot update.</summary>
    public static string CDNUrl = "";
    /// <summary>Design width of the UI and the stage.</summary>
    public static int DesignResolutionW;
    /// <summary>Design height of the UI and the stage.</summary>
    public static int DesignResolutionH;
    /// <summary>Design aspect figure for scripts.</summary>
    public static float DesignResolutionR;
    /// <summary>Name of the local resource list.</summary>
    public static string Md5FileName = "";
    /// <summary>Name of the remote resource list.</summary>
    public static string RemoteMd5FileName = "";
    /// <summary>Platform folder name; also the name of the bundle manifest.</summary>
    public static string GamePlatform = "";
    /// <summary>Platform name of Android builds.</summary>
    public static string Android = "";
    /// <summary>Platform name of iOS builds.</summary>
    public static string IOS = "";
    /// <summary>Desktop folder name.</summary>
    public static string Window = "";
    /// <summary>Platform name of browser builds.</summary>
    public static string WebGL = "";
    /// <summary>Development mode: launch without a version-info reply, diagnostics on. Off unless the player runs in development mode.</summary>
    public static bool Development;
    /// <summary>Debug port for scripts.</summary>
    public static int DebugPort;

    static GlobalVar() => ApplyDefaults();

    /// <summary>True on Android, iOS and the browser build.</summary>
    public static bool isMobile => GamePlatform == Android || GamePlatform == IOS || GamePlatform == WebGL;
    /// <summary>True on Android and iOS.</summary>
    public static bool isAndroidOrIOS => GamePlatform == Android || GamePlatform == IOS;
    /// <summary>True in the browser build.</summary>
    public static bool isWebGL => GamePlatform == WebGL;

    /// <summary>The platform folder name that launch step 0 selects for the running platform, or null when it keeps <see cref="GamePlatform"/>.</summary>
    internal static string? PlatformNameFor(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => Android,
        RuntimePlatform.IOS => IOS,
        RuntimePlatform.WebGL => WebGL,
        _ => null,
    };

    /// <summary>Sets every field to its default; the derived defaults are computed from the fields set before them.</summary>
    internal static void ApplyDefaults()
    {
        DeleteRootDir = false;
        DevelopLog = true;
        ExtendData = "";
        GameStage = null;
        ServerInfo = null;
        BundleSuffix = ".ab";
        LuaBundleName = "lua_code_name.ab";
        FontBundleName = "res/font/alimamafy.ab";
        RestoreSwitch = true;
        IPAddress = "null";
        Language = "CH";
        GameKey = "sm_normal";
        GameId = "803";
        ChannelId = "";
        GameEventKeys = null;
        GameName = "Game";
        PackVersion = "1.0.1";
        GameVersion = "default";
        NextVersion = 0;
        ResVersion = 101;
        LocalVersion = 101;
        UpdateVersion = 0;
        RecordVerFile = "version.txt";
        BuildTime = "2023";
        UpdateMode = false;
        WebglVer = "torvanewgl1";
        CDNUrl = "";
        DesignResolutionW = 640;
        DesignResolutionH = 1280;
        DesignResolutionR = 0.76f;
        Md5FileName = "md5.txt";
        RemoteMd5FileName = "md5.txt";
        GamePlatform = GameName + "_Win";
        Android = "android";
        IOS = "ios";
        Window = GameName + "_Win";
        WebGL = "webgl";
        Development = Application.DevelopmentMode;
        DebugPort = -1;
        // The service's base address is deployment configuration, read from the game's packaged folder,
        // which is located with the folder names set above.
        RemoteUrl = DeployConfig.Current.VersionInfoBaseUrl.TrimEnd('/') + "/api/v1/getVersionInfo?v=" + WebglVer;
    }
}
