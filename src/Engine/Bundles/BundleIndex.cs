// The index at the front of a bundle file: the bundle's name and one entry per asset (name, kind, where its
// bytes lie, kind-specific settings). See docs/formats/asset-bundle.md.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>One asset of a bundle file as its index lists it.</summary>
public sealed class BundleEntry
{
    /// <summary>Asset name (file name without extension, case kept).</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Asset kind ("texture", "text", "font", "audio", "material", "shader", "template", "manifest", ...).</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    /// <summary>Offset of the asset's bytes from the start of the data area.</summary>
    [JsonPropertyName("offset")] public long Offset { get; set; }
    /// <summary>Length of the asset's bytes.</summary>
    [JsonPropertyName("length")] public long Length { get; set; }
    /// <summary>Kind-specific settings (for a texture: filtering and its sprite), or null.</summary>
    [JsonPropertyName("meta")] public JsonElement? Meta { get; set; }
}

/// <summary>The index of a bundle file.</summary>
internal sealed class BundleIndex
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<BundleEntry> Assets { get; set; } = new();
}

/// <summary>The container's fixed layout: magic, index length, index, data area.</summary>
internal static class BundleFileLayout
{
    public static ReadOnlySpan<byte> Magic => "GHB1"u8;
    public const int HeaderSize = 8;
    public const int MaxIndexBytes = 64 << 20;
    public static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}
