using System.Globalization;

namespace GameLib;

public sealed partial class GameMgr
{
    /// <summary>Version bookkeeping before the update: reads the record file and picks the target resource version and local list name.</summary>
    internal void SetCurUpdateVersion()
    {
        GlobalVar.LocalVersion = VersionRecordFile.Read(VersionRecordFile.FilePath);
        if (GlobalVar.UpdateVersion != 0)
        {
            GlobalVar.ResVersion = GlobalVar.UpdateVersion;
            GlobalVar.UpdateVersion = 0;
        }
        else if (GlobalVar.LocalVersion > GlobalVar.ResVersion)
        {
            GlobalVar.ResVersion = Math.Max(GlobalVar.NextVersion, GlobalVar.LocalVersion);
        }
        GlobalVar.Md5FileName = string.Format(CultureInfo.InvariantCulture, "md5_{0}.txt", GlobalVar.ResVersion);
        LogHelper.Log(string.Format(CultureInfo.InvariantCulture, "需要更新的版本：{0}， 本地当前的md5文件：{1}", GlobalVar.ResVersion, GlobalVar.Md5FileName));
    }

    /// <summary>Writes the local resource version to the version record file.</summary>
    internal void SetLocalVersion() => VersionRecordFile.Write(VersionRecordFile.FilePath, GlobalVar.LocalVersion);
}
