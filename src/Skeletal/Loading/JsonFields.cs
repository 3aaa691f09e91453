// Strict field access for the skeleton reader: every value is checked for kind and range, unknown
// fields are rejected (a misspelt "parent" must not silently make a root bone), and every error names
// its place in the file, e.g. "bones[3] (arm).parent".
using System.Text.Json;
using Engine;

namespace Skeletal;

/// <summary>
/// The skeleton readers reach JSON values through these helpers. Each takes the path read so far as
/// `where` and adds a field name or index before handing the value on, so the innermost check that
/// fails throws with the full path. Overloads taking an object look the field up, then forward to
/// the overload that checks the value itself. An object must have passed Only or Expect first,
/// because TryGetProperty throws InvalidOperationException, not SkeletonFormatException, on any
/// other kind.
/// </summary>
internal static class JsonFields
{
    public static SkeletonFormatException Error(string where, string what) => new($"{where}: {what}");

    public static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Error(where, $"expected {Describe(kind)}, found {Describe(e.ValueKind)}");
    }

    /// <summary>
    /// Names are compared exactly, case included, so "Parent" is rejected where "parent" is
    /// allowed.
    /// </summary>
    public static void Only(JsonElement obj, string where, params string[] allowed)
    {
        Expect(obj, JsonValueKind.Object, where);
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error(where, $"unknown field \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// An explicit null counts as absent, so "tint": null yields the fallback just as leaving the
    /// field out does.
    /// </summary>
    public static bool Has(JsonElement obj, string name, out JsonElement value) =>
        obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Looks the field up without Has, so a null is reported as a wrong kind ("expected a string,
    /// found null") rather than as missing.
    /// </summary>
    public static string RequiredString(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) throw Error(where, $"missing \"{name}\"");
        return NonEmpty(v, $"{where}.{name}");
    }

    public static string? OptionalString(JsonElement obj, string name, string where) =>
        Has(obj, name, out var v) ? NonEmpty(v, $"{where}.{name}") : null;

    public static string NonEmpty(JsonElement v, string where)
    {
        Expect(v, JsonValueKind.String, where);
        var s = v.GetString()!;
        if (s.Length == 0) throw Error(where, "must not be empty");
        return s;
    }

    /// <summary>
    /// The fallback covers an absent or null field only; a present value of the wrong kind still
    /// throws. The fallback itself is returned unchecked.
    /// </summary>
    public static float Number(JsonElement obj, string name, float fallback, string where)
    {
        if (!Has(obj, name, out var v)) return fallback;
        return Number(v, $"{where}.{name}");
    }

    public static float Number(JsonElement v, string where)
    {
        Expect(v, JsonValueKind.Number, where);
        var f = v.GetSingle();
        // GetSingle turns a literal too large for a float, such as 1e60, into infinity instead of
        // failing, so the range check has to happen here.
        if (!float.IsFinite(f)) throw Error(where, "must be a finite number");
        return f;
    }

    public static float RequiredNumber(JsonElement obj, string name, string where)
    {
        if (!Has(obj, name, out var v)) throw Error(where, $"missing \"{name}\"");
        return Number(v, $"{where}.{name}");
    }

    public static int Integer(JsonElement obj, string name, int fallback, string where)
    {
        if (!Has(obj, name, out var v)) return fallback;
        return Integer(v, $"{where}.{name}");
    }

    public static int Integer(JsonElement v, string where)
    {
        Expect(v, JsonValueKind.Number, where);
        // Fails for fractions and for values outside the int range: 1.5 and 3000000000 both end in
        // this error.
        if (!v.TryGetInt32(out var i)) throw Error(where, "must be a whole number");
        return i;
    }

    public static Color ColorValue(JsonElement obj, string name, Color fallback, string where) =>
        Has(obj, name, out var v) ? ColorValue(v, $"{where}.{name}") : fallback;

    public static Color ColorValue(JsonElement v, string where)
    {
        var text = NonEmpty(v, where);
        if (!Color.TryParseHtml(text, out var c)) throw Error(where, $"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        return c;
    }

    // A pair of numbers written [a, b]; the fallback when the field is absent.
    public static (float A, float B) Pair(JsonElement obj, string name, (float, float) fallback, string where)
    {
        if (!Has(obj, name, out var v)) return fallback;
        var at = $"{where}.{name}";
        Expect(v, JsonValueKind.Array, at);
        if (v.GetArrayLength() != 2) throw Error(at, "expected two numbers [a, b]");
        return (Number(v[0], $"{at}[0]"), Number(v[1], $"{at}[1]"));
    }

    /// <summary>
    /// Null does not count as absent here: it passes the lookup and then fails the kind check.
    /// </summary>
    public static JsonElement Member(JsonElement obj, string name, JsonValueKind kind, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) throw Error(where, $"missing \"{name}\"");
        Expect(v, kind, $"{where}.{name}");
        return v;
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
