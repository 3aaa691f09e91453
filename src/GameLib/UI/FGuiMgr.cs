// Makes UI libraries available to the toolkit: from resource bundles through the asset loader on phones and in the
// browser build (tracking each library's bundles so it can be removed with them), or from plain files of the packaged
// directory on the desktop. Also installs the UI fonts and the toolkit settings, and creates UI objects asynchronously.
using System.Collections;
using System.Text;
using Engine;
using Engine.Assets;
using UIKit;

namespace GameLib;

/// <summary>The UI package manager over the UI toolkit.</summary>
public sealed class FGuiMgr
{
    /// <summary>The current run's FGuiMgr (made by the host object on first use).</summary>
    public static FGuiMgr Instance => HostRun.Current.Gui;

    /// <summary>Family name of the built-in font.</summary>
    public const string BuiltInFamily = "afont";
    /// <summary>Family name of the font from the font bundle.</summary>
    public const string BundleFamily = "Alimama FangYuanTi VF";
    /// <summary>Built-in resource path of the built-in font.</summary>
    public const string BuiltInFontPath = "Font/alimamafy";

    /// <summary>A library loaded from bundles: its resource names, the bundles loaded for the current load, and its pending completion.</summary>
    public sealed class UIPackInfo
    {
        /// <summary>The library name.</summary>
        public string pName = "";
        /// <summary>External resources as the toolkit names them ("res/ui/" + library + "_" + file stem).</summary>
        public List<string> resList = new();
        /// <summary>Bundle names (with ".ab") whose load completed for the current load.</summary>
        public List<string> loadedList = new();
        /// <summary>Pending completion: 0 loaded, -1 failed; called at most once per load.</summary>
        public Action<int>? callback;
    }

    /// <summary>Libraries loaded from bundles, by name.</summary>
    public readonly Dictionary<string, UIPackInfo> loadInfo = new();
    /// <summary>The font from the font bundle, once loaded.</summary>
    public Font? zihun;

    /// <summary>Installs the built-in font ("afont", the default family) and the content scale for the design resolution.</summary>
    public void Init()
    {
        // "Font/alimamafy" is the engine's built-in Latin and CJK font unless the player ships a font file under that path.
        var font = Resources.LoadBytes(BuiltInFontPath) is { } bytes ? Font.FromBytes(bytes, "alimamafy") ?? Font.Default : Font.Default;
        UiFonts.Register(BuiltInFamily, font);
        UiFonts.DefaultFamily = BuiltInFamily;
        if (GlobalVar.DesignResolutionW > 0 && GlobalVar.DesignResolutionH > 0)
            ScreenRoot.Instance.SetContentScale(GlobalVar.DesignResolutionW, GlobalVar.DesignResolutionH);
    }

    /// <summary>Routine: loads the font bundle and makes its first font the default family.</summary>
    public IEnumerator LoadFont()
    {
        if (zihun != null) yield break;
        yield return BundleLoader.Instance.OnLoadBundle(GlobalVar.FontBundleName, (_, ab) =>
        {
            if (ab == null)
            {
                LogHelper.Log("字体加载失败！", LogColor.Red);
                return;
            }
            var fonts = ab.LoadAllAssets<Font>();
            if (fonts.Length == 0) return;
            zihun = fonts[0];
            UiFonts.Register(BundleFamily, zihun);
            UiFonts.DefaultFamily = BundleFamily;
            LogHelper.Log("字体加载成功！", LogColor.Green);
        });
    }

    /// <summary>Makes a library available (bundles on phones and in the browser build, files otherwise); <paramref name="callback"/> gets 0 or -1.</summary>
    public void LoadFGuiAsset(string packName, Action<int>? callback)
    {
        if (GlobalVar.isMobile) LoadFGuiBundle(packName, callback);
        else LoadFGuiNative(packName, callback);
    }

    /// <summary>The bundle mode of <see cref="LoadFGuiAsset"/>.</summary>
    internal void LoadFGuiBundle(string packName, Action<int>? callback)
    {
        if (loadInfo.TryGetValue(packName, out var info))
        {
            info.callback = callback;
            info.resList.Clear();
            info.loadedList.Clear();
            LoadResources(info);
            return;
        }
        info = new UIPackInfo { pName = packName, callback = callback };
        loadInfo[packName] = info;
        AssetLoader.Instance.CreateUObject("res/ui/" + packName + "_fui.ab", "", obj =>
        {
            if (obj is not TextAsset text)
            {
                OnLoadFailed(info);
                return;
            }
            try { UiLibrary.Add(text.Bytes, "res/ui/" + packName, OnLoadResource); }
            catch (LibraryFormatException e)
            {
                LogHelper.LogError("UI description of " + packName + " cannot be read: " + e.Message);
                OnLoadFailed(info);
                return;
            }
            LoadResources(info);
        }, AssetPriority.First, true);
    }

    private void LoadResources(UIPackInfo info)
    {
        var lib = UiLibrary.Find(info.pName);
        if (lib == null)
        {
            LogHelper.Log(" null => " + info.pName);
            OnLoadFailed(info);
            return;
        }
        foreach (var e in lib.Entries)
        {
            if (e.FileName == null || e.Kind is not (EntryKind.Sound or EntryKind.Atlas or EntryKind.Misc)) continue;
            info.resList.Add("res/ui/" + info.pName + "_" + Path.ChangeExtension(e.FileName, null));
        }
        if (info.resList.Count == 0)
        {
            Complete(info, 0);
            return;
        }
        foreach (var stem in info.resList.ToArray())
        {
            string bundle = stem + ".ab";
            AssetLoader.Instance.CreateUObject(bundle, "", obj =>
            {
                if (obj == null)
                {
                    OnLoadFailed(info);
                    return;
                }
                if (!info.loadedList.Contains(bundle)) info.loadedList.Add(bundle);
                if (info.loadedList.Count == info.resList.Count)
                {
                    lib.RefetchResources();
                    Complete(info, 0);
                }
            }, AssetPriority.First, true);
        }
    }

    private static void Complete(UIPackInfo info, int code)
    {
        var cb = info.callback;
        info.callback = null;
        cb?.Invoke(code);
    }

    private void OnLoadFailed(UIPackInfo info)
    {
        Complete(info, -1);
        loadInfo.Remove(info.pName);
        LogHelper.Log("UI 加载失败：" + info.pName, LogColor.Red);
    }

    private static object? OnLoadResource(string name, string extension, Type type, out DestroyPolicy policy)
    {
        policy = DestroyPolicy.Keep;
        // The asset loader keys bundles by their lower-case names.
        return AssetLoader.Instance.GetAsset((name + ".ab").ToLowerInvariant(), "")?.uobj;
    }

    /// <summary>Makes a library available from the packaged directory's files; calls back 0 at once (a description that cannot be read
    /// is an error to the caller, and the callback is not called).</summary>
    public void LoadFGuiNative(string packName, Action<int>? callback)
    {
        if (UiLibrary.Find(packName) == null)
        {
            GameUtil.CreateMotherTxt("res/ui/" + packName + "_fui.ab");
            var bytes = FileUtil.LoadFileBytes(PathUtil.PackPath("res/ui/" + packName + "_fui.bytes"))
                ?? throw new FileNotFoundException("UI description of " + packName + " cannot be read", "res/ui/" + packName + "_fui.bytes");
            UiLibrary.Add(bytes, "", (string name, string ext, Type type, out DestroyPolicy policy) => NativeResource(packName, name, ext, out policy));
        }
        callback?.Invoke(0);
    }

    private static object? NativeResource(string packName, string name, string extension, out DestroyPolicy policy)
    {
        policy = DestroyPolicy.Destroy;
        switch (extension)
        {
            case ".bytes":
                GameUtil.CreateMotherTxt("res/ui/" + name + ".ab");
                var bytes = FileUtil.LoadFileBytes(PathUtil.PackPath("res/ui/" + name + ".bytes"))
                    ?? throw new IOException("UI resource res/ui/" + name + ".bytes cannot be read");
                return new TextAsset(name, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes)));
            case ".png":
                if (name.Contains("!a", StringComparison.Ordinal)) return null;
                GameUtil.CreateMotherTxt("res/ui/" + packName + "_" + name + ".ab");
                return FileUtil.LoadTexture2D(PathUtil.PackPath("res/ui/" + packName + "_" + name + ".png"));
            case ".wav":
                var path = PathUtil.PackPath("res/ui/" + packName + "_" + name + ".wav");
                try { return WavUtil.ToAudioClip(path); }
                catch (Exception e) when (e is ArgumentOutOfRangeException or NotSupportedException)
                {
                    throw new InvalidDataException(e.Message, e);
                }
            default:
                return null;
        }
    }

    /// <summary>Loads the library, then creates <paramref name="resName"/> from it in a later frame; <paramref name="callback"/> gets the object, or null when the load failed.</summary>
    public void CreateObjectAsync(string packName, string resName, Action<Widget?> callback)
    {
        LoadFGuiAsset(packName, code =>
        {
            if (code == 0) UiLibrary.CreateObjectAsync(packName, resName, callback);
            else callback(null);
        });
    }

    /// <summary>Unloads a library loaded from bundles, destroying its bundles' assets regardless of counts.</summary>
    public void RemovePack(string pname)
    {
        if (!loadInfo.TryGetValue(pname, out var info)) return;
        AssetLoader.Instance.DestroyAsset(("res/ui/" + info.pName + "_fui.ab").ToLowerInvariant(), "", true);
        foreach (var stem in info.resList) AssetLoader.Instance.DestroyAsset((stem + ".ab").ToLowerInvariant(), "", true);
        UiLibrary.Remove(pname);
        loadInfo.Remove(pname);
    }

    /// <summary>Removes every UI library except "launch".</summary>
    public void Dispose()
    {
        loadInfo.Clear();
        foreach (var name in UiLibrary.LoadedNames.Where(n => n != LaunchViewMgr.LibraryName).ToArray()) UiLibrary.Remove(name);
        LogHelper.Log("===> FGuiMgr Dispose :[只清理UI包，资源由AssetLoader清理]", LogColor.Green);
    }
}
