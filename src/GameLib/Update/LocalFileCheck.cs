using System.Security.Cryptography;

namespace GameLib;

/// <summary>Checks, before the launch downloads, that the files the table lists as local are really there: every one by its size,
/// the bundles the launch itself opens (manifest, scripts, font) by their digest. A missing or wrong file is deleted and its entry
/// goes back to <see cref="ResType.Hotfix"/>, so the launch queue fetches it again.</summary>
internal static class LocalFileCheck
{
    // Files up to this size are hashed at every launch; hashing them costs a few milliseconds.
    private const long DigestBound = 64L * 1024 * 1024;

    /// <summary>Checks every local entry of <paramref name="table"/>; returns how many went back to be downloaded.</summary>
    public static int Run(Dictionary<string, ResInfo> table)
    {
        int again = 0;
        foreach (var info in table.Values)
        {
            if (info.rtype != (int)ResType.Local || !ResList.IsDigest(info.md5)) continue;
            var path = PathUtil.HotfixPath(info.md5);
            var problem = Problem(info, path);
            if (problem == null) continue;
            LogHelper.Log("本地资源文件" + problem + "，重新下载：" + info.bundleName, LogColor.Yellow);
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogHelper.LogError("删除损坏的本地资源文件失败：" + path + " (" + e.Message + ")");
            }
            info.rtype = (int)ResType.Hotfix;
            info.dbytes = 0;
            again++;
        }
        return again;
    }

    // Why the entry's file cannot be used, or null when it can.
    private static string? Problem(ResInfo info, string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists) return "缺失";
        // The pack tool rounds the KiB up, hand-made lists often down: one KiB either way is the same file.
        long kib = (file.Length + 1023) / 1024;
        if (Math.Abs(kib - Math.Max(0, info.size)) > 1) return "大小不符（" + file.Length + " 字节，列表 " + info.size + " KiB）";
        if (!IsLaunchBundle(info.bundleName) || file.Length > DigestBound) return null;
        try
        {
            using var stream = file.OpenRead();
            var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            return md5 == info.md5 ? null : "内容不符（md5 " + md5 + "）";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "无法读取（" + e.Message + "）";
        }
    }

    private static bool IsLaunchBundle(string bundleName) =>
        bundleName == GlobalVar.GamePlatform || bundleName == GlobalVar.LuaBundleName || bundleName == GlobalVar.FontBundleName;
}
