using System.Collections;
using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>Runs the hot update and says which local file holds each bundle: owns the resource table and the three download
/// queues (launch, background, insert).</summary>
public sealed class DownloadController
{
    /// <summary>The current run's DownloadController (made by the host object on first use).</summary>
    public static DownloadController Instance => HostRun.Current.DownloadController;

    private readonly Downloader downloader;
    private readonly ResourcePaths paths;
    private readonly RoutineRunner routines;
    private readonly Func<string, IEnumerable<string>> dependenciesOf;

    /// <summary>Creates the controller of a run: files arrive through <paramref name="downloader"/> at <paramref name="paths"/>, its
    /// routines run on <paramref name="routines"/>, and <paramref name="dependenciesOf"/> lists every bundle a bundle depends on.</summary>
    internal DownloadController(Downloader downloader, ResourcePaths paths, RoutineRunner routines, Func<string, IEnumerable<string>> dependenciesOf)
    {
        this.downloader = downloader;
        this.paths = paths;
        this.routines = routines;
        this.dependenciesOf = dependenciesOf;
    }

    private DownloadData? downloadData;
    private DownloadBundle? launchQueue;
    private DownloadBundle? backgroundQueue;
    private DownloadBundle? insertQueue;
    private bool saveDue;

    /// <summary>Routine: creates the resource table and fills it from the local resource list.</summary>
    public IEnumerator Init()
    {
        SweepPartialFiles();
        downloadData = new DownloadData(routines);
        yield return downloadData.LoadLocalMd5();
    }

    /// <summary>Routine: creates the queues, hooks the downloader's completion event and merges the remote list of <paramref name="version"/>.</summary>
    public IEnumerator DownloadInit(int version)
    {
        if (!GlobalVar.isWebGL)
        {
            launchQueue = new DownloadBundle(5, downloader, routines);
            backgroundQueue = new DownloadBundle(1, downloader, routines);
            insertQueue = new DownloadBundle(5, downloader, routines);
            downloader.DownloadComplete = OnDownloadFileComplete;
        }
        downloadData ??= new DownloadData(routines);
        yield return downloadData.CompareData(version);
        if (downloadData.isDone && !GlobalVar.isWebGL) LocalFileCheck.Run(downloadData.GameResDic);
    }

    /// <summary>True when the comparison with the remote list succeeded.</summary>
    public bool CompareOK() => downloadData?.isDone == true;

    /// <summary>The resource table, or null before <see cref="Init"/>.</summary>
    public Dictionary<string, ResInfo>? GetGameResDic() => downloadData?.GameResDic;

    /// <summary>The launch queue with every <see cref="ResType.Hotfix"/> entry, started; null when there is none (always in the browser build).</summary>
    public DownloadBundle? StartHotfix()
    {
        if (GlobalVar.isWebGL || launchQueue == null || downloadData == null) return null;
        bool added = false;
        foreach (var info in downloadData.GameResDic.Values)
        {
            if (info.rtype != (int)ResType.Hotfix) continue;
            launchQueue.AddDownloadFile(info);
            added = true;
        }
        if (!added) return null;
        launchQueue.Start();
        return launchQueue;
    }

    /// <summary>The background queue with every deferred entry in index order, started (also when empty); null in the browser build.</summary>
    public DownloadBundle? StartFenbao()
    {
        if (GlobalVar.isWebGL || backgroundQueue == null || downloadData == null) return null;
        var deferred = downloadData.GameResDic.Values.Where(i => i.rtype == (int)ResType.Fenbao).ToList();
        deferred.Sort((a, b) => a.CompareTo(b));
        foreach (var info in deferred) backgroundQueue.AddDownloadFile(info);
        backgroundQueue.Start();
        return backgroundQueue;
    }

    /// <summary>The insert queue with the deferred entries among <paramref name="bundleNames"/>, started (pausing the background
    /// queue); null when none of them is deferred or the queues do not exist.</summary>
    internal DownloadBundle? StartInset(IEnumerable<string> bundleNames)
    {
        if (insertQueue == null || backgroundQueue == null || downloadData == null) return null;
        bool added = false;
        foreach (var name in bundleNames)
        {
            if (!downloadData.GameResDic.TryGetValue(name, out var info) || info.rtype != (int)ResType.Fenbao) continue;
            insertQueue.AddDownloadFile(info);
            added = true;
        }
        if (!added) return null;
        backgroundQueue.Wait();
        insertQueue.Start();
        return insertQueue;
    }

    /// <summary>Puts the deferred ones among a bundle and everything it depends on into the insert queue now; null when none is
    /// deferred. The bundle loader's cached dependency list is left as it is.</summary>
    public DownloadBundle? CheckExitRes(string bundleName) =>
        StartInset(new List<string>(dependenciesOf(bundleName)) { bundleName });

    /// <summary>The bundle's browser file name: the entry's name when the table lists the bundle (empty when the list gave none),
    /// otherwise the bundle name.</summary>
    public string CheckFileName(string bundleName) =>
        downloadData != null && downloadData.GameResDic.TryGetValue(bundleName, out var info) ? info.name ?? "" : bundleName;

    /// <summary>True when the resource table exists and lists the bundle.</summary>
    internal bool Lists(string bundleName) => downloadData?.GameResDic.ContainsKey(bundleName) == true;

    /// <summary>Routine: makes the bundle's file local if needed (copy out of the package, or download now) and calls
    /// <paramref name="callback"/> with the name of the file in the hot-update directory: the md5, or the bundle name when that failed.
    /// A bundle the table does not list is logged and never called back.</summary>
    public IEnumerator CheckOnline(string bundleName, Action<string>? callback)
    {
        if (downloadData == null || !downloadData.GameResDic.TryGetValue(bundleName, out var info))
        {
            LogHelper.Log("GameResDic 不存在资源url：" + bundleName);
            yield break;
        }
        bool forgotten = false;
        switch ((ResType)info.rtype)
        {
            case ResType.Pack:
                yield return CopyFromPackage(info, ok => forgotten = !ok);
                break;
            case ResType.Local when !File.Exists(paths.HotfixPath(info.md5)) && !string.IsNullOrEmpty(GlobalVar.CDNUrl):
                // A local file deleted since it arrived is fetched again now instead of failing to open.
                LogHelper.Log("本地资源文件缺失，重新下载：" + bundleName, LogColor.Yellow);
                yield return FetchNow(info, ok => forgotten = !ok);
                break;
            case ResType.Fenbao:
                if (GlobalVar.DevelopLog) LogHelper.Log("在线下载资源：" + bundleName);
                yield return FetchNow(info, ok => forgotten = !ok);
                break;
        }
        callback?.Invoke(forgotten ? bundleName : info.md5);
    }

    /// <summary>Routine, after a local bundle failed to open: when its file's digest is not the entry's md5 (damaged or replaced since
    /// it arrived), deletes it and fetches it again now. <paramref name="done"/> gets true when a good file is there again, false when
    /// the file was right already (the bundle itself cannot be opened), is not local, or could not be fetched.</summary>
    internal IEnumerator RepairFile(string bundleName, Action<bool> done)
    {
        if (downloadData == null || !downloadData.GameResDic.TryGetValue(bundleName, out var info)
            || info.rtype != (int)ResType.Local || !ResList.IsDigest(info.md5) || string.IsNullOrEmpty(GlobalVar.CDNUrl))
        {
            done(false);
            yield break;
        }
        var path = paths.HotfixPath(info.md5);
        // Hashed off the main thread: the frame goes on while a large bundle is read.
        var digest = Task.Run(() =>
        {
            try
            {
                using var stream = File.OpenRead(path);
                return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        });
        while (!digest.IsCompleted) yield return null;
        if (digest.Result == info.md5)
        {
            done(false);
            yield break;
        }
        LogHelper.Log("本地资源文件内容不符，重新下载：" + bundleName, LogColor.Yellow);
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("删除损坏的本地资源文件失败：" + path + " (" + e.Message + ")");
            done(false);
            yield break;
        }
        yield return FetchNow(info, done);
    }

    // Downloads an entry's file now, pausing the background queue; marks it local and saves the list when it arrived.
    private IEnumerator FetchNow(ResInfo info, Action<bool> done)
    {
        bool ok = false;
        backgroundQueue?.Wait();
        yield return downloader.CreateRequest(info, (state, _) =>
        {
            if (state == DownState.Downloaded)
            {
                info.rtype = (int)ResType.Local;
                downloadData?.UpdateLocalTxt();
                ok = true;
            }
            else if (state == DownState.Failed && GlobalVar.DevelopLog)
                LogHelper.Log("在线下载资源失败=> bundleName=" + info.bundleName, LogColor.Red);
        });
        // A transfer of this file that another caller started and that is ours to join ends the same way.
        done(ok || (info.rtype == (int)ResType.Local && File.Exists(paths.HotfixPath(info.md5))));
    }

    /// <summary>Routine: stops every queue (each to its end before the next) and drops the table.</summary>
    public IEnumerator Dispose()
    {
        SaveIfDue();
        downloadData = null;
        if (launchQueue != null) yield return launchQueue.Dispose();
        if (backgroundQueue != null) yield return backgroundQueue.Dispose();
        if (insertQueue != null) yield return insertQueue.Dispose();
        launchQueue = backgroundQueue = insertQueue = null;
        LogHelper.Log("===> DownloadController Dispose :[清理下载器，没有下载完的等待完成]", LogColor.Green);
    }

    // Transfers write under a temporary ".part" name until verified; a killed process leaves them behind. No transfer runs when a
    // launch starts, so every one found then is stale.
    private void SweepPartialFiles()
    {
        if (GlobalVar.isWebGL) return;
        var root = paths.RootHotfixPath;
        if (!Directory.Exists(root) || Path.GetFullPath(root) == Path.GetFullPath(paths.RootPackPath)) return;
        try
        {
            foreach (var part in Directory.EnumerateFiles(root, "*.part", SearchOption.AllDirectories)) File.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("清理未完成的下载文件失败：" + root + " (" + e.Message + ")");
        }
    }

    // Saves the table after the files the downloader finished, so progress survives a restart. Files that end in the same frame
    // share one write at the end of that frame: a kill before it costs at most that frame's files, which are fetched again.
    private void OnDownloadFileComplete(string bundleName)
    {
        if (downloadData == null || saveDue) return;
        saveDue = true;
        routines.Start(SaveAtEndOfFrame());
    }

    private IEnumerator SaveAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        SaveIfDue();
    }

    private void SaveIfDue()
    {
        if (!saveDue) return;
        saveDue = false;
        downloadData?.UpdateLocalTxt();
    }

    // Copies a packaged file to its md5 name; the copy is verified like a download, so an unverified file never gets that name.
    private IEnumerator CopyFromPackage(ResInfo info, Action<bool> done)
    {
        var target = paths.HotfixPath(info.md5);
        WebRequest request;
        try
        {
            if (!ResList.IsSafeName(info.bundleName) || !ResList.IsDigest(info.md5))
                throw new ArgumentException("bundle name would leave its directory, or md5 is not 32 lower-case hex digits");
            if (File.Exists(target)) File.Delete(target);
            request = WebRequest.Get(paths.PackPath(info.bundleName));
            request.DownloadPath = target;
            request.ExpectedMd5 = info.md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (GlobalVar.DevelopLog) LogHelper.Log(info.bundleName + "=>资源从包体内则拷贝到可写目录失败=>" + e.Message, LogColor.Red);
            done(false);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                info.rtype = (int)ResType.Local;
                downloadData?.UpdateLocalTxt();
                if (GlobalVar.DevelopLog) LogHelper.Log("资源在包体内则拷贝到可写目录" + info.bundleName, LogColor.Green);
                done(true);
            }
            else
            {
                if (GlobalVar.DevelopLog) LogHelper.Log(info.bundleName + "=>资源从包体内则拷贝到可写目录失败=>" + request.Error, LogColor.Red);
                done(false);
            }
        }
    }
}
