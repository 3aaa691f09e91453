// Readers shared by the navigation folder's JSON files (on top of JsonFields); every fault becomes a
// FormatException that names the field.
using System.Text.Json;
using Engine.Assets;

namespace Engine.Navigation;

/// <summary>The navigation files' own readers: area tables and required arrays.</summary>
internal static class NavJson
{
    /// <summary>
    /// Expects root to be a JSON object. A missing "areas" gives an empty list, while the first bad
    /// entry throws, so callers never get a partial table. Entries keep file order, and repeated
    /// indexes or names are not merged.
    /// </summary>
    public static List<NavArea> ReadAreas(JsonElement root)
    {
        var list = new List<NavArea>();
        if (!root.TryGetProperty("areas", out var areas)) return list;
        if (areas.ValueKind != JsonValueKind.Array) throw new FormatException("\"areas\" must be an array.");
        int i = 0;
        foreach (var a in areas.EnumerateArray())
        {
            // The label uses the array position, not the entry's own "index": the third entry
            // reports as areas[2].
            string where = $"areas[{i++}]";
            if (a.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object.");
            int index = a.TryGetProperty("index", out var ix) ? JsonFields.Int(ix, where + ".index") : throw new FormatException($"{where} needs an \"index\".");
            string name = a.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : throw new FormatException($"{where} needs a \"name\" string.");
            float cost = a.TryGetProperty("cost", out var c) ? JsonFields.Number(c, where + ".cost") : 1f;
            if (index is < 0 or >= NavMeshData.AreaCount) throw new FormatException($"{where}.index {index} is outside 0..31.");
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // rejected too.
            if (!(cost >= 1f) || float.IsInfinity(cost)) throw new FormatException($"{where}.cost must be a finite number of at least 1.");
            list.Add(new NavArea(index, name, cost));
        }
        return list;
    }

    /// <summary>
    /// An empty array passes. The enumerator reads from the JsonDocument, so use it before that is
    /// disposed.
    /// </summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement obj, string name, string where)
    {
        // The kind check comes first because TryGetProperty throws InvalidOperationException on a
        // non-object.
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} needs a \"{name}\" array.");
        return a.EnumerateArray();
    }
}
