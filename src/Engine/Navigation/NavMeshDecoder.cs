// Bundle decoder of the "navmesh" asset kind (JSON; docs/formats/navmesh.md). Parsing and linking the
// polygons touch no engine state, so they run on the loading thread.
using Engine.Assets;
using Engine.Bundles;

namespace Engine.Navigation;

/// <summary>Navigation-mesh data (JSON).</summary>
internal sealed class NavMeshDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        try { error = null; return NavMeshData.FromJson(bytes); }
        catch (FormatException e) { error = e.Message; return null; }
    }

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        var data = (NavMeshData)decoded;
        data.Name = entry.Name;
        return [data];
    }
}
