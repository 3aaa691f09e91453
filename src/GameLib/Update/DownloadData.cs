using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace GameLib;

/// <summary>Holds the resource table: filled from the local resource list, merged with the remote list, written back to the local list.</summary>
public sealed class DownloadData
{
    private const int ListRetries = 10;
    private const int ListTimeoutSeconds = 3;
    /// <summary>Largest resource list read, in bytes: far above the lines of any real game, small enough to keep in memory.</summary>
    public const long MaxListBytes = 32L * 1024 * 1024;
    /// <summary>Largest signature file read, in bytes.</summary>
    public const long MaxSignatureBytes = 4096;
    /// <summary>Name of a remote list's signature file, beside the list.</summary>
    public static string SignatureFileName => GlobalVar.RemoteMd5FileName + ".sig";

    private readonly RoutineRunner routines;

    /// <summary>Creates an empty table of the current run.</summary>
    public DownloadData() : this(HostRun.Current.Routines) { }

    /// <summary>Creates an empty table whose list fetches run on <paramref name="routines"/>.</summary>
    internal DownloadData(RoutineRunner routines) => this.routines = routines;

    /// <summary>The resource table keyed by bundle name.</summary>
    public Dictionary<string, ResInfo> GameResDic { get; set; } = new();
    /// <summary>True once a comparison with the remote list succeeded.</summary>
    public bool isDone;

    /// <summary>Routine: clears the table and fills it from the local list (the first line of a bundle wins).</summary>
    public IEnumerator LoadLocalMd5()
    {
        GameResDic.Clear();
        if (GlobalVar.isWebGL) yield break;
        var path = LocalListPath();
        byte[]? bytes = null;
        yield return ListFetch.Bytes(path, ListRetries, ListTimeoutSeconds, MaxListBytes, b => bytes = b);
        var text = bytes == null ? null : ListFetch.Text(bytes);
        if (text == null)
        {
            LogHelper.Log("获取本地MD5信息失败!!", LogColor.Red);
            yield break;
        }
        if (ResList.Read(text, path, info => GameResDic.TryAdd(info.bundleName, info)))
            LogHelper.Log("获取本地MD5信息成功!!", LogColor.Green);
    }

    /// <summary>Routine: fetches the remote list of <paramref name="version"/> and merges it into the table; sets <see cref="isDone"/>.
    /// With a list key in deploy.json the list's signature file is fetched and checked over the list's exact bytes first (outside the
    /// browser build, whose list is one of the application's own files); a list without a good signature is refused like an
    /// unreachable one.</summary>
    public IEnumerator CompareData(int version)
    {
        var url = PathUtil.RemoteUrl(version, GlobalVar.RemoteMd5FileName);
        byte[]? bytes = null;
        yield return routines.Start(ListFetch.Bytes(url, ListRetries, ListTimeoutSeconds, MaxListBytes, b => bytes = b));
        if (bytes == null)
        {
            LogHelper.Log("获取远程MD5信息失败：" + url, LogColor.Red);
            isDone = false;
            yield break;
        }
        bool trusted = true;
        // The browser build reads its list from the application's own files, like the packaged list: nothing to verify there.
        if (!GlobalVar.isWebGL) yield return VerifySignature(version, url, bytes, ok => trusted = ok);
        if (!trusted)
        {
            isDone = false;
            yield break;
        }
        var text = ListFetch.Text(bytes);
        var remoteNames = new HashSet<string>(StringComparer.Ordinal);
        bool complete = ResList.Read(text, url, remote =>
        {
            remoteNames.Add(remote.bundleName);
            if (GameResDic.TryGetValue(remote.bundleName, out var local))
            {
                local.ver = remote.ver;
                if (string.Equals(local.md5, remote.md5, StringComparison.Ordinal)) return;
                GameResDic.Remove(remote.bundleName);
            }
            GameResDic[remote.bundleName] = remote;
        });
        if (!complete)
        {
            isDone = false;
            yield break;
        }
        foreach (var stale in GameResDic.Keys.Where(k => !remoteNames.Contains(k)).ToList())
        {
            GameResDic.Remove(stale);
            LogHelper.Log("删除无效资源：" + stale, LogColor.Red);
        }
        isDone = true;
    }

    // Checks the remote list against its signature file when deploy.json names a list key; without one, warns that it is unverified.
    private IEnumerator VerifySignature(int version, string url, byte[] list, Action<bool> done)
    {
        var key = DeployConfig.Current.ListPublicKey;
        if (!key.IsSet)
        {
            Engine.Log.Warning("资源列表未验证签名：deploy.json 没有 listPublicKey，远程列表按原样使用");
            done(true);
            yield break;
        }
        string? refused;
        if (key.IsMalformed) refused = "deploy.json 的 listPublicKey 无效";
        else
        {
            var sigUrl = PathUtil.RemoteUrl(version, SignatureFileName);
            byte[]? signature = null;
            yield return routines.Start(ListFetch.Bytes(sigUrl, ListRetries, ListTimeoutSeconds, MaxSignatureBytes, b => signature = b));
            refused = signature == null ? "签名文件无法获取：" + sigUrl : key.Verify(list, signature);
        }
        if (refused != null) LogHelper.Log("远程资源列表签名验证失败，已拒绝：" + url + " (" + refused + ")", LogColor.Red);
        else LogHelper.Log("远程资源列表签名验证通过：" + url, LogColor.Green);
        done(refused == null);
    }

    /// <summary>Writes the whole table to the local list: to a temporary file first, then renamed over the list, so a crash leaves
    /// either the old list or the new one. A failed write is logged and leaves the old list.</summary>
    public void UpdateLocalTxt()
    {
        var path = PathUtil.HotfixPath(GlobalVar.Md5FileName);
        var sb = new StringBuilder(GameResDic.Count * 64);
        foreach (var info in GameResDic.Values)
            sb.Append(CultureInfo.InvariantCulture, $"{info.bundleName}|{info.md5}|{info.ver}|{info.size}|{info.rtype}|{info.index}\n");
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
                file.Write(bytes);
            }
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("写入本地MD5信息失败：" + path + " (" + e.Message + ")");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    // The local list: this version's list, an older version's or the plain one in the hot-update directory, else the packaged one.
    private static string LocalListPath()
    {
        var current = PathUtil.HotfixPath(GlobalVar.Md5FileName);
        if (File.Exists(current)) return current;
        if (GlobalVar.NextVersion != 0)
        {
            var previous = PathUtil.HotfixPath(string.Format(CultureInfo.InvariantCulture, "md5_{0}.txt", GlobalVar.LocalVersion));
            if (File.Exists(previous)) return previous;
            var plain = PathUtil.HotfixPath(GlobalVar.RemoteMd5FileName);
            if (File.Exists(plain)) return plain;
        }
        return PathUtil.PackPath(GlobalVar.RemoteMd5FileName);
    }
}
