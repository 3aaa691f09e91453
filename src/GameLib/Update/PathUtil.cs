using Engine;

namespace GameLib;

/// <summary>Turns resource names into locations: the packaged directory, the hot-update directory and the content server.</summary>
/// <remarks>The names scripts use; each member reads the current run's <see cref="ResourcePaths"/>.</remarks>
public static class PathUtil
{
    private static ResourcePaths P => HostRun.Current.Paths;

    /// <summary>Base location of the packaged data in the browser build.</summary>
    public static string WebGLDefaultPath { get => P.WebGLDefaultPath; set => P.WebGLDefaultPath = value; }

    /// <summary>The packaged (read-only) directory.</summary>
    public static string RootPackPath => P.RootPackPath;

    /// <summary>The writable hot-update directory.</summary>
    public static string RootHotfixPath => P.RootHotfixPath;

    /// <summary>Location of a packaged file.</summary>
    public static string PackPath(string bundleName) => P.PackPath(bundleName);

    /// <summary>Location of a file in the hot-update directory.</summary>
    public static string HotfixPath(string bundleName) => P.HotfixPath(bundleName);

    /// <summary>Location of a loose script file in the hot-update directory.</summary>
    public static string LuaPath(string name) => RootHotfixPath + "/src/" + name;

    /// <summary>Location of a customer-service image in the hot-update directory.</summary>
    public static string KeFuPath(string name) => RootHotfixPath + "/kefu/" + name;

    /// <summary>Location of a packaged video.</summary>
    public static string VideoPath(string fileName) => RootPackPath + "/res/videos/" + fileName + ".mp4";

    /// <summary>Location of a video in the hot-update directory.</summary>
    public static string VideoHotfixPath(string fileName) => RootHotfixPath + "/res/videos/" + fileName + ".mp4";

    /// <summary>URL of a file of a resource version on the content server (in the browser build, a packaged file with the version in its name).</summary>
    public static string RemoteUrl(int version, string fn) => P.RemoteUrl(version, fn);

    /// <summary>The packaged directory as it is for a given platform folder name.</summary>
    internal static string RootPackPathFor(string platformFolder) => P.RootPackPathFor(platformFolder);
}
