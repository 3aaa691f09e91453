// Reading engine values (vectors, colours, rectangles, enumerations, asset references) from JSON.
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Render.Particles;

namespace Engine.Bundles;

/// <summary>
/// Turns parsed JSON into the typed values that node templates hold. Parse reports malformed JSON
/// through an error text, while the converters throw on a value of the wrong shape. NodeTemplate
/// relies on that difference: a throw from ToValue skips one component property with a warning, but
/// a throw while reading a node's own position, rotation or scale rejects the whole template.
/// ToValue picks the conversion from the member's declared type, and the vector, colour and
/// rectangle readers all get their numbers through Floats.
/// </summary>
internal static class JsonValues
{
    /// <summary>Parses JSON allowing comments and trailing commas, nested at most <paramref name="maxDepth"/> levels; null with an error text when it is not JSON.</summary>
    public static JsonDocument? Parse(byte[] bytes, out string? error, int maxDepth = 64)
    {
        try
        {
            error = null;
            // The caller must dispose the document, and its elements are unusable afterwards, so
            // conversions have to finish first.
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = maxDepth });
        }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return null; }
    }

    public static float[] Floats(JsonElement e, int count)
    {
        // The exact length check keeps the fill loop within the array; a non-numeric item still
        // throws, from GetSingle.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException($"expected an array of {count} numbers, got {e}");
        var r = new float[count];
        int i = 0;
        foreach (var v in e.EnumerateArray()) r[i++] = v.GetSingle();
        return r;
    }

    public static Vector2 ToVector2(JsonElement e) { var f = Floats(e, 2); return new(f[0], f[1]); }
    public static Vector3 ToVector3(JsonElement e) { var f = Floats(e, 3); return new(f[0], f[1], f[2]); }
    public static Vector4 ToVector4(JsonElement e) { var f = Floats(e, 4); return new(f[0], f[1], f[2], f[3]); }
    public static Rect ToRect(JsonElement e) { var f = Floats(e, 4); return new(f[0], f[1], f[2], f[3]); }

    public static Color ToColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && Color.TryParseHtml(s, out var c)) return c;
        // Three numbers get an alpha of 1, so [1, 0, 0] becomes 1, 0, 0, 1. A string that did not
        // parse as a colour also lands here, and GetArrayLength throws for it.
        var f = e.GetArrayLength() == 3 ? [.. Floats(e, 3), 1f] : Floats(e, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; asset types take a reference string resolved through <paramref name="resolve"/>.</summary>
    public static object? ToValue(JsonElement e, Type type, Func<string, Type, Asset?> resolve)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Null is accepted for reference types and nullable values: for float? t is float and
        // differs from type, giving null, while plain float throws.
        if (e.ValueKind == JsonValueKind.Null) return t.IsValueType && t == type ? throw new FormatException("null for a value type") : null;
        if (typeof(Asset).IsAssignableFrom(t))
        {
            string reference = e.GetString() ?? "";
            // Throwing instead of returning null leaves the component's own default in place when
            // a reference does not resolve.
            return resolve(reference, t) ?? throw new FormatException($"asset '{reference}' of type {t.Name} is not available");
        }
        if (t == typeof(bool)) return e.GetBoolean();
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(string)) return e.GetString();
        // Names are case-sensitive and an unknown one throws, but a number is converted without
        // checking that the enum defines it.
        if (t.IsEnum) return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, e.GetInt32()) : Enum.Parse(t, e.GetString() ?? "", ignoreCase: false);
        if (t == typeof(Vector2)) return ToVector2(e);
        if (t == typeof(Vector3)) return ToVector3(e);
        if (t == typeof(Vector4)) return ToVector4(e);
        if (t == typeof(Quaternion)) { var v = ToVector4(e); return new Quaternion(v.X, v.Y, v.Z, v.W); }
        if (t == typeof(Color)) return ToColor(e);
        if (t == typeof(Rect)) return ToRect(e);
        // A bare number makes a curve from that single value; otherwise each key is a two-number
        // array, and a shorter one throws IndexOutOfRangeException.
        if (t == typeof(ParticleCurve))
            return e.ValueKind == JsonValueKind.Number ? new ParticleCurve(e.GetSingle())
                : new ParticleCurve(e.EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToArray());
        if (t == typeof(ParticleGradient)) return new ParticleGradient(e.EnumerateArray().Select(k => (k[0].GetSingle(), ToColor(k[1]))).ToArray());
        // Each burst needs time and count, or GetProperty throws; cycles defaults to 1 and
        // interval to 0.01.
        if (t == typeof(ParticleBurst[]))
            return e.EnumerateArray().Select(b => new ParticleBurst(b.GetProperty("time").GetSingle(), b.GetProperty("count").GetInt32(),
                b.TryGetProperty("cycles", out var c) ? c.GetInt32() : 1, b.TryGetProperty("interval", out var i) ? i.GetSingle() : 0.01f)).ToArray();
        if (t == typeof(float[])) return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (t == typeof(string[])) return e.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
        throw new FormatException($"values of type {t.Name} cannot be read from a template");
    }
}
