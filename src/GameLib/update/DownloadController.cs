using System.Collections;

namespace GameLib;

/// <summary>Runs the hot update and says which local file holds each bundle.</summary>
/// <remarks>The resource table and the three download queues are not built yet: <see cref="Init"/> loads no local resource list,
/// <see cref="DownloadInit"/> fetches the remote list of the target version without merging it, so <see cref="StartHotfix"/>
/// never has a file to fetch, and <see cref="CheckFileName"/> answers with the bundle name.</remarks>
public sealed class DownloadController : Singleton<DownloadController>
{
    private bool remoteListObtained;

    /// <summary>Routine: prepares the resource table for a launch.</summary>
    public IEnumerator Init()
    {
        remoteListObtained = false;
        yield break;
    }

    /// <summary>Routine: fetches the remote resource list of <paramref name="version"/> (10 retries, 3-second time-out) and waits for it.</summary>
    public IEnumerator DownloadInit(int version)
    {
        remoteListObtained = false;
        var url = PathUtil.RemoteUrl(version, GlobalVar.RemoteMd5FileName);
        yield return GameCoroutine.StartCoroutine(HttpMgr.Instance.GetText(url, request => remoteListObtained = request != null, 10, 3));
    }

    /// <summary>True when the last <see cref="DownloadInit"/> obtained the remote resource list.</summary>
    public bool CompareOK() => remoteListObtained;

    /// <summary>The started launch queue, or null when no file needs fetching (always null until the resource table exists).</summary>
    public DownloadBundle? StartHotfix() => null;

    /// <summary>The bundle's file name in the browser build; the bundle name itself while no resource table lists it.</summary>
    public string CheckFileName(string bundleName) => bundleName;

    /// <summary>Routine: stops the queues and drops the table.</summary>
    public IEnumerator Dispose()
    {
        remoteListObtained = false;
        LogHelper.Log("===> DownloadController Dispose :[清理下载器，没有下载完的等待完成]", LogColor.Green);
        yield break;
    }
}
