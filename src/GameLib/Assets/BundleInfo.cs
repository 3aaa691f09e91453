using Engine;
using Engine.Bundles;

namespace GameLib;

/// <summary>Callback of a bundle request: the bundle, or null when it or a dependency failed.</summary>
public delegate void BundleLoadComplete(AssetBundle? ab);

/// <summary>One bundle known to the bundle loader: who waits for it, what it still waits for, its count and its bundle.</summary>
public sealed class BundleInfo
{
    /// <summary>Bundle name.</summary>
    public string bundleName = "";
    /// <summary>Who waits for this bundle: "RootBundle" for direct callers, else the names of bundles that need it.</summary>
    public List<string> pBundles = new();
    /// <summary>Dependencies not yet loaded.</summary>
    public List<string> cBundles = new();
    /// <summary>Reference count.</summary>
    public int refc;
    /// <summary>The open bundle; null while loading or when opening failed.</summary>
    public AssetBundle? ab;
    /// <summary>False once any dependency failed to open.</summary>
    public bool depSuc = true;
    /// <summary>Callers waiting for this bundle with its dependencies, called in the order added.</summary>
    public BundleLoadComplete? callback;
    /// <summary>Load state.</summary>
    public BundleLoadState state = BundleLoadState.Empty;
}
