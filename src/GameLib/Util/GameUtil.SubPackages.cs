using Engine;

namespace GameLib;

public static partial class GameUtil
{
    /// <summary>File name of the sub-package list in the hot-update directory.</summary>
    public const string SubPackageListFile = "fenbao.txt";

    /// <summary>In-memory copy of the sub-package list: every bundle name recorded, in order.</summary>
    public static Dictionary<string, int> motherList => HostRun.Current.Util.MotherList;

    /// <summary>Records a bundle in the sub-package list (only in the editor): loads the list file once, adds the bundle, rewrites the file.</summary>
    public static void CreateMotherTxt(string bn)
    {
        if (!Application.IsEditor) return;
        if (bn is "window" or "Game_Win") return;
        var path = PathUtil.HotfixPath(SubPackageListFile);
        if (motherList.Count == 0 && File.Exists(path))
            foreach (var line in File.ReadAllLines(path)) motherList.TryAdd(line, 1);
        if (!motherList.ContainsKey(bn) && !motherList.ContainsKey("#" + bn)) motherList.Add(bn, 1);
        AtomicFile.WriteAllText(path, string.Concat(motherList.Keys.Select(k => k + Environment.NewLine)));
    }
}
