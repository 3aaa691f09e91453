using System.Globalization;

namespace GameLib;

/// <summary>One resource entry of the resource table: a bundle, its digest, version folder, size and download state.</summary>
/// <remarks>Shared by reference between the table and the download queues.</remarks>
public sealed class ResInfo : IComparable<ResInfo>
{
    /// <summary>Bundle name, a relative path with "/" separators; the table key. Null for a line that holds no entry.</summary>
    public string bundleName = null!;
    /// <summary>Resource version whose content-server folder holds this file.</summary>
    public int ver;
    /// <summary>MD5 of the file as hex text; also the file's name in the hot-update directory.</summary>
    public string md5 = "";
    /// <summary>File size in KiB.</summary>
    public int size;
    /// <summary>KiB of this file already counted as received by a download queue.</summary>
    public ulong dbytes;
    /// <summary>A <see cref="ResType"/> value.</summary>
    public int rtype;
    /// <summary>Failed download attempts so far.</summary>
    public int retryc;
    /// <summary>Order key of the background download (lower first).</summary>
    public int index;
    /// <summary>File name in the browser build; null when the list line has no seventh field.</summary>
    public string? name;

    /// <summary>Creates an entry from its fields; <see cref="name"/> is the browser file name made from bundle name and digest.</summary>
    public ResInfo(string bundleName, int ver, string md5, int size, int rt, int index)
    {
        this.bundleName = bundleName;
        this.ver = ver;
        this.md5 = md5;
        this.size = size;
        rtype = rt;
        this.index = index;
        name = WebglNameByBundleMd5(bundleName, md5);
    }

    /// <summary>Parses one list line "bundleName|md5|ver|size|rtype|index[|name]"; an empty line or one with fewer than six fields
    /// gives an entry without a bundle name. Throws <see cref="FormatException"/> when a number does not parse.</summary>
    public ResInfo(string info)
    {
        if (string.IsNullOrWhiteSpace(info)) return;
        var fields = info.Split('|');
        if (fields.Length < 6) return;
        bundleName = fields[0];
        md5 = fields[1];
        ver = Number(fields[2], "ver", info);
        size = Number(fields[3], "size", info);
        rtype = Number(fields[4], "rtype", info);
        index = Number(fields[5], "index", info);
        if (fields.Length > 6) name = fields[6];
    }

    /// <summary>The browser build's file name of a bundle: second path part + last part without "_", ".ab" and ".png", then "_" + digest.</summary>
    public static string WebglNameByBundleMd5(string bundleName, string md5)
    {
        var parts = bundleName.Split('/');
        var prefix = parts.Length < 2 ? "" : parts[1];
        var baseName = parts[^1].Replace("_", "");
        if (GlobalVar.BundleSuffix.Length > 0) baseName = baseName.Replace(GlobalVar.BundleSuffix, "");
        baseName = baseName.Replace(".png", "");
        return prefix + baseName + "_" + md5;
    }

    /// <summary>Orders by <see cref="index"/>; every entry sorts after an absent one.</summary>
    public int CompareTo(ResInfo? other) => other == null ? 1 : index.CompareTo(other.index);

    /// <inheritdoc/>
    public override string ToString() => $"{bundleName}|{md5}|{ver}|{size}|{rtype}|{index}";

    private static int Number(string field, string what, string line)
    {
        if (int.TryParse(field.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"resource list: field {what} \"{field.Trim()}\" is not a decimal integer in line \"{line.TrimEnd('\r')}\"");
    }
}
