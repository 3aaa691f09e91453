namespace GameLib;

/// <summary>Reads the resource list line format and keeps every name that reaches the file system inside the hot-update directory.</summary>
internal static class ResList
{
    /// <summary>Parses <paramref name="text"/> line by line and hands every usable entry to <paramref name="add"/>, in file order.
    /// Lines without an entry are skipped; entries whose bundle name would leave the hot-update directory, or whose md5 is not a
    /// digest (32 lower-case hex digits, the name the file gets there), are dropped with a red log line. A number that does not
    /// parse stops the read there (entries before it were handed over): false.</summary>
    public static bool Read(string text, string source, Action<ResInfo> add)
    {
        foreach (var line in text.Split('\n'))
        {
            ResInfo info;
            try { info = new ResInfo(line); }
            catch (FormatException e)
            {
                LogHelper.LogError(source + ": " + e.Message);
                return false;
            }
            if (string.IsNullOrEmpty(info.bundleName)) continue;
            if (!IsSafeName(info.bundleName) || !IsSafeName(info.md5))
            {
                LogHelper.Log("资源列表路径无效，已忽略：" + line.TrimEnd('\r') + " (" + source + ")", LogColor.Red);
                continue;
            }
            if (!IsDigest(info.md5))
            {
                LogHelper.Log("资源列表md5无效（应为32位小写十六进制），已忽略：" + line.TrimEnd('\r') + " (" + source + ")", LogColor.Red);
                continue;
            }
            add(info);
        }
        return true;
    }

    /// <summary>True for the digest form the lists carry and files are stored under: exactly 32 lower-case hex digits. Nothing
    /// else may become a file name in the hot-update directory, where the host also keeps its lists, version record and scripts.</summary>
    public static bool IsDigest(string? md5)
    {
        if (md5 is not { Length: 32 }) return false;
        foreach (var c in md5)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>True for a relative path of non-empty "/"-separated parts that names a place inside its root: no root, drive,
    /// backslash, control character, "." or ".." part.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512) return false;
        foreach (var c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
