using Engine;

namespace GameLib;

/// <summary>The settings record of one run: build constants, platform, resource versions, service URLs and switches; scripts reach it
/// as <see cref="GlobalVar"/>.</summary>
/// <remarks>Every default is set by the constructor, in declaration order; the derived ones are computed from the fields set before them.</remarks>
public sealed class HostSettings
{
    /// <summary>When true at launch, the hot-update directory is deleted and the flag is cleared.</summary>
    public bool DeleteRootDir;
    /// <summary>Enables the extra log lines of the download controller's online check.</summary>
    public bool DevelopLog;
    /// <summary>Free text for scripts.</summary>
    public string ExtendData;
    /// <summary>Transform of the stage node "GameStage"; set by the launch.</summary>
    public Transform? GameStage;
    /// <summary>Last applied reply of the version-info service.</summary>
    public ServerInfo? ServerInfo;
    /// <summary>File suffix of resource bundles.</summary>
    public string BundleSuffix;
    /// <summary>Name of the script bundle.</summary>
    public string LuaBundleName;
    /// <summary>Name of the font bundle.</summary>
    public string FontBundleName;
    /// <summary>Switch for scripts.</summary>
    public bool RestoreSwitch;
    /// <summary>Public IP address found by the IP lookup; the text "null" until then.</summary>
    public string IPAddress;
    /// <summary>Device language; replaced at launch by the SDK's answer.</summary>
    public string Language;
    /// <summary>Game key for scripts.</summary>
    public string GameKey;
    /// <summary>Game id for scripts.</summary>
    public string GameId;
    /// <summary>Channel id for scripts.</summary>
    public string ChannelId;
    /// <summary>Optional overrides of the milestone event codes, by milestone index; not visible to scripts.</summary>
    public string[]? GameEventKeys;
    /// <summary>Base name of the desktop and editor path layout.</summary>
    public string GameName;
    /// <summary>Installed package version; replaced at launch by the application's version.</summary>
    public string PackVersion;
    /// <summary>Game version text for scripts.</summary>
    public string GameVersion;
    /// <summary>"Next" resource version from the version-info reply; 0 when the server gave none.</summary>
    public int NextVersion;
    /// <summary>Resource version the hot update brings the local store to.</summary>
    public int ResVersion;
    /// <summary>Resource version recorded locally in the version record file.</summary>
    public int LocalVersion;
    /// <summary>One-shot override of the target resource version, set by scripts.</summary>
    public int UpdateVersion;
    /// <summary>File name of the version record file.</summary>
    public string RecordVerFile;
    /// <summary>Build time text for scripts.</summary>
    public string BuildTime;
    /// <summary>Switch for scripts.</summary>
    public bool UpdateMode;
    /// <summary>Value of the "v" query key of the default version-info URL.</summary>
    public string WebglVer;
    /// <summary>URL of the version-info service, without the time stamp.</summary>
    public string RemoteUrl;
    /// <summary>Base URL of the content server; empty skips the hot update.</summary>
    public string CDNUrl;
    /// <summary>Design width of the UI and the stage.</summary>
    public int DesignResolutionW;
    /// <summary>Design height of the UI and the stage.</summary>
    public int DesignResolutionH;
    /// <summary>Design aspect figure for scripts.</summary>
    public float DesignResolutionR;
    /// <summary>Name of the local resource list.</summary>
    public string Md5FileName;
    /// <summary>Name of the remote resource list.</summary>
    public string RemoteMd5FileName;
    /// <summary>Platform folder name; also the name of the bundle manifest.</summary>
    public string GamePlatform;
    /// <summary>Platform name of Android builds.</summary>
    public string Android;
    /// <summary>Platform name of iOS builds.</summary>
    public string IOS;
    /// <summary>Desktop folder name.</summary>
    public string Window;
    /// <summary>Platform name of browser builds.</summary>
    public string WebGL;
    /// <summary>Development mode: launch without a version-info reply, diagnostics on. Off unless the player runs in development mode.</summary>
    public bool Development;
    /// <summary>Debug port for scripts.</summary>
    public int DebugPort;

    /// <summary>Creates the record with every default; <paramref name="deploy"/> supplies the version-info service's base address.</summary>
    public HostSettings(DeployConfig deploy)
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
        RemoteUrl = DefaultRemoteUrl(deploy, WebglVer);
    }

    /// <summary>The default version-info URL: the deployment's base address, the service path and the "v" query key.</summary>
    internal static string DefaultRemoteUrl(DeployConfig deploy, string webglVer) =>
        deploy.VersionInfoBaseUrl.TrimEnd('/') + "/api/v1/getVersionInfo?v=" + webglVer;
}
