// Reading and writing controllers as JSON (docs/formats/animator-controller.md). States name their clips
// by reference; the caller resolves references (a bundle resolves "name" or "bundle:name").
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

public sealed partial class AnimatorController
{
    /// <summary>Reads a controller from UTF-8 JSON, resolving state clips through <paramref name="resolveClip"/> (a clip that does not resolve leaves the state without one); throws <see cref="FormatException"/> naming the fault.</summary>
    public static AnimatorController FromJson(ReadOnlyMemory<byte> utf8, Func<string, AnimationClip?> resolveClip)
    {
        // Checked outside the try below, so a null resolver surfaces as ArgumentNullException;
        // inside it, the catch would turn it into a FormatException, because that type derives
        // from ArgumentException.
        ArgumentNullException.ThrowIfNull(resolveClip);
        // The JSON elements are valid only until this document is disposed on return, so the
        // controller must keep copied strings and numbers, never an element.
        using var doc = JsonFields.Parse(utf8, "controller");
        var root = doc.RootElement;
        var c = new AnimatorController(JsonFields.String(root, "name", ""));
        // This and the other index counters only build paths for error messages, such as
        // "layers[0].states[2].speed".
        int i = 0;
        // AddParameter and AddState reject empty or duplicate names with ArgumentException, and
        // JsonElement throws InvalidOperationException when a value has the wrong kind. The catch
        // turns both into FormatException, keeping the cause as inner exception.
        try
        {
            foreach (var p in JsonFields.Objects(root, "parameters"))
            {
                string where = $"parameters[{i++}]";
                var type = JsonFields.Enum<AnimatorParameterType>(p, "type", where);
                // Accepts true and false as 1 and 0, or a number; a missing default is 0.
                // AddParameter derives all three typed defaults from this one float: 2.7 gives
                // float 2.7, int 2 (truncated) and bool true.
                float d = p.TryGetProperty("default", out var dv)
                    ? dv.ValueKind is JsonValueKind.True or JsonValueKind.False ? (dv.GetBoolean() ? 1 : 0) : JsonFields.Number(dv, where + ".default")
                    : 0;
                c.AddParameter(JsonFields.String(p, "name", ""), type, d);
            }
            int li = 0;
            foreach (var l in JsonFields.Objects(root, "layers"))
            {
                string lw = $"layers[{li++}]";
                var layer = c.AddLayer(JsonFields.String(l, "name", ""));
                // Out-of-range weights are clamped, so 1.5 becomes 1; without the field the layer
                // keeps its initial weight of 1.
                if (l.TryGetProperty("weight", out var w)) layer.Weight = Math.Clamp(JsonFields.Number(w, lw + ".weight"), 0f, 1f);
                layer.DefaultState = JsonFields.String(l, "defaultState", "");
                int si = 0;
                foreach (var s in JsonFields.Objects(l, "states"))
                {
                    string sw = $"{lw}.states[{si++}]";
                    string clipRef = JsonFields.String(s, "clip", "");
                    // An empty reference never reaches the resolver. The clip has to be passed
                    // here, not assigned later, because the AnimatorState constructor copies the
                    // clip's loop flag.
                    var state = layer.AddState(JsonFields.String(s, "name", ""), clipRef.Length > 0 ? resolveClip(clipRef) : null);
                    if (s.TryGetProperty("speed", out var sp)) state.Speed = JsonFields.Number(sp, sw + ".speed");
                    state.SpeedParameter = JsonFields.String(s, "speedParameter", "");
                    // The fallback is the flag the constructor just took from the clip, so a file
                    // without "loop" follows the clip, or gets false when there is no clip.
                    state.Loop = JsonFields.Bool(s, "loop", state.Loop);
                }
                int ti = 0;
                foreach (var t in JsonFields.Objects(l, "transitions"))
                {
                    string tw = $"{lw}.transitions[{ti++}]";
                    // A missing or JSON null "from" leaves From null, which means any state. State
                    // names are stored as text and not looked up in the layer here.
                    var tr = new AnimatorTransition
                    {
                        From = t.TryGetProperty("from", out var from) && from.ValueKind == JsonValueKind.String ? from.GetString() : null,
                        To = JsonFields.String(t, "to", ""),
                        HasExitTime = JsonFields.Bool(t, "hasExitTime", false),
                        CanTransitionToSelf = JsonFields.Bool(t, "canTransitionToSelf", false),
                    };
                    // Fields are assigned only when present, so the defaults of AnimatorTransition
                    // stay in force otherwise: exit time 1, duration 0, offset 0.
                    if (t.TryGetProperty("exitTime", out var et)) tr.ExitTime = JsonFields.NonNegative(et, tw + ".exitTime");
                    if (t.TryGetProperty("duration", out var du)) tr.Duration = JsonFields.NonNegative(du, tw + ".duration");
                    if (t.TryGetProperty("offset", out var of)) tr.Offset = JsonFields.Number(of, tw + ".offset");
                    int ci = 0;
                    foreach (var cond in JsonFields.Objects(t, "conditions"))
                    {
                        string cw = $"{tw}.conditions[{ci++}]";
                        tr.Conditions.Add(new AnimatorCondition(JsonFields.String(cond, "parameter", ""), JsonFields.Enum<AnimatorConditionMode>(cond, "mode", cw),
                            cond.TryGetProperty("threshold", out var th) ? JsonFields.Number(th, cw + ".threshold") : 0));
                    }
                    layer.Transitions.Add(tr);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { throw new FormatException("Controller is not valid: " + e.Message, e); }
        return c;
    }

    /// <summary>Writes the controller as JSON; each state's clip is written as the reference <paramref name="clipReference"/> gives (its name by default).</summary>
    public string ToJson(Func<AnimationClip, string>? clipReference = null)
    {
        clipReference ??= clip => clip.Name;
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on dispose, so this block must end before
        // the stream is read below, or the JSON would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "controller");
            w.WriteNumber("version", JsonFields.Version);
            w.WriteString("name", Name);
            w.WriteStartArray("parameters");
            foreach (var p in Parameters)
            {
                w.WriteStartObject();
                // Enum values are written by member name, so renaming a member changes the file
                // format.
                w.WriteString("name", p.Name); w.WriteString("type", p.Type.ToString());
                // Only the default matching the type is written; FromJson derives the others from
                // it, so an Int of 3 returns with float 3 and bool true. A Trigger writes none and
                // reads back as 0 and false.
                switch (p.Type)
                {
                    case AnimatorParameterType.Float: w.WriteNumber("default", p.DefaultFloat); break;
                    case AnimatorParameterType.Int: w.WriteNumber("default", p.DefaultInt); break;
                    case AnimatorParameterType.Bool: w.WriteBoolean("default", p.DefaultBool); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var l in Layers)
            {
                w.WriteStartObject();
                w.WriteString("name", l.Name); w.WriteNumber("weight", l.Weight);
                if (l.DefaultState.Length > 0) w.WriteString("defaultState", l.DefaultState);
                w.WriteStartArray("states");
                foreach (var s in l.States)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    // The text must be something the resolver given to FromJson understands, or
                    // the state loses its clip on reading.
                    if (s.Clip != null) w.WriteString("clip", clipReference(s.Clip));
                    // WriteNumber throws ArgumentException for NaN or infinity, which applies to
                    // every float written here.
                    w.WriteNumber("speed", s.Speed);
                    if (s.SpeedParameter.Length > 0) w.WriteString("speedParameter", s.SpeedParameter);
                    // Written even when false, because a reader that finds no "loop" takes the
                    // clip's flag and would lose a state's own setting.
                    w.WriteBoolean("loop", s.Loop);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("transitions");
                foreach (var t in l.Transitions)
                {
                    w.WriteStartObject();
                    // Leaving the field out is how any state is stored; FromJson turns its absence
                    // back into null.
                    if (t.From != null) w.WriteString("from", t.From);
                    w.WriteString("to", t.To);
                    w.WriteBoolean("hasExitTime", t.HasExitTime); w.WriteNumber("exitTime", t.ExitTime);
                    w.WriteNumber("duration", t.Duration); w.WriteNumber("offset", t.Offset);
                    if (t.CanTransitionToSelf) w.WriteBoolean("canTransitionToSelf", true);
                    w.WriteStartArray("conditions");
                    foreach (var c in t.Conditions)
                    {
                        w.WriteStartObject();
                        w.WriteString("parameter", c.Parameter); w.WriteString("mode", c.Mode.ToString()); w.WriteNumber("threshold", c.Threshold);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
