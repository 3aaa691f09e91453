// Shared readers for the JSON files of the navigation folder; every fault becomes a FormatException
// that names the field.
using System.Text.Json;

namespace Engine;

/// <summary>JSON field readers with clear errors.</summary>
internal static class NavJson
{
    public const int Version = 1;

    public static void ExpectHeader(JsonElement root, string format)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"A {format} file is a JSON object.");
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
            throw new FormatException($"Not a {format} file: \"format\" must be \"{format}\".");
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n != Version)
            throw new FormatException($"Unsupported {format} version: expected {Version}.");
    }

    public static List<NavArea> ReadAreas(JsonElement root)
    {
        var list = new List<NavArea>();
        if (!root.TryGetProperty("areas", out var areas)) return list;
        if (areas.ValueKind != JsonValueKind.Array) throw new FormatException("\"areas\" must be an array.");
        int i = 0;
        foreach (var a in areas.EnumerateArray())
        {
            string where = $"areas[{i++}]";
            if (a.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object.");
            int index = a.TryGetProperty("index", out var ix) ? Int(ix, where + ".index") : throw new FormatException($"{where} needs an \"index\".");
            string name = a.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : throw new FormatException($"{where} needs a \"name\" string.");
            float cost = a.TryGetProperty("cost", out var c) ? Number(c, where + ".cost") : 1f;
            if (index is < 0 or >= NavMeshData.AreaCount) throw new FormatException($"{where}.index {index} is outside 0..31.");
            if (!(cost >= 1f) || float.IsInfinity(cost)) throw new FormatException($"{where}.cost must be a finite number of at least 1.");
            list.Add(new NavArea(index, name, cost));
        }
        return list;
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement obj, string name, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} needs a \"{name}\" array.");
        return a.EnumerateArray();
    }

    public static float Number(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw new FormatException($"{where} must be a finite number.");
        return f;
    }

    public static int Int(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw new FormatException($"{where} must be an integer.");
        return i;
    }

    public static float[] Numbers(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{where} entries must be arrays of numbers.");
        var r = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = Number(x, where);
        return r;
    }
}
