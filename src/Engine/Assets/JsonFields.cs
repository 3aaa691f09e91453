// Shared readers for the engine's JSON data files (animation clips and controllers, navigation meshes, walkable
// areas): every fault becomes a FormatException naming the field.
using System.Text.Json;

namespace Engine.Assets;

/// <summary>JSON field readers with clear errors for the engine's data files.</summary>
internal static class JsonFields
{
    /// <summary>The version every data file of the engine declares.</summary>
    public const int Version = 1;

    /// <summary>Parses a data file and checks its "format" and "version" header.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string format)
    {
        // The caller owns the returned document and disposes it once its elements are no longer
        // read. It reads from utf8 without copying, so those bytes must stay unchanged until then.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"A {format} file is not valid JSON: {e.Message}", e); }
        // When the header is rejected the caller never receives the document, so it is disposed
        // here to return its pooled buffers.
        try { ExpectHeader(doc.RootElement, format); }
        catch (FormatException) { doc.Dispose(); throw; }
        return doc;
    }

    /// <summary>Checks that a data file's root is an object naming <paramref name="format"/> and the current version.</summary>
    public static void ExpectHeader(JsonElement root, string format)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"A {format} file is a JSON object.");
        // The kind is tested before GetString, which throws InvalidOperationException on a number
        // or an object. The name must match exactly, including case.
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
            throw new FormatException($"Not a {format} file: \"format\" must be \"{format}\".");
        // TryGetInt32 throws on anything but a number, hence the kind test first. Both "1" in
        // quotes and 1.5 are refused.
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n != Version)
            throw new FormatException($"Unsupported {format} version: expected {Version}.");
    }

    /// <summary>
    /// A missing array counts as empty, but an explicit null throws. This is not an iterator
    /// method, so a wrong kind is reported at the call and not at the first loop step.
    /// </summary>
    public static IEnumerable<JsonElement> Items(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be an array.");
        return a.EnumerateArray();
    }

    /// <summary>The entries of an optional array that must all be objects; a missing array is empty.</summary>
    public static IEnumerable<JsonElement> Objects(JsonElement obj, string name)
    {
        int i = 0;
        foreach (var e in Items(obj, name))
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}[{i}] must be an object.");
            i++;
            yield return e;
        }
    }

    /// <summary>
    /// Missing and null both give the fallback; an empty string is returned as it is.
    /// </summary>
    public static string String(JsonElement obj, string name, string fallback)
    {
        if (!obj.TryGetProperty(name, out var s) || s.ValueKind == JsonValueKind.Null) return fallback;
        return s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"\"{name}\" must be a string.");
    }

    /// <summary>
    /// Unlike String, an explicit null throws here; only a missing property gives the fallback.
    /// </summary>
    public static bool Bool(JsonElement obj, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var b)) return fallback;
        return b.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException($"\"{name}\" must be true or false.") };
    }

    public static float Number(JsonElement e, string where)
    {
        // A literal too large for a float, such as 1e39, can parse as infinity, which IsFinite
        // turns into an error.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw new FormatException($"{where} must be a finite number.");
        return f;
    }

    public static float NonNegative(JsonElement e, string where)
    {
        float f = Number(e, where);
        return f >= 0 ? f : throw new FormatException($"{where} must be at least 0.");
    }

    public static int Int(JsonElement e, string where)
    {
        // Fractions such as 2.5 and values beyond 32 bits such as 3000000000 fail TryGetInt32.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw new FormatException($"{where} must be an integer.");
        return i;
    }

    /// <summary>
    /// Any length is accepted, including zero, so a caller needing a fixed count must check it.
    /// </summary>
    public static float[] Numbers(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{where} entries must be arrays of numbers.");
        var r = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = Number(x, where);
        return r;
    }

    public static T Enum<T>(JsonElement obj, string name, string where) where T : struct, System.Enum
    {
        // The empty fallback matches no member, which makes the property required.
        string s = String(obj, name, "");
        // TryParse also accepts numeric text and comma-separated names. IsDefined refuses
        // combinations that equal no member, and the digit test refuses "0" even where a member
        // has that value.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var value) || !System.Enum.IsDefined(value) || s.Length == 0 || char.IsDigit(s[0]))
            throw new FormatException($"{where}.{name} '{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
        return value;
    }
}
