// Skeletons as bundle assets of the kind "skeleton": the entry holds the skeleton's JSON; its sheet is a
// texture asset named by the entry's meta "sheet" (a reference: "name" in the same bundle or "bundle:name"),
// or else by the sheet image's file name without extension. The JSON is read and checked when the entry
// is decoded (any thread); the texture is attached when the asset is made (main thread).
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace Skeletal;

/// <summary>Lets asset bundles hold skeletons (asset kind "skeleton").</summary>
public static class SkeletonAssets
{
    /// <summary>The asset kind name.</summary>
    public const string Kind = "skeleton";

    /// <summary>Registers the "skeleton" asset kind with the bundle layer (call once at start-up; calling again is harmless).</summary>
    public static void Register() => AssetKinds.Register(Kind, new SkeletonDecoder());

    /// <summary>The sheet texture reference of an entry: its meta "sheet", or the image file name without extension.</summary>
    public static string SheetReference(SkeletonDefinition data, JsonElement? meta) =>
        meta is { ValueKind: JsonValueKind.Object } m && m.TryGetProperty("sheet", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } r
            ? r
            : Path.GetFileNameWithoutExtension(data.Sheet.ImageFile);

    private sealed class SkeletonDecoder : IAssetDecoder
    {

        public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
        {
            try
            {
                var data = SkeletonReader.Read(new UTF8Encoding(false, true).GetString(bytes), null);
                error = null;
                return data;
            }
            catch (Exception e) when (e is SkeletonFormatException or DecoderFallbackException)
            {
                error = e is SkeletonFormatException ? e.Message : "not UTF-8 text";
                return null;
            }
        }

        public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
        {
            var data = (SkeletonDefinition)decoded;
            var reference = SheetReference(data, entry.Meta);
            var texture = bundle.Resolve<Texture2D>(reference);
            if (texture == null)
            {
                error = $"its sheet texture '{reference}' is not in an open bundle";
                return null;
            }
            error = null;
            data.Name = entry.Name;
            data.Sheet.Texture = texture;
            return [data];
        }
    }
}
