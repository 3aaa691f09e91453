using Engine;

namespace GameLib;

/// <summary>The settings record of the running host as scripts name it: every member reads and writes the current run's
/// <see cref="HostSettings"/>.</summary>
/// <remarks>Member names are part of the script interface. A reset of the engine gives the next run a fresh record with the defaults.</remarks>
public static class GlobalVar
{
    /// <summary>Host code version shown as "c25" in the launch view.</summary>
    public const int CSVersion = 25;

    /// <summary>When true at launch, the hot-update directory is deleted and the flag is cleared.</summary>
    public static bool DeleteRootDir { get => S.DeleteRootDir; set => S.DeleteRootDir = value; }
    /// <summary>Enables the extra log lines of the download controller's online check.</summary>
    public static bool DevelopLog { get => S.DevelopLog; set => S.DevelopLog = value; }
    /// <summary>Free text for scripts.</summary>
    public static string ExtendData { get => S.ExtendData; set => S.ExtendData = value; }
    /// <summary>Transform of the stage node "GameStage"; set by the launch.</summary>
    public static Transform? GameStage { get => S.GameStage; set => S.GameStage = value; }
    /// <summary>Last applied reply of the version-info service.</summary>
    public static ServerInfo? ServerInfo { get => S.ServerInfo; set => S.ServerInfo = value; }
    /// <summary>File suffix of resource bundles.</summary>
    public static string BundleSuffix { get => S.BundleSuffix; set => S.BundleSuffix = value; }
    /// <summary>Name of the script bundle.</summary>
    public static string LuaBundleName { get => S.LuaBundleName; set => S.LuaBundleName = value; }
    /// <summary>Name of the font bundle.</summary>
    public static string FontBundleName { get => S.FontBundleName; set => S.FontBundleName = value; }
    /// <summary>Switch for scripts.</summary>
    public static bool RestoreSwitch { get => S.RestoreSwitch; set => S.RestoreSwitch = value; }
    /// <summary>Public IP address found by the IP lookup; the text "null" until then.</summary>
    public static string IPAddress { get => S.IPAddress; set => S.IPAddress = value; }
    /// <summary>Device language; replaced at launch by the SDK's answer.</summary>
    public static string Language { get => S.Language; set => S.Language = value; }
    /// <summary>Game key for scripts.</summary>
    public static string GameKey { get => S.GameKey; set => S.GameKey = value; }
    /// <summary>Game id for scripts.</summary>
    public static string GameId { get => S.GameId; set => S.GameId = value; }
    /// <summary>Channel id for scripts.</summary>
    public static string ChannelId { get => S.ChannelId; set => S.ChannelId = value; }
    /// <summary>Optional overrides of the milestone event codes, by milestone index; not visible to scripts.</summary>
    public static string[]? GameEventKeys { get => S.GameEventKeys; set => S.GameEventKeys = value; }
    /// <summary>Base name of the desktop and editor path layout.</summary>
    public static string GameName { get => S.GameName; set => S.GameName = value; }
    /// <summary>Installed package version; replaced at launch by the application's version.</summary>
    public static string PackVersion { get => S.PackVersion; set => S.PackVersion = value; }
    /// <summary>Game version text for scripts.</summary>
    public static string GameVersion { get => S.GameVersion; set => S.GameVersion = value; }
    /// <summary>"Next" resource version from the version-info reply; 0 when the server gave none.</summary>
    public static int NextVersion { get => S.NextVersion; set => S.NextVersion = value; }
    /// <summary>Resource version the hot update brings the local store to.</summary>
    public static int ResVersion { get => S.ResVersion; set => S.ResVersion = value; }
    /// <summary>Resource version recorded locally in the version record file.</summary>
    public static int LocalVersion { get => S.LocalVersion; set => S.LocalVersion = value; }
    /// <summary>One-shot override of the target resource version, set by scripts.</summary>
    public static int UpdateVersion { get => S.UpdateVersion; set => S.UpdateVersion = value; }
    /// <summary>File name of the version record file.</summary>
    public static string RecordVerFile { get => S.RecordVerFile; set => S.RecordVerFile = value; }
    /// <summary>Build time text for scripts.</summary>
    public static string BuildTime { get => S.BuildTime; set => S.BuildTime = value; }
    /// <summary>Switch for scripts.</summary>
    public static bool UpdateMode { get => S.UpdateMode; set => S.UpdateMode = value; }
    /// <summary>Value of the "v" query key of the default version-info URL.</summary>
    public static string WebglVer { get => S.WebglVer; set => S.WebglVer = value; }
    /// <summary>URL of the version-info service, without the time stamp.</summary>
    public static string RemoteUrl { get => S.RemoteUrl; set => S.RemoteUrl = value; }
    /// <summary>Base URL of the content server; empty skips the hot update.</summary>
    public static string CDNUrl { get => S.CDNUrl; set => S.CDNUrl = value; }
    /// <summary>Design width of the UI and the stage.</summary>
    public static int DesignResolutionW { get => S.DesignResolutionW; set => S.DesignResolutionW = value; }
    /// <summary>Design height of the UI and the stage.</summary>
    public static int DesignResolutionH { get => S.DesignResolutionH; set => S.DesignResolutionH = value; }
    /// <summary>Design aspect figure for scripts.</summary>
    public static float DesignResolutionR { get => S.DesignResolutionR; set => S.DesignResolutionR = value; }
    /// <summary>Name of the local resource list.</summary>
    public static string Md5FileName { get => S.Md5FileName; set => S.Md5FileName = value; }
    /// <summary>Name of the remote resource list.</summary>
    public static string RemoteMd5FileName { get => S.RemoteMd5FileName; set => S.RemoteMd5FileName = value; }
    /// <summary>Platform folder name; also the name of the bundle manifest.</summary>
    public static string GamePlatform { get => S.GamePlatform; set => S.GamePlatform = value; }
    /// <summary>Platform name of Android builds.</summary>
    public static string Android { get => S.Android; set => S.Android = value; }
    /// <summary>Platform name of iOS builds.</summary>
    public static string IOS { get => S.IOS; set => S.IOS = value; }
    /// <summary>Desktop folder name.</summary>
    public static string Window { get => S.Window; set => S.Window = value; }
    /// <summary>Platform name of browser builds.</summary>
    public static string WebGL { get => S.WebGL; set => S.WebGL = value; }
    /// <summary>Development mode: launch without a version-info reply, diagnostics on. Off unless the player runs in development mode.</summary>
    public static bool Development { get => S.Development; set => S.Development = value; }
    /// <summary>Debug port for scripts.</summary>
    public static int DebugPort { get => S.DebugPort; set => S.DebugPort = value; }

    /// <summary>True on Android, iOS and the browser build.</summary>
    public static bool isMobile => GamePlatform == Android || GamePlatform == IOS || GamePlatform == WebGL;
    /// <summary>True on Android and iOS.</summary>
    public static bool isAndroidOrIOS => GamePlatform == Android || GamePlatform == IOS;
    /// <summary>True in the browser build.</summary>
    public static bool isWebGL => GamePlatform == WebGL;

    /// <summary>The platform folder name that launch step 0 selects for the running platform, or null when it keeps <see cref="GamePlatform"/>.</summary>
    internal static string? PlatformNameFor(RuntimePlatform platform) => HostRun.Current.Paths.PlatformNameFor(platform);

    /// <summary>Gives the current run a fresh record with every default, over the deployment settings in force.</summary>
    internal static void ApplyDefaults() => HostRun.Current.Settings = new HostSettings(DeployConfig.Current);

    private static HostSettings S => HostRun.Current.Settings;
}
