using System.Globalization;
using Engine;

namespace GameLib;

/// <summary>Turns resource names into locations: the packaged directory, the hot-update directory and the content server.</summary>
/// <remarks>The layout follows the platform the engine reports; <see cref="GlobalVar"/> supplies the folder names on every call.</remarks>
public static class PathUtil
{
    /// <summary>Base location of the packaged data in the browser build.</summary>
    public static string WebGLDefaultPath = Application.DataPath;

    /// <summary>The packaged (read-only) directory.</summary>
    public static string RootPackPath => RootPackPathFor(GlobalVar.GamePlatform);

    /// <summary>The writable hot-update directory.</summary>
    public static string RootHotfixPath => Application.Platform switch
    {
        RuntimePlatform.Desktop => RootPackPath,
        RuntimePlatform.Editor => GlobalVar.isMobile
            ? Path.GetFullPath(Path.Combine(Application.EditorDataPath, "../" + GlobalVar.GameName + "AB/", "android"))
            : RootPackPath,
        RuntimePlatform.WebGL => WebGLDefaultPath,
        _ => Path.Combine(Application.PersistentDataPath, GlobalVar.GamePlatform),
    };

    /// <summary>Location of a packaged file.</summary>
    public static string PackPath(string bundleName) => Application.Platform == RuntimePlatform.WebGL
        ? WebGLDefaultPath + "/" + DownloadController.Instance.CheckFileName(bundleName)
        : RootPackPath + "/" + bundleName;

    /// <summary>Location of a file in the hot-update directory.</summary>
    public static string HotfixPath(string bundleName) => Application.Platform == RuntimePlatform.WebGL
        ? PackPath(bundleName)
        : RootHotfixPath + "/" + bundleName;

    /// <summary>Location of a loose script file in the hot-update directory.</summary>
    public static string LuaPath(string name) => RootHotfixPath + "/src/" + name;

    /// <summary>Location of a customer-service image in the hot-update directory.</summary>
    public static string KeFuPath(string name) => RootHotfixPath + "/kefu/" + name;

    /// <summary>Location of a packaged video.</summary>
    public static string VideoPath(string fileName) => RootPackPath + "/res/videos/" + fileName + ".mp4";

    /// <summary>Location of a video in the hot-update directory.</summary>
    public static string VideoHotfixPath(string fileName) => RootHotfixPath + "/res/videos/" + fileName + ".mp4";

    /// <summary>URL of a file of a resource version on the content server (in the browser build, a packaged file with the version in its name).</summary>
    public static string RemoteUrl(int version, string fn)
    {
        var v = version.ToString(CultureInfo.InvariantCulture);
        if (Application.Platform == RuntimePlatform.WebGL)
            return WebGLDefaultPath + "/" + fn.Replace(".", v + ".");
        return Path.Combine(GlobalVar.CDNUrl, GlobalVar.GamePlatform, "v" + v, fn);
    }

    /// <summary>The packaged directory as it is for a given platform folder name.</summary>
    internal static string RootPackPathFor(string platformFolder) => Application.Platform switch
    {
        RuntimePlatform.Desktop => Path.GetFullPath(Path.Combine(Application.WorkingDirectory, GlobalVar.Window)),
        RuntimePlatform.Editor => Path.GetFullPath(Path.Combine(Application.EditorDataPath,
            "../GameProj/" + GlobalVar.GameName + "Win/" + GlobalVar.GameName + "_Win")),
        RuntimePlatform.WebGL => WebGLDefaultPath,
        _ => Path.Combine(Application.DataPath, platformFolder),
    };

    /// <summary>Restores the browser base location to the engine's packaged data folder.</summary>
    internal static void ResetWebGLDefaultPath() => WebGLDefaultPath = Application.DataPath;
}
