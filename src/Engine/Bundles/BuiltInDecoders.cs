// Decoders of the engine's own asset kinds.
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>PNG or JPEG image; meta: "filter" ("point" or "bilinear") and an optional "sprite" (rect, pivot, ppu).</summary>
internal sealed class TextureDecoder : IAssetDecoder
{
    /// <summary>
    /// AssetLoadRequest does its decoding inside Task.Run, so this step stops at raw pixels and
    /// leaves creating the Texture2D to Finish. A null image always comes with an error text.
    /// </summary>
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        var img = ImageCodec.Decode(bytes);
        error = img == null ? "not a PNG or JPEG image" : null;
        return img;
    }

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        // Unboxing needs the exact tuple type that ImageCodec.Decode yields. The compiler can't
        // check this through object, so changing an element type there fails only at run time,
        // with an InvalidCastException.
        var (w, h, rgba) = ((int, int, byte[]))decoded;
        var tex = new Texture2D(w, h) { Name = entry.Name };
        tex.SetData(w, h, rgba);
        if (entry.Meta is not { ValueKind: JsonValueKind.Object } meta) return [tex];
        // The comparison is exact and case-sensitive: "point" turns bilinear filtering off, while
        // "Point" or a JSON null turns it on. Without the property, the texture keeps its own
        // default.
        if (meta.TryGetProperty("filter", out var f)) tex.Bilinear = f.GetString() != "point";
        if (!meta.TryGetProperty("sprite", out var s) || s.ValueKind != JsonValueKind.Object) return [tex];
        // Each sprite setting falls back on its own: the whole image, a centred pivot and 100
        // pixels per unit. An empty "sprite" object therefore still yields a full-size sprite.
        var rect = s.TryGetProperty("rect", out var r) ? JsonValues.ToRect(r) : new Rect(0, 0, w, h);
        var pivot = s.TryGetProperty("pivot", out var p) ? JsonValues.ToVector2(p) : new Vector2(0.5f, 0.5f);
        float ppu = s.TryGetProperty("ppu", out var u) ? u.GetSingle() : 100f;
        // The rectangle may touch the image's edge but not cross it: in an image 64 wide, X 48
        // with width 16 ends at 64 and passes, while width 17 ends at 65 and fails. Writing !(ppu
        // > 0) rather than ppu <= 0 also rejects NaN. A failure drops the whole entry, including
        // the texture already built.
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > w || rect.Y + rect.Height > h || !(ppu > 0))
        {
            error = $"sprite rectangle {rect} or pixels per unit {ppu} does not fit the {w}x{h} image";
            return null;
        }
        // Both assets carry the entry's name, so the name alone can't tell them apart;
        // AssetLoadRequest hands the requested type to AssetBundle.Pick to choose between them.
        return [tex, new Sprite(tex, rect, pivot, ppu) { Name = entry.Name }];
    }
}

/// <summary>Any bytes, kept as they are.</summary>
internal sealed class TextDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error) { error = null; return bytes; }
    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        return [new TextAsset(entry.Name, (byte[])decoded)];
    }
}

/// <summary>A TrueType or OpenType font (a collection's first face).</summary>
internal sealed class FontDecoder : IAssetDecoder
{
    /// <summary>
    /// Passes the bytes on unparsed, so a broken font is reported by Finish, not here.
    /// </summary>
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error) { error = null; return bytes; }
    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        var font = Font.FromBytes((byte[])decoded, entry.Name);
        error = font == null ? "not a font" : null;
        return font == null ? null : [font];
    }
}

/// <summary>A WAVE or Ogg Vorbis sound.</summary>
internal sealed class AudioDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        // The clip is built and named completely here, which leaves Finish only a cast.
        var clip = AudioClip.FromBytes(bytes, entry.Name);
        error = clip == null ? "not a WAVE or Ogg Vorbis sound" : null;
        return clip;
    }
    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error) { error = null; return [(AudioClip)decoded]; }
}

/// <summary>JSON: shader name, render queue, and float, colour, vector and texture properties (textures by asset reference).</summary>
internal sealed class MaterialDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error) => JsonValues.Parse(bytes, out error);

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        var root = ((JsonDocument)decoded).RootElement;
        // Only an absent property selects the default shader. An explicit null becomes an empty
        // name and goes through the lookup like any other.
        string shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : Shader.DefaultSprite;
        var shader = Shader.Find(shaderName);
        if (shader == null) { error = $"unknown shader '{shaderName}'"; return null; }
        var mat = new Material(shader) { Name = entry.Name };
        if (root.TryGetProperty("renderQueue", out var q)) mat.RenderQueue = q.GetInt32();
        foreach (var p in Props(root, "floats")) mat.SetFloat(p.Name, p.Value.GetSingle());
        foreach (var p in Props(root, "colors")) mat.SetColor(p.Name, JsonValues.ToColor(p.Value));
        foreach (var p in Props(root, "vectors")) mat.SetVector(p.Name, JsonValues.ToVector4(p.Value));
        foreach (var p in Props(root, "textures"))
        {
            var tex = bundle.Resolve<Texture2D>(p.Value.GetString() ?? "");
            // Unlike an unknown shader, a missing texture doesn't fail the material: it is logged,
            // and the property is set to null.
            if (tex == null) Log.Warning($"BUNDLE: material '{entry.Name}' texture '{p.Value}' is missing.");
            mat.SetTexture(p.Name, tex);
        }
        return [mat];
    }

    /// <summary>
    /// A group that is absent or not an object counts as empty, so a material may leave out any of
    /// the four.
    /// </summary>
    private static IEnumerable<JsonProperty> Props(JsonElement root, string key) =>
        root.TryGetProperty(key, out var o) && o.ValueKind == JsonValueKind.Object ? o.EnumerateObject() : [];
}

/// <summary>A node tree (see <see cref="NodeTemplate"/>).</summary>
internal sealed class TemplateDecoder : IAssetDecoder
{
    /// <summary>
    /// Node trees nest, so the parser gets the template's own depth limit, which the material
    /// decoder does not pass.
    /// </summary>
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error) => JsonValues.Parse(bytes, out error, NodeTemplate.MaxJsonDepth);

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        // Read receives bundle.Resolve as a callback for looking up assets the tree refers to, and
        // supplies the error text itself.
        var template = NodeTemplate.Read(((JsonDocument)decoded).RootElement, entry.Name, bundle.Resolve, out error);
        return template == null ? null : [template];
    }
}

/// <summary>JSON: every bundle's direct dependencies.</summary>
internal sealed class ManifestDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        var manifest = BundleManifest.FromJson(bytes, out error);
        // The manifest's constructor has already set the fixed AssetName; this replaces it with
        // the name from the bundle's index.
        if (manifest != null) manifest.Name = entry.Name;
        return manifest;
    }
    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error) { error = null; return [(BundleManifest)decoded]; }
}
