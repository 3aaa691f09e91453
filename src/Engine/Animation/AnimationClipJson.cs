// Reading and writing clips as JSON (docs/formats/animation-clip.md).
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

public sealed partial class AnimationClip
{
    /// <summary>Reads a clip from UTF-8 JSON; throws <see cref="FormatException"/> naming the fault.</summary>
    public static AnimationClip FromJson(ReadOnlyMemory<byte> utf8)
    {
        // The parsed document stays open until Read returns, because the elements Read walks
        // belong to it; the finished clip keeps only strings, numbers and its own curve objects.
        using var doc = JsonFields.Parse(utf8, "clip");
        // The field readers name each fault; anything the JSON or the clip still refuses becomes the same kind of error.
        try { return Read(doc.RootElement); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { throw new FormatException("Clip is not valid: " + e.Message, e); }
    }

    private static AnimationClip Read(JsonElement root)
    {
        var clip = new AnimationClip(JsonFields.String(root, "name", ""));
        clip.Loop = JsonFields.Bool(root, "loop", false);
        // Without a "length" the field stays unset, and Length keeps following the last key of the
        // curves added below.
        if (root.TryGetProperty("length", out var len)) clip.Length = JsonFields.NonNegative(len, "length");
        int i = 0;
        foreach (var c in JsonFields.Objects(root, "curves"))
        {
            string where = $"curves[{i++}]";
            string path = JsonFields.String(c, "path", "");
            var property = JsonFields.Enum<AnimatedProperty>(c, "property", where);
            string material = JsonFields.String(c, "material", "");
            // The "or" belongs to the pattern, so the empty-name test applies to both material
            // kinds.
            if (property is AnimatedProperty.MaterialFloat or AnimatedProperty.MaterialColor && material.Length == 0)
                throw new FormatException($"{where}: material curves need a \"material\" property name.");
            int channel = c.TryGetProperty("channel", out var ch) ? JsonFields.Int(ch, where + ".channel") : 0;
            // The cast turns a negative channel into a huge number, so one comparison covers both
            // ends: -1 becomes 4294967295. Testing here, before SetCurve, lets the message name
            // the entry.
            if ((uint)channel >= (uint)ClipBinding.ChannelCount(property)) throw new FormatException($"{where}.channel {channel} is outside the {ClipBinding.ChannelCount(property)} channel(s) of {property}.");
            // Entries that share path, property and material fill one binding; a repeated channel
            // replaces the earlier curve.
            clip.SetCurve(path, property, channel, ReadCurve(c, where), material);
        }
        i = 0;
        foreach (var e in JsonFields.Objects(root, "events"))
        {
            string where = $"events[{i++}]";
            float time = e.TryGetProperty("time", out var t) ? JsonFields.NonNegative(t, where + ".time") : throw new FormatException($"{where} needs a \"time\".");
            // AddEvent inserts by time, so the file may list events in any order; those with equal
            // times keep their file order.
            clip.AddEvent(new AnimationEvent(time, JsonFields.String(e, "name", ""), JsonFields.String(e, "string", ""),
                e.TryGetProperty("float", out var f) ? JsonFields.Number(f, where + ".float") : 0f,
                e.TryGetProperty("int", out var n) ? JsonFields.Int(n, where + ".int") : 0));
        }
        return clip;
    }

    /// <summary>Reads a clip from JSON text.</summary>
    public static AnimationClip FromJson(string json) => FromJson(Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))));

    // Keys are [time, value] (slopes along the straight lines to the neighbouring keys) or [time, value, in, out].
    private static AnimationCurve ReadCurve(JsonElement c, string where)
    {
        var raw = new List<float[]>();
        foreach (var k in JsonFields.Items(c, "keys"))
        {
            var v = JsonFields.Numbers(k, where + ".keys");
            if (v.Length is not (2 or 4)) throw new FormatException($"{where}.keys entries are [time, value] or [time, value, in, out].");
            raw.Add(v);
        }
        // AnimationCurve accepts an empty key list and evaluates it to 0, so an entry without keys
        // has to be refused here.
        if (raw.Count == 0) throw new FormatException($"{where} has no keys.");
        // Sorting has to come before the slopes, which are taken from the neighbours in time and
        // not in file order.
        raw.Sort((a, b) => a[0].CompareTo(b[0]));
        var keys = new Keyframe[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            var k = raw[i];
            // For the keys [0, 0], [1, 2], [3, 2] the middle one gets an in slope of (2 - 0) / (1
            // - 0) = 2 and an out slope of (2 - 2) / (3 - 1) = 0. The outer sides of the first and
            // last key get 0.
            float inT = k.Length == 4 ? k[2] : i > 0 ? Slope(raw[i - 1], k) : 0;
            float outT = k.Length == 4 ? k[3] : i + 1 < raw.Count ? Slope(k, raw[i + 1]) : 0;
            keys[i] = new Keyframe(k[0], k[1], inT, outT);
        }
        return new AnimationCurve(keys);

        // Two keys at the same time give 0; dividing by their zero distance would yield a
        // non-finite tangent, which the AnimationCurve constructor rejects.
        static float Slope(float[] a, float[] b) => b[0] > a[0] ? (b[1] - a[1]) / (b[0] - a[0]) : 0;
    }

    /// <summary>Writes the clip as JSON in the documented format.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered text into the stream
        // before ToArray reads it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "clip");
            w.WriteNumber("version", JsonFields.Version);
            w.WriteString("name", Name);
            w.WriteBoolean("loop", Loop);
            // This is the effective length, so a clip whose length followed its keys has a fixed
            // one once read back.
            w.WriteNumber("length", Length);
            w.WriteStartArray("curves");
            foreach (var b in bindings)
                for (int ch = 0; ch < b.Curves.Length; ch++)
                {
                    // Cleared channels are skipped; the written channel index keeps the others in
                    // place, as when only z (2) has a curve.
                    if (b.Curves[ch] is not { } curve) continue;
                    w.WriteStartObject();
                    w.WriteString("path", b.Path);
                    w.WriteString("property", b.Property.ToString());
                    if (b.MaterialProperty.Length > 0) w.WriteString("material", b.MaterialProperty);
                    w.WriteNumber("channel", ch);
                    w.WriteStartArray("keys");
                    foreach (var k in curve.Keys)
                    {
                        w.WriteStartArray();
                        // All four numbers are written, so reading takes the stored tangents and
                        // does not derive slopes again.
                        w.WriteNumberValue(k.Time); w.WriteNumberValue(k.Value); w.WriteNumberValue(k.InTangent); w.WriteNumberValue(k.OutTangent);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time); w.WriteString("name", e.Name);
                // Parameters at their defaults are left out; Read fills in the same empty string
                // and zeros.
                if (e.StringParameter.Length > 0) w.WriteString("string", e.StringParameter);
                if (e.FloatParameter != 0) w.WriteNumber("float", e.FloatParameter);
                if (e.IntParameter != 0) w.WriteNumber("int", e.IntParameter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
