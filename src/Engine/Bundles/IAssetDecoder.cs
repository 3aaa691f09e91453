using Engine.Animation;
using Engine.Assets;
using Engine.Navigation;
using Engine.Render;

namespace Engine.Bundles;

/// <summary>Turns the bytes of one bundle entry into assets, in two steps: parsing on any thread, then making the assets on the main thread.</summary>
public interface IAssetDecoder
{
    /// <summary>Parses the entry's bytes (any thread); null with an error text when they are not valid for the kind.</summary>
    object? Decode(byte[] bytes, BundleEntry entry, out string? error);

    /// <summary>Makes the assets from what <see cref="Decode"/> returned (main thread; references to other assets resolve through <paramref name="bundle"/>); the first is the entry's main asset.</summary>
    Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error);
}

/// <summary>The asset kinds bundles can hold, each with its decoder; other layers add theirs (for example skeleton data).</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, IAssetDecoder> decoders = new(StringComparer.Ordinal)
    {
        ["texture"] = new TextureDecoder(),
        ["text"] = new TextDecoder(),
        ["font"] = new FontDecoder(),
        ["audio"] = new AudioDecoder(),
        ["material"] = new MaterialDecoder(),
        ["template"] = new TemplateDecoder(),
        ["manifest"] = new ManifestDecoder(),
        ["mesh"] = new MeshDecoder(),
        ["clip"] = new ClipDecoder(),
        ["controller"] = new ControllerDecoder(),
        ["navmesh"] = new NavMeshDecoder(),
    };

    /// <summary>Adds or replaces the decoder of a kind.</summary>
    public static void Register(string kind, IAssetDecoder decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(decoder);
        lock (decoders) decoders[kind] = decoder;
    }

    /// <summary>True when bundles can hold assets of that kind.</summary>
    public static bool IsKnown(string kind) { lock (decoders) return decoders.ContainsKey(kind); }

    /// <summary>The decoder of a kind, or null.</summary>
    public static IAssetDecoder? Find(string kind) { lock (decoders) return decoders.GetValueOrDefault(kind); }
}
