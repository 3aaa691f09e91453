// Animations: a list of channels, each one property of one bone ("rotate", "translate", "scale") or slot
// ("tint", "shows"), or the draw order, with keys written as arrays [time, value..., ease]; and events
// written [time, name] or [time, name, { payload }]. Times are seconds, ascending. An ease is "linear"
// (the default), "stepped", or [x1, y1, x2, y2] for a cubic curve.
using System.Text.Json;
using Engine;
using static Skeletal.JsonFields;

namespace Skeletal;

public static partial class SkeletonReader
{
    /// <summary>
    /// Serves both as the list of allowed fields and, past its first two entries, as the list of
    /// animatable properties. ReadChannel skips exactly two, so the targets "bone" and "slot" must
    /// stay in front and a new property must go after them.
    /// </summary>
    private static readonly string[] ChannelFields = { "bone", "slot", "rotate", "translate", "scale", "tint", "shows", "drawOrder" };

    /// <summary>
    /// Needs bones, slots, pieces and events already read, since channels and event keys are
    /// resolved against them by name. A file without "animations" gives an empty dictionary.
    /// </summary>
    private static Dictionary<string, SkeletonClip> ReadClips(JsonElement root, Dictionary<string, BoneDefinition> bones,
        Dictionary<string, SlotDefinition> slots, Dictionary<string, Attachment> pieces, Dictionary<string, EventDefinition> events, float unit)
    {
        var clips = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (!Has(root, "animations", out var obj)) return clips;
        Expect(obj, JsonValueKind.Object, "animations");
        // Sorted by slot index because a dictionary promises no order; draw order keys are
        // resolved against this list.
        var slotNames = slots.Values.OrderBy(s => s.Index).Select(s => s.Name).ToList();
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name.Length == 0) throw Error("animations", "an animation name must not be empty");
            var clip = ReadClip(p.Name, p.Value, bones, slots, slotNames, pieces, events, unit);
            // EnumerateObject yields a repeated name each time it occurs, so a duplicate animation
            // reaches this point and is refused instead of replacing the first.
            if (!clips.TryAdd(p.Name, clip)) throw Error($"animations.{p.Name}", "defined twice");
        }
        return clips;
    }

    /// <summary>
    /// Reads channels first, then events, while `end` collects the latest time seen in either. That
    /// time is the default length and the lower limit for a given one: with channels ending at 1.2
    /// s and the last event at 1.5 s, the length defaults to 1.5, a given 2 is accepted and a given
    /// 1.4 is refused.
    /// </summary>
    private static SkeletonClip ReadClip(string name, JsonElement e, Dictionary<string, BoneDefinition> bones, Dictionary<string, SlotDefinition> slots,
        List<string> slotNames, Dictionary<string, Attachment> pieces, Dictionary<string, EventDefinition> events, float unit)
    {
        var where = $"animations.{name}";
        Only(e, where, "length", "channels", "events");
        var channels = new List<Channel>();
        float end = 0;
        if (Has(e, "channels", out var list))
        {
            Expect(list, JsonValueKind.Array, $"{where}.channels");
            int c = 0;
            foreach (var ch in list.EnumerateArray())
            {
                var channel = ReadChannel(ch, $"{where}.channels[{c++}]", bones, slots, slotNames, pieces, unit);
                channels.Add(channel);
                end = Math.Max(end, channel.Keys.Last);
            }
        }

        var clipEvents = new List<ClipEvent>();
        if (Has(e, "events", out var eventKeys))
        {
            var ew = $"{where}.events";
            // Called for its checks and its callback; the returned key times are dropped, because
            // each ClipEvent carries its own time. Since ReadKeys enforces ascending times, the
            // last event added is also the latest, which the update of `end` relies on.
            ReadKeys(eventKeys, ew, (k, at) =>
            {
                int n = k.GetArrayLength();
                if (n != 2 && n != 3) throw Error(at, "expected [time, name] or [time, name, { int, number, text }]");
                var eventName = NonEmpty(k[1], $"{at}[1]");
                if (!events.TryGetValue(eventName, out var def)) throw Error($"{at}[1]", $"unknown event \"{eventName}\" (declare it under \"events\")");
                // The payload starts from the event's declared values and replaces just the fields
                // it gives: { "number": 2 } keeps the declared int and text.
                int i = def.Int; float f = def.Float; string s = def.String;
                if (n == 3)
                {
                    var payload = k[2];
                    Only(payload, $"{at}[2]", "int", "number", "text");
                    i = Integer(payload, "int", i, $"{at}[2]");
                    f = Number(payload, "number", f, $"{at}[2]");
                    if (Has(payload, "text", out var text)) s = ExpectString(text, $"{at}[2].text");
                }
                clipEvents.Add(new ClipEvent(Number(k[0], $"{at}[0]"), def, i, f, s));
                return null;
            });
            if (clipEvents.Count > 0) end = Math.Max(end, clipEvents[^1].Time);
        }

        float length = Number(e, "length", end, where);
        if (length < 0) throw Error($"{where}.length", "must not be negative");
        if (length < end) throw Error($"{where}.length", $"{length} s ends before its last key at {end} s");
        return new SkeletonClip(name, length, channels.ToArray(), clipEvents.ToArray());
    }

    /// <summary>
    /// Finds the one animated property, checks that the target fits it, and lets ReadKeys walk the
    /// keys. The callbacks append one key's value per call to a local list, so times and values
    /// stay parallel when the channel is built from them.
    /// </summary>
    private static Channel ReadChannel(JsonElement ch, string where, Dictionary<string, BoneDefinition> bones, Dictionary<string, SlotDefinition> slots,
        List<string> slotNames, Dictionary<string, Attachment> pieces, float unit)
    {
        Only(ch, where, ChannelFields);
        // Tests for presence, not for a non-null value, so "rotate": null counts as the channel's
        // property and is then refused by ReadKeys as not being an array.
        var properties = ChannelFields.Skip(2).Where(f => ch.TryGetProperty(f, out _)).ToArray();
        if (properties.Length != 1) throw Error(where, "needs exactly one of \"rotate\", \"translate\", \"scale\", \"tint\", \"shows\", \"drawOrder\"");
        var property = properties[0];
        var keys = ch.GetProperty(property);
        var kw = $"{where}.{property}";
        string? boneName = OptionalString(ch, "bone", where), slotName = OptionalString(ch, "slot", where);
        switch (property)
        {
            case "rotate" or "translate" or "scale":
            {
                if (slotName != null || boneName == null) throw Error(where, $"\"{property}\" animates a bone: give \"bone\" and no \"slot\"");
                if (!bones.TryGetValue(boneName, out var bone)) throw Error($"{where}.bone", $"unknown bone \"{boneName}\"");
                var kind = property == "rotate" ? BoneProperty.Rotate : property == "translate" ? BoneProperty.Translate : BoneProperty.Scale;
                int stride = BoneChannel.Stride(kind);
                // Only translations are lengths and take the file's unit; angles and scale factors
                // are stored as written.
                float scale = kind == BoneProperty.Translate ? unit : 1;
                var values = new List<float>();
                var times = ReadKeys(keys, kw, (k, at) =>
                {
                    int n = k.GetArrayLength();
                    // A key holds its time, then `stride` values, then perhaps an ease. With a
                    // stride of 2, [0.5, 3, 4, "stepped"] has four elements: the values are at 1
                    // and 2, the ease at 3. Values of all keys go into one flat list, so those of
                    // key i start at i * stride.
                    if (n != stride + 1 && n != stride + 2)
                        throw Error(at, kind == BoneProperty.Rotate ? "expected [time, angle] or [time, angle, ease]" : "expected [time, x, y] or [time, x, y, ease]");
                    for (int i = 1; i <= stride; i++) values.Add(Number(k[i], $"{at}[{i}]") * scale);
                    return n == stride + 2 ? k[stride + 1] : null;
                }, eased: true);
                return new BoneChannel(bone.Index, kind, times, values.ToArray());
            }
            case "tint" or "shows":
            {
                if (boneName != null || slotName == null) throw Error(where, $"\"{property}\" animates a slot: give \"slot\" and no \"bone\"");
                if (!slots.TryGetValue(slotName, out var slot)) throw Error($"{where}.slot", $"unknown slot \"{slotName}\"");
                if (property == "tint")
                {
                    var colors = new List<Color>();
                    // Colours are parsed as they are read, so a malformed one fails at load with
                    // the place of its key.
                    var times = ReadKeys(keys, kw, (k, at) =>
                    {
                        int n = k.GetArrayLength();
                        if (n != 2 && n != 3) throw Error(at, "expected [time, \"#RRGGBBAA\"] or [time, \"#RRGGBBAA\", ease]");
                        colors.Add(ColorValue(k[1], $"{at}[1]"));
                        return n == 3 ? k[2] : null;
                    }, eased: true);
                    return new SlotColorChannel(slot.Index, times, colors.ToArray());
                }
                var shown = new List<Attachment?>();
                // Not eased, as there is nothing between two pieces: ReadKeys marks these keys as
                // stepped.
                var showTimes = ReadKeys(keys, kw, (k, at) =>
                {
                    if (k.GetArrayLength() != 2) throw Error(at, "expected [time, piece] (null hides the slot)");
                    // PieceOf also checks that the piece belongs to this slot, so a channel cannot
                    // show a piece made for another one. Null is stored as it stands and means
                    // that nothing is shown.
                    shown.Add(k[1].ValueKind == JsonValueKind.Null ? null : PieceOf(slot, NonEmpty(k[1], $"{at}[1]"), pieces, $"{at}[1]"));
                    return null;
                });
                return new SlotAttachmentChannel(slot.Index, showTimes, shown.ToArray());
            }
            // Only "drawOrder" can arrive here, as the count check above has let through exactly
            // one of the listed properties.
            default:
            {
                if (boneName != null || slotName != null) throw Error(where, "\"drawOrder\" animates the whole skeleton: give no \"bone\" or \"slot\"");
                var orders = new List<int[]?>();
                var times = ReadKeys(keys, kw, (k, at) =>
                {
                    if (k.GetArrayLength() != 2) throw Error(at, "expected [time, [slot, ...]] or [time, null] for the setup order");
                    // A null order is kept as null instead of being expanded to the setup order.
                    orders.Add(k[1].ValueKind == JsonValueKind.Null ? null : OrderSlots(k[1], $"{at}[1]", slotNames));
                    return null;
                });
                return new DrawOrderChannel(times, orders.ToArray());
            }
        }
    }

    // Reads an array of keys, each an array starting with its time (>= 0, ascending); `value` reads the rest of
    // a key and returns its ease element, if any. Keys of channels that do not interpolate always hold.
    private static KeyTimes ReadKeys(JsonElement array, string where, Func<JsonElement, string, JsonElement?> value, bool eased = false)
    {
        // An empty array is refused, so every channel has at least one key and asking for its last
        // time is meaningful.
        Expect(array, JsonValueKind.Array, where);
        int n = array.GetArrayLength();
        if (n == 0) throw Error(where, "needs at least one key");
        var times = new float[n];
        var eases = new KeyEase[n];
        // Four numbers per key, with those of key i starting at i * 4. Keys without a curve leave
        // theirs at zero, so the eases array must be consulted before these are used.
        var controls = new float[n * 4];
        int i = 0;
        foreach (var k in array.EnumerateArray())
        {
            var at = $"{where}[{i}]";
            Expect(k, JsonValueKind.Array, at);
            if (k.GetArrayLength() == 0) throw Error(at, "a key starts with its time");
            float t = Number(k[0], $"{at}[0]");
            if (t < 0) throw Error($"{at}[0]", "a time must not be negative");
            // Equal times pass; only a step backwards is an error. Keys at 0, 1, 1 are accepted,
            // while 0, 1, 0.9 fails at the third.
            if (i > 0 && t < times[i - 1]) throw Error($"{at}[0]", $"{t} s comes before the previous key at {times[i - 1]} s (keys must be in time order)");
            times[i] = t;
            // Runs once per key in file order, after the key is known to be a non-empty array with
            // a valid time. Callbacks may therefore read k[0] freely but must check the length
            // before reading further.
            var ease = value(k, at);
            // Channels that are not eased get Stepped whatever the callback returns. Otherwise a
            // missing ease means Linear, while an ease written as null is still an element and is
            // refused by ReadEase. The ease is the last element of its key, hence the index in the
            // error path.
            eases[i] = !eased ? KeyEase.Stepped : ease is { } e ? ReadEase(e, $"{at}[{k.GetArrayLength() - 1}]", controls.AsSpan(i * 4, 4)) : KeyEase.Linear;
            i++;
        }
        return new KeyTimes(times, eases, controls);
    }

    /// <summary>
    /// Returns the kind of ease and fills `controls`, the key's own slice of the shared array, only
    /// for a curve.
    /// </summary>
    private static KeyEase ReadEase(JsonElement e, string where, Span<float> controls)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "linear" => KeyEase.Linear,
                "stepped" => KeyEase.Stepped,
                var s => throw Error(where, $"unknown ease \"{s}\" (linear, stepped or [x1, y1, x2, y2])"),
            };
        }
        if (e.ValueKind != JsonValueKind.Array) throw Error(where, "an ease is \"linear\", \"stepped\" or [x1, y1, x2, y2]");
        if (e.GetArrayLength() != 4) throw Error(where, "a curve needs four numbers [x1, y1, x2, y2]");
        for (int c = 0; c < 4; c++) controls[c] = Number(e[c], where);
        // Limiting x to 0..1 keeps the curve from running backwards in time, so each moment has
        // one progress value. The y values are left free, so [0.3, -0.5, 0.7, 1.5] is accepted and
        // can overshoot.
        if (controls[0] < 0 || controls[0] > 1 || controls[2] < 0 || controls[2] > 1) throw Error(where, "curve x values must lie in 0..1");
        return KeyEase.Curve;
    }
}
