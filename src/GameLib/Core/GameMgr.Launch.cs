using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace GameLib;

public sealed partial class GameMgr
{
    /// <summary>Time-out of each attempt of the version-info request and of the pack config read, in seconds.</summary>
    public const int ServerRequestTimeout = 10;

    // The running launch download queue, kept across the update steps of one launch.
    private DownloadBundle? hotfix;

    /// <summary>Time-out of each attempt of the version-info request and pack config read from now on, in seconds: a server that
    /// accepts and never answers costs each attempt this long, and after the last one the launch stops at alert 101.</summary>
    internal int ServerTimeout { get; set; } = ServerRequestTimeout;

    /// <summary>Builds the launch routine (not started): stage, launch view, version-info request, hot update, bundles, scripts.</summary>
    public IEnumerator StartGame()
    {
        if (!PrepareLaunch()) yield break;
        yield return host.LaunchView.OpenView();

        launchProcess = 0.01f;
        if (GlobalVar.isMobile)
        {
            yield return RequestServer();
            if (GlobalVar.ServerInfo == null && !GlobalVar.Development) { AlertNoServer(); yield break; }
            if (GlobalVar.ServerInfo is { hotfix: 2 }) { AlertPackageRefused(); yield break; }
            host.LaunchView.UpdateVersionTxt();
            // The version bookkeeping names the target's local list, so the table starts from a list this version already began
            // (an interrupted update resumes) or from the recorded version's list, not from the packaged one.
            if (GlobalVar.NextVersion != 0) SetCurUpdateVersion();
            yield return host.DownloadController.Init();
            if (GlobalVar.ServerInfo != null && !string.IsNullOrEmpty(GlobalVar.CDNUrl))
            {
                hotfix = null;
                switch (GlobalVar.ServerInfo.hotfix)
                {
                    case 0:
                        SendMilestone(1);
                        yield return host.DownloadController.DownloadInit(GlobalVar.ResVersion);
                        if (!host.DownloadController.CompareOK()) { AlertNoResourceList(); yield break; }
                        hotfix = host.DownloadController.StartHotfix();
                        if (hotfix != null)
                        {
                            SendMilestone(2);
                            SendMilestone(3);
                            yield return ShowHotfixUntilDone(hotfix);
                            // Files given up keep their type and are fetched by the next launch; the version is not recorded.
                            if (hotfix.isDownloadError) { AlertNoResourceList(); yield break; }
                        }
                        RecordVersion();
                        break;
                    case 2:
                        AlertPackageRefused();
                        yield break;
                    default:
                        RecordVersion();
                        break;
                }
            }
        }

        yield return host.BundleLoader.Init();
        launchProcess = 0;
        host.LaunchView.SetProgress(1);
        yield return host.Lua.Init();

        isGameRun = true;
        SceneManager.Find("Main")?.Destroy();
    }

    /// <summary>Step 0 up to opening the launch view; false when the first scene lacks the stage.</summary>
    private bool PrepareLaunch()
    {
        GlobalVar.Language = GameSDKHelper.GetLanguage();
        LogHelper.Log("当前系统语言：" + GlobalVar.Language, LogColor.Green);
        LogHelper.CrashReporterInit();
        Screen.NeverSleep = true;
        if (GlobalVar.DeleteRootDir)
        {
            DeleteHotfixDirectory();
            GlobalVar.DeleteRootDir = false;
        }
        // The game declares its version in its deployment settings; without one the host's own version stands.
        if (DeployConfig.Current.AppVersion is { } version) Application.Version = version;
        GlobalVar.PackVersion = Application.Version;
        SendMilestone(0);
        if (gameEnv == null && !PrepareStage()) return false;
        if (Application.Platform == RuntimePlatform.Desktop || GlobalVar.Development)
        {
            WindowHelper.Start();
            LogHelper.LogErrorTip = true;
            LogHelper.DebugConsole = true;
        }
        if (GlobalVar.PlatformNameFor(Application.Platform) is { } platform) GlobalVar.GamePlatform = platform;
        LogHelper.Log("当前平台：" + GlobalVar.GamePlatform, LogColor.Green);
        LogHelper.Log("根目录：" + PathUtil.PackPath(""));
        LogHelper.Log("热更目录：" + PathUtil.HotfixPath(""));
        Tweening.Tweens.Init(recycleAllByDefault: true, useSafeMode: true, Tweening.LogBehaviour.Default);
        host.Gui.Init();
        return true;
    }

    // On the desktop the hot-update directory is the packaged directory itself; deleting it would delete the game.
    private static void DeleteHotfixDirectory()
    {
        var dir = PathUtil.RootHotfixPath;
        if (Path.GetFullPath(dir) == Path.GetFullPath(PathUtil.RootPackPath))
        {
            LogHelper.LogError("DeleteRootDir: the hot-update directory is the packaged directory " + dir + "; it is kept");
            return;
        }
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("DeleteRootDir: " + dir + " could not be deleted (" + e.Message + ")");
        }
    }

    private bool PrepareStage()
    {
        var stage = SceneManager.Find("GameStage");
        if (stage == null)
        {
            LogHelper.LogError("The first scene has no node \"GameStage\"; the launch stops.");
            return false;
        }
        SceneManager.DontDestroyOnLoad(stage);
        float factor = ((float)Screen.Width / GlobalVar.DesignResolutionW) / ((float)Screen.Height / GlobalVar.DesignResolutionH);
        stage.Transform.LocalScale = new Vector3(factor, factor, factor);
        if (SceneManager.Find("Stage Camera") is { } camera) SceneManager.DontDestroyOnLoad(camera);
        GlobalVar.GameStage = stage.Transform;
        gameEnv = stage.AddComponent<GameEngine>();
        return true;
    }

    /// <summary>Reads the pack config, then asks the version-info service and applies its reply.</summary>
    internal IEnumerator RequestServer()
    {
        yield return ReadGameConf();
        var url = GlobalVar.RemoteUrl + "&t=" + (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds.ToString(CultureInfo.InvariantCulture);
        yield return host.Http.GetText(url, request => VersionInfoReply.Apply(request?.Text), 10, ServerTimeout);
    }

    /// <summary>Reads the pack config "packini" from the packaged directory and takes its first field as the version-info URL.</summary>
    internal IEnumerator ReadGameConf()
    {
        yield return host.Http.GetText(PathUtil.PackPath(PackConfig.FileName), request =>
        {
            if (request?.Text is { } text) GlobalVar.RemoteUrl = PackConfig.RemoteUrlOf(text);
        }, 2, ServerTimeout);
    }

    /// <summary>Shows the launch queue's state once per frame until it is done.</summary>
    internal IEnumerator ShowHotfixUntilDone(DownloadBundle queue)
    {
        while (!queue.isDone)
        {
            ShowHotfixState(queue);
            yield return null;
        }
        // The files that ended since the last frame are shown too: the view's last reading is the queue's final state.
        ShowHotfixState(queue);
        SendMilestone(4);
    }

    private void ShowHotfixState(DownloadBundle queue)
    {
        var view = host.LaunchView;
        view.SetShuoMing(string.Format(CultureInfo.InvariantCulture, "U:{0:F}M/{1:F}M S:{2}KB/S",
            queue.ReceiveBytes / 1024f, queue.TotalBytes / 1024f, queue.Speed));
        // An empty total (every file of size 0) shows an empty bar rather than an undefined fraction.
        view.SetProgress(queue.TotalBytes == 0 ? 0 : (float)queue.ReceiveBytes / queue.TotalBytes);
    }

    private void RecordVersion()
    {
        if (GlobalVar.NextVersion != 0)
        {
            GlobalVar.LocalVersion = GlobalVar.ResVersion;
            SetLocalVersion();
        }
        hotfix = null;
    }

    private void AlertNoServer() => host.LaunchView.OpenAlert("Error Code=101", Relaunch);

    private void AlertPackageRefused() =>
        host.LaunchView.OpenAlert("Error Code=102-[" + GlobalVar.PackVersion + "]", () => Application.Quit());

    private void AlertNoResourceList() =>
        host.LaunchView.OpenAlert(string.Format(CultureInfo.InvariantCulture, "Error Code=103-[{0}]", GlobalVar.ResVersion), Relaunch);

    private void Relaunch() => StartCoroutine(StartGame());

    private static void SendMilestone(int index) =>
        GameSDKHelper.SendEventToSDK(DeployConfig.Current.MilestoneCodes[index], 1, index);
}
