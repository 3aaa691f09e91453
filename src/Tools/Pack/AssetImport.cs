// Turns a source file into a bundle asset: its kind by extension, its bytes, its settings (from an optional
// sidecar "<file>.meta.json"), and the assets of other bundles it refers to (checked at pack time).
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Navigation;
using Engine.Render;

namespace Pack;

/// <summary>A source file ready to be written into a bundle.</summary>
internal sealed record ImportedAsset(string Name, string Kind, byte[] Bytes, JsonElement? Meta, List<string> References);

internal static class AssetImport
{
    private static readonly Dictionary<string, string> kindsByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "texture", [".jpg"] = "texture", [".jpeg"] = "texture",
        [".ttf"] = "font", [".otf"] = "font", [".ttc"] = "font",
        [".wav"] = "audio", [".ogg"] = "audio",
        [".mat"] = "material",
        [".node"] = "template",
        [".obj"] = "mesh", [".mesh"] = "mesh",
        [".clip"] = "clip", [".controller"] = "controller", [".navmesh"] = "navmesh", [".walkable"] = "navmesh",
        [".skeleton"] = "skeleton",
    };

    /// <summary>Reads and checks one source file; throws <see cref="PackException"/> naming the file when it is not valid for its kind.</summary>
    public static ImportedAsset Import(string sourceDir, string relative)
    {
        string path = Path.Combine(sourceDir, relative);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{relative}: cannot be read: {e.Message}"); }
        string kind = kindsByExtension.GetValueOrDefault(Path.GetExtension(relative), "text");
        string name = Path.GetFileNameWithoutExtension(relative);
        var refs = new List<string>();
        JsonElement? meta = ReadMeta(path + ".meta.json", relative);
        // The settings file may name the kind (for example a skeleton kept as plain .json).
        if (meta is { ValueKind: JsonValueKind.Object } m && m.TryGetProperty("kind", out var k) && k.GetString() is { Length: > 0 } named)
        {
            if (!AssetKinds.IsKnown(named)) throw new PackException($"{relative}.meta.json: unknown asset kind '{named}'");
            kind = named;
        }
        switch (kind)
        {
            case "texture":
                (int Width, int Height, byte[] Rgba)? decodedImage;
                // The decoder may also fail with a stream error on damaged data; either way the file is named.
                try { decodedImage = ImageCodec.Decode(bytes); }
                catch (IOException e) { throw new PackException($"{relative}: not a valid PNG or JPEG image: {e.Message}"); }
                var img = decodedImage ?? throw new PackException($"{relative}: not a PNG or JPEG image");
                // Every image also loads as a sprite over the whole image unless its settings say otherwise.
                meta ??= JsonSerializer.SerializeToElement(new { filter = "bilinear", sprite = new { rect = new[] { 0, 0, img.Width, img.Height }, pivot = new[] { 0.5, 0.5 }, ppu = 100 } });
                break;
            case "font":
                if (Font.FromBytes(bytes, name) == null) throw new PackException($"{relative}: not a TrueType or OpenType font");
                break;
            case "audio":
                if (AudioClip.FromBytes(bytes, name) == null) throw new PackException($"{relative}: not a WAVE or Ogg Vorbis sound");
                break;
            case "material":
                CheckMaterial(bytes, relative, refs);
                break;
            case "template":
                CheckTemplate(bytes, relative, refs);
                break;
            case "mesh" when relative.EndsWith(".obj", StringComparison.OrdinalIgnoreCase):
                // OBJ text becomes our mesh format.
                bytes = MeshFile.Write(ObjImport.Read(System.Text.Encoding.UTF8.GetString(bytes), name));
                break;
            case "navmesh" when relative.EndsWith(".walkable", StringComparison.OrdinalIgnoreCase):
                // A walkable-area description becomes the navigation mesh built from it.
                try { bytes = System.Text.Encoding.UTF8.GetBytes(NavMeshBuilder.Build(WalkableArea.FromJson(System.Text.Encoding.UTF8.GetString(bytes))).ToJson()); }
                catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
                { throw new PackException($"{relative}: {e.Message}"); }
                break;
        }
        // Every other kind is checked by reading it the way the host will (parsing only; references are checked above or below).
        if (kind is not ("texture" or "font" or "audio" or "text") && AssetKinds.Find(kind) is { } decoder)
        {
            var decoded = decoder.Decode(bytes, new BundleEntry { Name = name, Kind = kind, Length = bytes.Length, Meta = meta }, out var error)
                ?? throw new PackException($"{relative}: {error ?? "not a valid " + kind}");
            (decoded as IDisposable)?.Dispose();
            if (decoded is Skeletal.SkeletonDefinition skeleton) refs.Add(Skeletal.SkeletonAssets.SheetReference(skeleton, meta));
        }
        return new ImportedAsset(name, kind, bytes, meta, refs);
    }

    private static JsonElement? ReadMeta(string path, string relative)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new PackException($"{relative}.meta.json: not valid JSON: {e.Message}"); }
    }

    private static JsonDocument Parse(byte[] bytes, string relative, int maxDepth = 0)
    {
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = maxDepth }); }
        catch (JsonException e) { throw new PackException($"{relative}: not valid JSON: {e.Message}"); }
    }

    private static void CheckMaterial(byte[] bytes, string relative, List<string> refs)
    {
        using var doc = Parse(bytes, relative);
        var root = doc.RootElement;
        string shader = root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : Shader.DefaultSprite;
        if (Shader.Find(shader) == null) throw new PackException($"{relative}: unknown shader '{shader}'");
        if (root.TryGetProperty("textures", out var t) && t.ValueKind == JsonValueKind.Object)
            foreach (var p in t.EnumerateObject()) refs.Add(p.Value.GetString() ?? "");
    }

    // Templates name their components by type: an unknown type or property is an error here (at load time it is only skipped).
    private static void CheckTemplate(byte[] bytes, string relative, List<string> refs)
    {
        // Templates nest as deep as the engine reads them, deeper than JSON's usual depth.
        using var doc = Parse(bytes, relative, NodeTemplate.MaxJsonDepth);
        var stack = new Stack<JsonElement>();
        stack.Push(doc.RootElement);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.ValueKind != JsonValueKind.Object) throw new PackException($"{relative}: a node must be a JSON object");
            string nodeName = node.TryGetProperty("name", out var nn) ? nn.GetString() ?? "Node" : "Node";
            if (node.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                {
                    string typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
                    var type = ComponentTypes.Find(typeName, out var refusal) ?? throw new PackException($"{relative}: node '{nodeName}': {refusal}");
                    if (!c.TryGetProperty("properties", out var props)) continue;
                    foreach (var p in props.EnumerateObject())
                    {
                        var member = NodeTemplate.SettableMember(type, p.Name) ?? throw new PackException($"{relative}: node '{nodeName}': {typeName} has no settable property '{p.Name}'");
                        var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
                        if (typeof(Asset).IsAssignableFrom(memberType) && p.Value.ValueKind == JsonValueKind.String) refs.Add(p.Value.GetString()!);
                    }
                }
            if (node.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray()) stack.Push(k);
        }
    }
}
