namespace Engine;

/// <summary>A named set of assets loaded by name; closing it can keep or destroy the assets already taken from it.</summary>
/// <remarks>Opening bundle files from disk arrives with the bundle file format; until then bundles are built from assets in memory.</remarks>
public sealed class AssetBundle
{
    private readonly Dictionary<string, Asset> assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<Asset> handedOut = new();

    /// <summary>Creates an open bundle holding the given assets under their names.</summary>
    public AssetBundle(string name, IEnumerable<Asset> contents)
    {
        Name = name;
        foreach (var a in contents) assets[a.Name] = a;
    }

    /// <summary>The bundle's name (its path relative to the resource root).</summary>
    public string Name { get; }
    /// <summary>True once <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded { get; private set; }
    /// <summary>Names of every asset in the bundle.</summary>
    public IEnumerable<string> AssetNames => assets.Keys;

    /// <summary>True when the bundle holds an asset of that name (case-insensitive).</summary>
    public bool Contains(string assetName) => !IsUnloaded && assets.ContainsKey(assetName);

    /// <summary>The asset of that name and type, or null when absent, of another type, or after unloading.</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset
    {
        if (IsUnloaded || !assets.TryGetValue(assetName, out var a) || a is not T t || t.IsDestroyed) return null;
        handedOut.Add(t);
        return t;
    }

    /// <summary>Every asset of type T in the bundle.</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        if (IsUnloaded) return [];
        var list = assets.Values.OfType<T>().Where(a => !a.IsDestroyed).ToArray();
        foreach (var a in list) handedOut.Add(a);
        return list;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets already taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects) foreach (var a in handedOut) a.Destroy();
        handedOut.Clear();
        assets.Clear();
    }

    /// <inheritdoc/>
    public override string ToString() => $"AssetBundle({Name})";
}
