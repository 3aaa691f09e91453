// Loads plain PNG files that are shipped and hot-updated outside bundles (their bundle name is the file's
// relative path): resolved through the download controller on phones, copied out of the package when needed.
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Net;

namespace GameLib;

/// <summary>Turns a PNG file of the resource lists into a readable texture.</summary>
public sealed class PngLoader
{
    /// <summary>The current run's PngLoader (made by the host object on first use).</summary>
    public static PngLoader Instance => HostRun.Current.PngLoader;

    private readonly DownloadController controller;
    private readonly RoutineRunner routines;

    /// <summary>Creates the loader of a run: files resolve through <paramref name="controller"/>, loads run on <paramref name="routines"/>.</summary>
    internal PngLoader(DownloadController controller, RoutineRunner routines)
    {
        this.controller = controller;
        this.routines = routines;
    }

    /// <summary>Starts <see cref="Load"/> as a routine of its own; <paramref name="callback"/> gets the texture (owned by the caller) or null.</summary>
    public void LoadPng(string bundleName, Action<Texture2D?>? callback) => routines.Start(Load(bundleName, callback));

    /// <summary>Routine: resolves, copies out if needed, and decodes the PNG <paramref name="bundleName"/>.</summary>
    public IEnumerator Load(string bundleName, Action<Texture2D?>? callback)
    {
        string fileName = bundleName;
        bool listed = false;
        if (GlobalVar.isAndroidOrIOS)
            yield return controller.CheckOnline(bundleName, name => { fileName = name; listed = true; });
        string path = PathUtil.HotfixPath(fileName);
        Texture2D? texture = null;
        if (File.Exists(path))
        {
            using var read = WebRequest.GetTexture(path).Send();
            yield return read;
            if (read.Result == WebRequestResult.Success) texture = read.Texture;
        }
        else if (!listed)
        {
            using var copy = WebRequest.Get(PathUtil.PackPath(bundleName));
            copy.DownloadPath = path;
            copy.Send();
            yield return copy;
            if (copy.Result is not (WebRequestResult.ProtocolError or WebRequestResult.ConnectionError))
            {
                using var read = WebRequest.GetTexture(path).Send();
                yield return read;
                if (read.Result == WebRequestResult.Success) texture = read.Texture;
            }
            else Engine.Log.Info("====> 缺少png资源文件1：" + path);
        }
        else Engine.Log.Info("====> 缺少png资源文件2：" + path);
        try { callback?.Invoke(texture); }
        catch (Exception e) { Engine.Log.Exception(e); }
    }
}
