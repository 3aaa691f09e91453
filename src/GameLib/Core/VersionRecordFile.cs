using System.Globalization;
using Engine;

namespace GameLib;

/// <summary>The version record file in the hot-update directory: the locally recorded resource version as one decimal line.</summary>
public static class VersionRecordFile
{
    /// <summary>Version assumed when no record file exists.</summary>
    public const int MissingVersion = 101;

    /// <summary>Full path of the record file.</summary>
    public static string FilePath => PathUtil.HotfixPath(GlobalVar.RecordVerFile);

    /// <summary>The recorded version: 101 when the file is missing, 0 when it cannot be read or does not hold a decimal integer.</summary>
    public static int Read(string path)
    {
        if (!File.Exists(path)) return MissingVersion;
        try
        {
            var text = File.ReadAllText(path);
            return int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"{path}: version record unreadable ({e.Message})");
            return 0;
        }
    }

    /// <summary>Writes a version and one line terminator (a line feed on phones and in the browser), UTF-8 without byte-order mark, replacing the file atomically.</summary>
    public static void Write(string path, int version)
    {
        var terminator = GlobalVar.isMobile ? "\n" : Environment.NewLine;
        AtomicFile.WriteAllText(path, version.ToString(CultureInfo.InvariantCulture) + terminator);
    }
}
