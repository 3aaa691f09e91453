using System.Globalization;
using Engine;

namespace GameLib;

/// <summary>One run's resource locations: the packaged directory, the hot-update directory and the content server, following the
/// platform the engine reports and the folder names of the run's settings; scripts reach it as <see cref="PathUtil"/>.</summary>
public sealed class ResourcePaths
{
    private readonly Func<HostSettings> settings;
    private readonly Func<string, string> browserFileName;

    /// <summary>Creates the layout over the run's settings; <paramref name="browserFileName"/> gives a bundle's file name in the browser build.</summary>
    public ResourcePaths(Func<HostSettings> settings, Func<string, string> browserFileName)
    {
        this.settings = settings;
        this.browserFileName = browserFileName;
    }

    /// <summary>Base location of the packaged data in the browser build.</summary>
    public string WebGLDefaultPath { get; set; } = Application.DataPath;

    private HostSettings S => settings();
    private bool IsMobile => S.GamePlatform == S.Android || S.GamePlatform == S.IOS || S.GamePlatform == S.WebGL;

    /// <summary>The packaged (read-only) directory.</summary>
    public string RootPackPath => RootPackPathFor(S.GamePlatform);

    /// <summary>The writable hot-update directory.</summary>
    public string RootHotfixPath => Application.Platform switch
    {
        RuntimePlatform.Desktop => RootPackPath,
        RuntimePlatform.Editor => IsMobile
            ? Path.GetFullPath(Path.Combine(Application.EditorDataPath, "../" + S.GameName + "AB/", "android"))
            : RootPackPath,
        RuntimePlatform.WebGL => WebGLDefaultPath,
        _ => Path.Combine(Application.PersistentDataPath, S.GamePlatform),
    };

    /// <summary>Where deploy.json is looked for: the packaged folder of the running platform.</summary>
    public string DeployFilePath => Path.Combine(RootPackPathFor(PlatformNameFor(Application.Platform) ?? S.GamePlatform), DeployConfig.FileName);

    /// <summary>Location of a packaged file.</summary>
    public string PackPath(string bundleName) => Application.Platform == RuntimePlatform.WebGL
        ? WebGLDefaultPath + "/" + browserFileName(bundleName)
        : RootPackPath + "/" + bundleName;

    /// <summary>Location of a file in the hot-update directory.</summary>
    public string HotfixPath(string bundleName) => Application.Platform == RuntimePlatform.WebGL
        ? PackPath(bundleName)
        : RootHotfixPath + "/" + bundleName;

    /// <summary>URL of a file of a resource version on the content server (in the browser build, a packaged file with the version in its name).</summary>
    public string RemoteUrl(int version, string fn)
    {
        var v = version.ToString(CultureInfo.InvariantCulture);
        if (Application.Platform == RuntimePlatform.WebGL)
            return WebGLDefaultPath + "/" + fn.Replace(".", v + ".");
        return Path.Combine(S.CDNUrl, S.GamePlatform, "v" + v, fn);
    }

    /// <summary>The platform folder name that launch step 0 selects for the running platform, or null when it keeps the settings' one.</summary>
    public string? PlatformNameFor(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => S.Android,
        RuntimePlatform.IOS => S.IOS,
        RuntimePlatform.WebGL => S.WebGL,
        _ => null,
    };

    /// <summary>The packaged directory as it is for a given platform folder name.</summary>
    public string RootPackPathFor(string platformFolder) => Application.Platform switch
    {
        RuntimePlatform.Desktop => Path.GetFullPath(Path.Combine(Application.WorkingDirectory, S.Window)),
        RuntimePlatform.Editor => Path.GetFullPath(Path.Combine(Application.EditorDataPath,
            "../GameProj/" + S.GameName + "Win/" + S.GameName + "_Win")),
        RuntimePlatform.WebGL => WebGLDefaultPath,
        _ => Path.Combine(Application.DataPath, platformFolder),
    };
}
