using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace GameLib;

/// <summary>Finds the bytes of a required script: the hot-update "src" folder, then (in the editor) the packaged sources, then the script bundle.</summary>
public sealed class LuaLoader
{
    /// <summary>The script bundle, or null when it was not loaded (desktop and editor) or failed to load.</summary>
    public AssetBundle? bundle;

    /// <summary>Routine: asks the bundle loader for the script bundle and keeps what it delivers.</summary>
    public IEnumerator LoadLuaBundle()
    {
        yield return BundleLoader.Instance.OnLoadBundle(GlobalVar.LuaBundleName, (_, ab) => bundle = ab);
    }

    /// <summary>The bytes of the module <paramref name="fileName"/> (a require name such as "game.ui.login"), or null; may rewrite the name used for the chunk.</summary>
    public byte[]? GetLuaBytes(ref string fileName)
    {
        var candidate = fileName.Replace('.', '/') + ".lua";
        var hotfix = PathUtil.LuaPath(candidate);
        if (File.Exists(hotfix))
        {
            fileName = candidate;
            return File.ReadAllBytes(hotfix);
        }
        if (Application.IsEditor)
        {
            var packaged = PathUtil.PackPath("src/" + candidate);
            if (File.Exists(packaged)) return File.ReadAllBytes(packaged);
        }
        if (bundle == null) return null;
        fileName = BundleAssetName(fileName);
        return bundle.LoadAsset<TextAsset>(fileName)?.Bytes;
    }

    /// <summary>The asset name a module has in the script bundle: "game.ui.login" is "game_ui_login.lua.bytes", "main" is "main.lua.bytes".</summary>
    public static string BundleAssetName(string moduleName)
    {
        var name = moduleName.LastIndexOf('.') > 0 ? moduleName.Replace('.', '_') : moduleName;
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        return name + ".bytes";
    }
}
