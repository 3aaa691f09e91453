using Engine;
using Engine.Assets;

namespace GameLib;

/// <summary>Load priority: <see cref="First"/> starts at once, <see cref="Second"/> waits for a free loading slot.</summary>
public enum AssetPriority
{
    /// <summary>Starts at once (UI package data).</summary>
    First = 1,
    /// <summary>Bounded by <see cref="AssetLoader.MaxLoadingCount"/> (scene objects, scenes).</summary>
    Second = 2,
}

/// <summary>Callback of an asset request: the loaded object, or null.</summary>
public delegate void AssetLoadComplete(Asset? uobj);

/// <summary>One pending request of a bundle's pass.</summary>
public sealed class LoadRequest
{
    /// <summary>Creates a request.</summary>
    public LoadRequest(string assetName, AssetLoadComplete? callback) { this.assetName = assetName; this.callback = callback; }
    /// <summary>Asset name; empty for the first object of the whole bundle.</summary>
    public string assetName;
    /// <summary>Who gets the result.</summary>
    public AssetLoadComplete? callback;
}

/// <summary>A cached asset with its reference count.</summary>
public sealed class AssetInfo
{
    /// <summary>Creates a cache entry with one reference.</summary>
    public AssetInfo(Asset uobj) { this.uobj = uobj; }
    /// <summary>Reference count.</summary>
    public int refc = 1;
    /// <summary>The loaded object.</summary>
    public Asset uobj;
}
