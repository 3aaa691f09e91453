// The bundle map of a game's sources (bundles.json): which files go into which bundle, with the bundle's
// resource type and background order.
using System.Text.Json;

namespace Pack;

/// <summary>One bundle of the map.</summary>
internal sealed record MappedBundle(string Name, string[] Files, GameLib.ResType Type, int Index);

/// <summary>Reads and checks bundles.json.</summary>
internal static class BundleMap
{
    public static List<MappedBundle> Read(string sourceDir)
    {
        string path = Path.Combine(sourceDir, "bundles.json");
        if (!File.Exists(path)) throw new PackException($"{path} does not exist: a game's source folder needs a bundle map", PackExit.NoInput);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(File.ReadAllBytes(path)), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new PackException($"bundles.json is not valid JSON: {e.Message}"); }
        using (doc)
        {
            try { return Read(doc.RootElement); }
            catch (InvalidOperationException e) { throw new PackException($"bundles.json has a value of the wrong type: {e.Message}"); }
        }
    }

    private static List<MappedBundle> Read(JsonElement root)
    {
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new PackException("bundles.json needs a \"bundles\" list");
        var result = new List<MappedBundle>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in list.EnumerateArray())
        {
            string name = b.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            CheckName(name);
            // The host looks bundles up by their lower-case name (asset loader, UI packages).
            if (name != name.ToLowerInvariant()) throw new PackException($"bundle name '{name}' must be lower case: the host looks bundles up in lower case");
            if (!names.Add(name)) throw new PackException($"bundles.json lists bundle '{name}' twice");
            if (!b.TryGetProperty("files", out var f) || f.ValueKind != JsonValueKind.Array) throw new PackException($"bundle '{name}' needs a \"files\" list");
            string rt = b.TryGetProperty("rtype", out var r) ? r.GetString() ?? "" : "Pack";
            if (!Enum.TryParse<GameLib.ResType>(rt, out var type) || type is not (GameLib.ResType.Pack or GameLib.ResType.Hotfix or GameLib.ResType.Fenbao))
                throw new PackException($"bundle '{name}' has rtype '{rt}': use Pack, Hotfix or Fenbao");
            int index = b.TryGetProperty("index", out var i) && i.TryGetInt32(out var iv) ? iv : 0;
            result.Add(new MappedBundle(name, f.EnumerateArray().Select(x => x.GetString() ?? "").ToArray(), type, index));
        }
        return result;
    }

    /// <summary>Bundle names become file paths and fields of the resource lists: relative, "/"-separated, no "..", no drive
    /// letters, no empty segments, no part starting with '.', and neither the lists' field separator '|' nor control characters (a line break).</summary>
    public static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':')
            || name.Contains('|') || name.Any(char.IsControl) || name.Split('/').Any(s => s is "" or "." or ".."))
            throw new PackException($"bundle name '{name}' must be a relative path with '/' separators, without '..', ':', '|', control characters or empty parts");
        // Content servers (serve among them) do not serve names starting with '.': such a bundle could never be downloaded.
        if (name.Split('/').Any(s => s.StartsWith('.')))
            throw new PackException($"bundle name '{name}' has a part starting with '.', which content servers do not serve; rename it");
    }
}
