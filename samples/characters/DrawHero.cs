// Draws the sample character "hero": its texture sheet (hero-sheet.png) and its skeleton file (hero.json) with the
// animations "idle", "walk" and "attack". Run from the repository root:
//   dotnet run samples/characters/DrawHero.cs
// The art is drawn from signed-distance shapes (capsules, circles, rounded boxes) with outlines and a soft
// highlight, each part on its own region; the regions are packed in rows on one sheet.
#:project ../../src/Engine/Engine.csproj
#:property PublishAot=false
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

// The path is resolved against the working directory, hence the need to run from the repository
// root. From elsewhere the check below fails and the output goes to the program's base directory.
var outDir = Path.GetDirectoryName(Path.GetFullPath("samples/characters/DrawHero.cs"))!;
if (!File.Exists(Path.Combine(outDir, "DrawHero.cs"))) outDir = AppContext.BaseDirectory;

// ---- palette ----
var outline = Rgb(0x2A1E1A);
var skin = Rgb(0xF2C9A0);
var tunic = Rgb(0x3A6EA5);
var pants = Rgb(0x5B4636);
var boots = Rgb(0x3B2B20);
var cape = Rgb(0xB23A3A);
var hair = Rgb(0x6B4226);
var steel = Rgb(0xD3DAE2);
var gold = Rgb(0xD9A441);
// Scales the colour to 72% and keeps alpha, so the far arm and leg read as being in shade behind
// the near ones.
Vector4 Back(Vector4 c) => new(c.X * 0.72f, c.Y * 0.72f, c.Z * 0.72f, c.W);

// ---- parts: each a small picture ----
var parts = new List<Part>
{
    Limb("upper-arm", 32, 8, tunic), Limb("upper-arm-back", 32, 8, Back(tunic)),
    Limb("lower-arm", 30, 7, skin), Limb("lower-arm-back", 30, 7, Back(skin)),
    Ball("hand", 8, skin), Ball("hand-back", 8, Back(skin)),
    Limb("thigh", 42, 10, pants), Limb("thigh-back", 42, 10, Back(pants)),
    Limb("shin", 40, 8, pants), Limb("shin-back", 40, 8, Back(pants)),
    Boot("foot", boots), Boot("foot-back", Back(boots)),
    Torso(), Head("head", false), Head("head-blink", true), Sword(), Cloth(), Slash(),
};

// ---- pack the parts in rows ----
const int SheetW = 512, SheetH = 256, Pad = 2;
// px and py are the corner of the next free place and rowH is the tallest part in the current row.
// Going from tall to short lets the first part of a row set its height, so little space is lost
// below the others.
int px = Pad, py = Pad, rowH = 0;
foreach (var p in parts.OrderByDescending(p => p.H))
{
    // A part that would cross the right edge opens a new row. The first row fills up to px = 486
    // with "upper-arm"; "upper-arm-back" would need 486 + 54 + 2 = 542 > 512, so it goes to x = 2,
    // y = 2 + 110 + 2 = 114.
    if (px + p.W + Pad > SheetW) { px = Pad; py += rowH + Pad; rowH = 0; }
    p.X = px; p.Y = py;
    px += p.W + Pad;
    rowH = Math.Max(rowH, p.H);
}
// py moves only when a row is opened, so the last row's height has to be added here. With the
// present parts it ends at 114 + 22 = 136 of 256.
if (py + rowH > SheetH) throw new InvalidOperationException("the parts do not fit the sheet");
var sheet = new byte[SheetW * SheetH * 4]; // rows from the top while drawing
foreach (var p in parts)
    for (int y = 0; y < p.H; y++)
        for (int x = 0; x < p.W; x++)
        {
            var c = p.Pixels[y * p.W + x];
            // Four bytes a pixel, in rows of SheetW: the part's own pixel is shifted by the corner
            // the packing gave it.
            int i = ((p.Y + y) * SheetW + p.X + x) * 4;
            sheet[i] = ToByte(c.X); sheet[i + 1] = ToByte(c.Y); sheet[i + 2] = ToByte(c.Z); sheet[i + 3] = ToByte(c.W);
        }
// The flip hands the encoder the rows from the bottom up, while the regions written to the
// skeleton file stay measured from the top-left corner.
File.WriteAllBytes(Path.Combine(outDir, "hero-sheet.png"), ImageCodec.EncodePng(SheetW, SheetH, ImageCodec.FlipRows(sheet, SheetW, SheetH)));

// ---- the skeleton: 20 bones, pixels with 100 per unit, feet on y = 0, facing +x ----
var bones = new JsonObject
{
    ["root"] = Bone(null),
    ["hip"] = Bone("root", y: 92),
    ["torso"] = Bone("hip", y: 2, turn: 90, length: 56),
    ["neck"] = Bone("torso", x: 56, length: 6),
    ["head"] = Bone("neck", x: 6, length: 44),
    ["cape"] = Bone("torso", x: 50, y: 8, turn: 180, length: 40),
    ["cape-end"] = Bone("cape", x: 40, length: 32),
    ["upper-arm-back"] = Bone("torso", x: 50, y: 4, turn: 180, length: 32),
    ["lower-arm-back"] = Bone("upper-arm-back", x: 32, turn: 12, length: 30),
    ["hand-back"] = Bone("lower-arm-back", x: 30),
    ["thigh-back"] = Bone("hip", x: -5, turn: -90, length: 42),
    ["shin-back"] = Bone("thigh-back", x: 42, length: 40),
    ["foot-back"] = Bone("shin-back", x: 40, turn: 90),
    ["thigh"] = Bone("hip", x: 5, turn: -90, length: 42),
    ["shin"] = Bone("thigh", x: 42, length: 40),
    ["foot"] = Bone("shin", x: 40, turn: 90),
    ["upper-arm"] = Bone("torso", x: 50, y: -4, turn: 180, length: 32),
    ["lower-arm"] = Bone("upper-arm", x: 32, turn: 12, length: 30),
    ["hand"] = Bone("lower-arm", x: 30),
    ["sword"] = Bone("hand", x: 2, turn: 78, length: 80),
};

// Draw order, back to front; each slot on the bone of its name unless listed here.
string[] drawOrder =
{
    "cape", "upper-arm-back", "lower-arm-back", "hand-back", "thigh-back", "shin-back", "foot-back",
    "torso", "head", "thigh", "shin", "foot", "sword", "upper-arm", "lower-arm", "hand", "slash",
};
// The cape's slot sits on the torso because its mesh is bent by bone weights, not carried by a
// single bone. The slash has no bone of its own name.
var slotBone = new Dictionary<string, string> { ["slash"] = "torso", ["cape"] = "torso" };
var slots = new JsonObject();
foreach (var s in drawOrder)
{
    var slot = new JsonObject { ["bone"] = slotBone.GetValueOrDefault(s, s) };
    // The slash slot starts empty; only the attack clip gives it a picture, for a short time.
    if (s != "slash") slot["shows"] = s;
    slots[s] = slot;
}

// Limbs lie along their bone from the joint; upright pictures stand on bones that point up (turned -90).
JsonObject Along(string slot, float length) => Sprite(slot, slot, length / 2, 0, 0);
// The bone's x axis points up, so "up" goes into x and "forward" into negative y. For the head,
// (22, -2) on a bone turned 90 degrees lands 2 forward and 22 up. Writing 0 - forward gives a
// plain 0 where negation would give -0, which would show up in the file.
JsonObject Upright(string slot, string region, float up, float forward = 0) => Sprite(slot, region, up, 0 - forward, -90);
var pieces = new JsonObject
{
    ["upper-arm-back"] = Along("upper-arm-back", 32),
    ["lower-arm-back"] = Along("lower-arm-back", 30),
    ["hand-back"] = Sprite("hand-back", "hand-back", 2, 0, 0),
    ["thigh-back"] = Along("thigh-back", 42),
    ["shin-back"] = Along("shin-back", 40),
    ["foot-back"] = Sprite("foot-back", "foot-back", 8, -4, 0),
    ["torso"] = Upright("torso", "torso", 30),
    ["head"] = Upright("head", "head", 22, 2),
    ["head-blink"] = Upright("head", "head-blink", 22, 2),
    ["thigh"] = Along("thigh", 42),
    ["shin"] = Along("shin", 40),
    ["foot"] = Sprite("foot", "foot", 8, -4, 0),
    ["sword"] = Sprite("sword", "sword", 32, 0, 0),
    ["upper-arm"] = Along("upper-arm", 32),
    ["lower-arm"] = Along("lower-arm", 30),
    ["hand"] = Sprite("hand", "hand", 2, 0, 0),
    ["slash"] = Upright("slash", "slash", 10, 62),
    ["cape"] = CapeMesh(),
};

// A cloth of three rows hanging from the shoulders: the top row follows the torso, the middle the cape bone,
// the bottom mostly its end, so the cloth bends where the bones turn.
JsonObject CapeMesh()
{
    // Y is the height above the feet, X0 the back edge and X1 the front edge, in the rest pose.
    // The rows lie near the joints: the cape bone starts at 92 + 2 + 50 = 144, its end bone at
    // 104, and that one stops at 72. The weights of a row must add up to 1, or its points would
    // drift when the bones move.
    var rows = new (float Y, float X0, float X1, (string, float)[] W)[]
    {
        (150, -16, 0, new[] { ("torso", 1f) }),
        (112, -26, -6, new[] { ("cape", 0.75f), ("torso", 0.25f) }),
        (74, -34, -10, new[] { ("cape-end", 0.85f), ("cape", 0.15f) }),
    };
    var points = new JsonArray();
    for (int r = 0; r < rows.Length; r++)
        for (int c = 0; c < 2; c++)
        {
            // Both points of a row get the same weights, so a row moves as one. Each needs an
            // object of its own, because a JsonNode can have only one parent.
            var weights = new JsonObject();
            foreach (var (bone, w) in rows[r].W) weights[bone] = w;
            points.Add(new JsonArray(JsonValue.Create(c == 0 ? rows[r].X0 : rows[r].X1), JsonValue.Create(rows[r].Y), JsonValue.Create(c), JsonValue.Create(r / 2f), weights));
        }
    // Points are numbered row by row, back then front: 0 and 1 at the top, 2 and 3 in the middle,
    // 4 and 5 at the bottom. Two triangles fill the strip between neighbouring rows, and the four
    // wind the same way.
    return new JsonObject
    {
        ["slot"] = "cape",
        ["mesh"] = new JsonObject { ["region"] = "cape", ["points"] = points, ["triangles"] = Numbers(0, 2, 3, 3, 1, 0, 2, 4, 5, 5, 3, 2) },
    };
}

// Channels: every key eases in and out (a cubic curve), which suits a swinging limb.
JsonArray Sine() => Numbers(0.4f, 0f, 0.6f, 1f);
// A key is [time, angle, curve]. Angles are added to the bone's rest turn, which is why idle can
// begin with 0 on a thigh whose turn is -90. Sine() runs once per key since a JsonNode that
// already has a parent cannot be added again.
JsonObject Rotate(string bone, params (float T, float A)[] keys) =>
    new() { ["bone"] = bone, ["rotate"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(JsonValue.Create(k.T), JsonValue.Create(k.A), Sine())).ToArray()) };
// Offsets are relative to the bone's rest position: 0, 0 leaves the hip at its height of 92.
JsonObject Translate(string bone, params (float T, float X, float Y)[] keys) =>
    new() { ["bone"] = bone, ["translate"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(JsonValue.Create(k.T), JsonValue.Create(k.X), JsonValue.Create(k.Y), Sine())).ToArray()) };
// A null piece is written as JSON null and empties the slot. There is no curve, as a picture can
// only switch at its key's time.
JsonObject Shows(string slot, params (float T, string? Piece)[] keys) =>
    new() { ["slot"] = slot, ["shows"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(JsonValue.Create(k.T), k.Piece == null ? null : JsonValue.Create(k.Piece))).ToArray()) };
// Colours are hex digits with alpha last, so going from #FFFFFFFF to #FFFFFF00 fades the picture
// out without changing its colour.
JsonObject Tint(string slot, params (float T, string Color)[] keys) =>
    new() { ["slot"] = slot, ["tint"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(JsonValue.Create(k.T), JsonValue.Create(k.Color))).ToArray()) };
JsonObject Clip(float? length, JsonObject[] channels, params JsonNode[] events)
{
    var clip = new JsonObject();
    // Without a length the property is left out, as for idle, whose last keys lie at 2 s. Events
    // are likewise written only when there are some.
    if (length != null) clip["length"] = length;
    clip["channels"] = new JsonArray(channels.Select(c => (JsonNode)c).ToArray());
    if (events.Length > 0) clip["events"] = new JsonArray(events);
    return clip;
}
JsonArray Event(float t, string name, JsonObject? payload = null)
{
    var e = new JsonArray(JsonValue.Create(t), JsonValue.Create(name));
    if (payload != null) e.Add(payload);
    return e;
}

// The first and last keys of a channel agree, so the clip can loop without a jump. While the hip
// sinks, the leg angles cancel out: 4 - 7 + 3 = 0 for the near leg and 3 - 6 + 3 = 0 for the far
// one, which keeps the feet level. The blink lasts 0.12 s.
var idle = Clip(null, new[]
{
    Translate("hip", (0, 0, 0), (1, 0, -2.5f), (2, 0, 0)),
    Rotate("torso", (0, 0), (1, -1.5f), (2, 0)),
    Rotate("head", (0, 0), (1, 3), (2, 0)),
    Rotate("upper-arm", (0, 0), (1, 5), (2, 0)),
    Rotate("lower-arm", (0, 0), (1, 6), (2, 0)),
    Rotate("upper-arm-back", (0, 0), (1, -4), (2, 0)),
    Rotate("lower-arm-back", (0, 0), (1, 5), (2, 0)),
    Rotate("thigh", (0, 0), (1, 4), (2, 0)),
    Rotate("shin", (0, 0), (1, -7), (2, 0)),
    Rotate("foot", (0, 0), (1, 3), (2, 0)),
    Rotate("thigh-back", (0, 0), (1, 3), (2, 0)),
    Rotate("shin-back", (0, 0), (1, -6), (2, 0)),
    Rotate("foot-back", (0, 0), (1, 3), (2, 0)),
    Rotate("cape", (0, -3), (1, -7), (2, -3)),
    Rotate("cape-end", (0, -2), (1, -6), (2, -2)),
    Rotate("sword", (0, 0), (1, -4), (2, 0)),
    Shows("head", (0, "head"), (1.7f, "head-blink"), (1.82f, "head")),
});

// The far leg repeats the near leg's keys half a cycle (0.4 s) later, so a change to one belongs
// in the other as well. Each arm swings against the leg on its side. The hip is lowest at 0 and
// 0.4 s, when the legs are furthest apart, and the footstep events fall on those same moments.
var walk = Clip(0.8f, new[]
{
    Translate("hip", (0, 0, -7), (0.2f, 0, 0), (0.4f, 0, -7), (0.6f, 0, 0), (0.8f, 0, -7)),
    Rotate("torso", (0, -5), (0.2f, -3), (0.4f, -5), (0.6f, -3), (0.8f, -5)),
    Rotate("head", (0, 3), (0.2f, 1), (0.4f, 3), (0.6f, 1), (0.8f, 3)),
    Rotate("thigh", (0, 28), (0.4f, -26), (0.8f, 28)),
    Rotate("shin", (0, -4), (0.2f, -8), (0.4f, -12), (0.6f, -50), (0.8f, -4)),
    Rotate("foot", (0, -22), (0.2f, 6), (0.4f, 22), (0.6f, 18), (0.8f, -22)),
    Rotate("thigh-back", (0, -26), (0.4f, 28), (0.8f, -26)),
    Rotate("shin-back", (0, -12), (0.2f, -50), (0.4f, -4), (0.6f, -8), (0.8f, -12)),
    Rotate("foot-back", (0, 22), (0.2f, 18), (0.4f, -22), (0.6f, 6), (0.8f, 22)),
    Rotate("upper-arm", (0, -24), (0.4f, 24), (0.8f, -24)),
    Rotate("lower-arm", (0, 6), (0.4f, 24), (0.8f, 6)),
    Rotate("upper-arm-back", (0, 24), (0.4f, -24), (0.8f, 24)),
    Rotate("lower-arm-back", (0, 24), (0.4f, 6), (0.8f, 24)),
    Rotate("cape", (0, -14), (0.2f, -20), (0.4f, -14), (0.6f, -20), (0.8f, -14)),
    Rotate("cape-end", (0, -8), (0.2f, -16), (0.4f, -8), (0.6f, -16), (0.8f, -8)),
}, Event(0, "footstep"), Event(0.4f, "footstep", new JsonObject { ["int"] = 1 }));

// Wind-up until 0.2 s, strike until 0.32 s, then recovery. The sword arm drops from 205 to 60
// degrees within 0.12 s. The slash's picture and its fade share the span 0.24 to 0.5 s, and "hit"
// fires at 0.3 s, late in the strike. The end values equal idle's first keys, so idle can follow
// without a jump.
var attack = Clip(0.7f, new[]
{
    Translate("hip", (0, 0, 0), (0.2f, -4, -2), (0.32f, 10, -5), (0.7f, 0, 0)),
    Rotate("torso", (0, 0), (0.2f, 10), (0.32f, -14), (0.5f, -10), (0.7f, 0)),
    Rotate("head", (0, 0), (0.2f, 4), (0.32f, -6), (0.7f, 0)),
    Rotate("upper-arm", (0, 0), (0.2f, 205), (0.32f, 60), (0.45f, 45), (0.7f, 0)),
    Rotate("lower-arm", (0, 0), (0.2f, -25), (0.32f, 0), (0.7f, 0)),
    Rotate("sword", (0, 0), (0.2f, 20), (0.32f, -10), (0.7f, 0)),
    Rotate("upper-arm-back", (0, 0), (0.2f, -30), (0.32f, 35), (0.7f, 0)),
    Rotate("thigh", (0, 0), (0.2f, 6), (0.32f, 30), (0.7f, 0)),
    Rotate("shin", (0, 0), (0.32f, -14), (0.7f, 0)),
    Rotate("foot", (0, 0), (0.32f, -14), (0.7f, 0)),
    Rotate("thigh-back", (0, 0), (0.2f, -6), (0.32f, -18), (0.7f, 0)),
    Rotate("shin-back", (0, 0), (0.32f, -12), (0.7f, 0)),
    Rotate("foot-back", (0, 0), (0.32f, 28), (0.7f, 0)),
    Rotate("cape", (0, -3), (0.2f, 4), (0.32f, -24), (0.7f, -3)),
    Rotate("cape-end", (0, -2), (0.2f, 6), (0.32f, -18), (0.7f, -2)),
    Shows("slash", (0, null), (0.24f, "slash"), (0.5f, null)),
    Tint("slash", (0.24f, "#FFFFFFFF"), (0.5f, "#FFFFFF00")),
}, Event(0.3f, "hit"));

var regions = new JsonObject();
// The part names become the region keys, and the pieces refer to them by the same strings:
// renaming a part means changing its piece too.
foreach (var p in parts) regions[p.Name] = Numbers(p.X, p.Y, p.W, p.H);
var doc = new JsonObject
{
    ["skeletonFormat"] = 1,
    ["name"] = "hero",
    ["pixelsPerUnit"] = 100,
    ["sheet"] = new JsonObject { ["image"] = "hero-sheet.png", ["size"] = Numbers(SheetW, SheetH), ["regions"] = regions },
    ["bones"] = bones,
    ["slots"] = slots,
    ["drawOrder"] = new JsonArray(drawOrder.Select(s => (JsonNode)JsonValue.Create(s)).ToArray()),
    ["pieces"] = pieces,
    ["events"] = new JsonObject { ["footstep"] = new JsonObject(), ["hit"] = new JsonObject { ["text"] = "sword" } },
    ["animations"] = new JsonObject { ["idle"] = idle, ["walk"] = walk, ["attack"] = attack },
};
var text = new StringWriter();
Write(text, doc, "");
File.WriteAllText(Path.Combine(outDir, "hero.json"), text + "\n");
Console.WriteLine($"wrote {Path.Combine(outDir, "hero.json")} and hero-sheet.png ({parts.Count} parts on a {SheetW}x{SheetH} sheet)");

// ---- helpers ----
static JsonObject Bone(string? parent, float x = 0, float y = 0, float turn = 0, float length = 0)
{
    // Zero values are left out to keep the file short, so the root bone becomes an empty object. A
    // reader has to take a missing "at", "turn" or "length" as 0.
    var b = new JsonObject();
    if (parent != null) b["parent"] = parent;
    if (x != 0 || y != 0) b["at"] = Numbers(x, y);
    if (turn != 0) b["turn"] = turn;
    if (length != 0) b["length"] = length;
    return b;
}

// x and y place the picture's centre in the bone's space. A limb is put at half its length, so the
// joint centres in its picture fall on the two ends of the bone.
static JsonObject Sprite(string slot, string region, float x, float y, float turn)
{
    var sprite = new JsonObject { ["region"] = region };
    if (x != 0 || y != 0) sprite["at"] = Numbers(x, y);
    if (turn != 0) sprite["turn"] = turn;
    return new JsonObject { ["slot"] = slot, ["sprite"] = sprite };
}

static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1);
// Rounds to the nearest step and clamps, so a channel slightly outside 0 to 1 cannot wrap around
// in the byte.
static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

// Indented JSON that keeps short arrays and objects (keys, points, rectangles) on one line.
static void Write(TextWriter w, JsonNode? node, string indent)
{
    // The node is first rendered compactly to see whether it fits. The limit of 110 counts the
    // indent but not the key or the spaces added afterwards, so a finished line can be somewhat
    // longer.
    var compact = node?.ToJsonString() ?? "null";
    if (node is not (JsonObject or JsonArray) || compact.Length + indent.Length <= 110) { w.Write(Spaced(compact)); return; }
    string inner = indent + "  ";
    if (node is JsonArray array)
    {
        w.Write("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            w.Write(inner);
            Write(w, array[i], inner);
            w.Write(i < array.Count - 1 ? ",\n" : "\n");
        }
        w.Write(indent + "]");
        return;
    }
    var obj = (JsonObject)node;
    w.Write("{\n");
    int n = 0;
    foreach (var (key, value) in obj)
    {
        // Passing the key through JsonValue adds its quotes and escapes.
        w.Write($"{inner}{JsonValue.Create(key).ToJsonString()}: ");
        Write(w, value, inner);
        w.Write(++n < obj.Count ? ",\n" : "\n");
    }
    w.Write(indent + "}");
}

// Compact JSON with a space after each comma and colon outside strings, for reading.
static string Spaced(string json)
{
    var sb = new System.Text.StringBuilder();
    bool inString = false;
    for (int i = 0; i < json.Length; i++)
    {
        char c = json[i];
        sb.Append(c);
        // A quote that does not follow a backslash opens or closes a string, and commas and colons
        // within strings stay untouched: {"a":1,"b":2} becomes {"a": 1, "b": 2}.
        if (c == '"' && (i == 0 || json[i - 1] != '\\')) inString = !inString;
        else if (!inString && (c == ',' || c == ':')) sb.Append(' ');
    }
    return sb.ToString();
}

// A limb along +x: a capsule of the given length between its joint centres, outlined, with a highlight.
Part Limb(string name, float length, float radius, Vector4 fill)
{
    // The extra 6 leaves 3 px on every side for the 1.5 px outline and its soft edge. An upper arm
    // (32, 8) gives 54 x 22, with joint centres at x = 11 and 43.
    int w = (int)(length + 2 * radius + 6), h = (int)(2 * radius + 6);
    var p = new Part(name, w, h);
    var a = new Vector2(w / 2f - length / 2, h / 2f);
    var b = new Vector2(w / 2f + length / 2, h / 2f);
    // The order of fills matters: the outline is a larger shape painted first, and the body then
    // covers all but its rim.
    p.Fill(q => Sd.Capsule(q, a, b, radius + 1.5f), outline);
    p.Fill(q => Sd.Capsule(q, a, b, radius), fill);
    // Rows run downwards, so subtracting from y moves the highlight towards the upper edge.
    p.Fill(q => Sd.Capsule(q, a - new Vector2(0, radius * 0.4f), b - new Vector2(0, radius * 0.4f), radius * 0.35f), Lighter(fill, 0.35f), 0.6f);
    return p;
}

Part Ball(string name, float radius, Vector4 fill)
{
    int s = (int)(2 * radius + 6);
    var p = new Part(name, s, s);
    var c = new Vector2(s / 2f);
    p.Fill(q => Sd.Circle(q, c, radius + 1.5f), outline);
    p.Fill(q => Sd.Circle(q, c, radius), fill);
    p.Fill(q => Sd.Circle(q, c + new Vector2(-radius * 0.3f, -radius * 0.3f), radius * 0.35f), Lighter(fill, 0.35f), 0.6f);
    return p;
}

Part Boot(string name, Vector4 fill)
{
    var p = new Part(name, 34, 18);
    // Subtracting from a signed distance grows the shape, here by 1.5 px all round, which makes
    // the outline.
    p.Fill(q => Sd.RoundBox(q, new Vector2(17, 9), new Vector2(13, 6), 5) - 1.5f, outline);
    p.Fill(q => Sd.RoundBox(q, new Vector2(17, 9), new Vector2(13, 6), 5), fill);
    // The negative amount darkens: a strip at 60% of the boot's colour along the bottom forms the
    // sole.
    p.Fill(q => Sd.RoundBox(q, new Vector2(17, 14), new Vector2(13, 1.2f), 1), Lighter(fill, -0.4f));
    return p;
}

Part Torso()
{
    var p = new Part("torso", 48, 72);
    var c = new Vector2(24, 36);
    p.Fill(q => Sd.RoundBox(q, c, new Vector2(18, 31), 12) - 1.5f, outline);
    p.Fill(q => Sd.RoundBox(q, c, new Vector2(18, 31), 12), tunic);
    p.Fill(q => Sd.RoundBox(q, new Vector2(24, 50), new Vector2(18, 3), 1), Rgb(0x4A3426));      // belt
    p.Fill(q => Sd.RoundBox(q, new Vector2(30, 50), new Vector2(3.5f, 3.5f), 1), gold);          // buckle
    p.Fill(q => Sd.RoundBox(q, new Vector2(19, 24), new Vector2(6, 16), 6), Lighter(tunic, 0.3f), 0.5f);
    p.Fill(q => Sd.RoundBox(q, new Vector2(24, 6), new Vector2(10, 3), 3), Lighter(tunic, -0.3f)); // collar
    return p;
}

// The head faces +x: hair over the top and back, an ear, an eye (or a closed eye), a nose.
Part Head(string name, bool blink)
{
    var p = new Part(name, 60, 60);
    var c = new Vector2(30, 31);
    p.Fill(q => Sd.Circle(q, c, 24.5f), outline);
    p.Fill(q => Sd.Circle(q, c, 23), skin);
    // The larger of one distance and the negative of another cuts the second shape out of the
    // first. Taking away a circle shifted right and down leaves hair at the top and left, the back
    // of a head that faces right.
    p.Fill(q => MathF.Max(Sd.Circle(q, c, 23), -Sd.Circle(q, c + new Vector2(9, 9), 21)), hair);
    p.Fill(q => Sd.Circle(q, new Vector2(27, 33), 5), Lighter(skin, -0.15f));                 // ear
    p.Fill(q => Sd.Circle(q, new Vector2(55, 36), 4) - 0.5f, skin);                          // nose
    // Only the eye differs between the two heads. Size and placement are the same, so swapping
    // them for a blink does not move the face.
    if (blink) p.Fill(q => Sd.RoundBox(q, new Vector2(45, 31), new Vector2(3.5f, 0.9f), 0.8f), outline);
    else
    {
        p.Fill(q => Sd.Circle(q, new Vector2(45, 30), 3.4f), Rgb(0xFFFFFF));
        p.Fill(q => Sd.Circle(q, new Vector2(46.5f, 30.5f), 2.2f), outline);
    }
    p.Fill(q => Sd.RoundBox(q, new Vector2(45, 24), new Vector2(4, 0.9f), 0.8f), hair);      // brow
    p.Fill(q => Sd.RoundBox(q, new Vector2(47, 44), new Vector2(3, 0.8f), 0.8f), Lighter(skin, -0.35f)); // mouth
    return p;
}

// Along +x: pommel, grip, guard, then the blade; the grip's middle sits 8 px from the left edge.
Part Sword()
{
    // The grip spans x = 4 to 22. The picture's centre, 43, is placed 32 along the sword bone, so
    // the bone's origin falls at x = 11, inside the grip.
    var p = new Part("sword", 86, 20);
    float y = 10;
    p.Fill(q => Sd.RoundBox(q, new Vector2(55, y), new Vector2(29, 4), 1.5f) - 1.2f, outline);
    // The second term cuts the box to a point: the blade reaches x = 84 on its middle line but
    // only 78 at its edges, 4 px away.
    p.Fill(q => MathF.Max(Sd.RoundBox(q, new Vector2(55, y), new Vector2(29, 4), 1.5f), q.X - 84 + MathF.Abs(q.Y - y) * 1.5f), steel);
    p.Fill(q => Sd.RoundBox(q, new Vector2(55, y - 1.5f), new Vector2(26, 0.8f), 0.5f), Rgb(0xFFFFFF), 0.8f);
    p.Fill(q => Sd.RoundBox(q, new Vector2(24, y), new Vector2(2.5f, 8), 1.5f) - 1, outline);
    p.Fill(q => Sd.RoundBox(q, new Vector2(24, y), new Vector2(2.5f, 8), 1.5f), gold);
    p.Fill(q => Sd.RoundBox(q, new Vector2(13, y), new Vector2(9, 2.5f), 1.5f) - 1, outline);
    p.Fill(q => Sd.RoundBox(q, new Vector2(13, y), new Vector2(9, 2.5f), 1.5f), Rgb(0x6B4226));
    p.Fill(q => Sd.Circle(q, new Vector2(4, y), 3.2f), gold);
    return p;
}

// The cape's cloth, mapped onto a bending three-row mesh: darker at the edges, with vertical folds.
Part Cloth()
{
    var p = new Part("cape", 40, 80);
    p.Paint((x, y) =>
    {
        float u = x / 39f;
        // Three full waves across the width, between 0.7 and 1. The amount passed to Lighter works
        // out as fold - 1, so the deepest fold keeps 70% of the cape's colour.
        float fold = 0.85f + 0.15f * MathF.Cos(u * MathF.PI * 6);
        // Distance to the left, right or bottom border. The top is left out, so no outline is
        // drawn where the cloth meets the shoulders.
        float edge = MathF.Min(MathF.Min(x, 39 - x), 79 - y);
        var c = Lighter(cape, -0.25f * (1 - fold) * 4);
        return edge < 2 ? outline : c;
    });
    return p;
}

// A white crescent swoosh, upright; its alpha fades towards the tips.
Part Slash()
{
    var p = new Part("slash", 70, 110);
    var c = new Vector2(10, 55);
    p.Paint((x, y) =>
    {
        var q = new Vector2(x + 0.5f, y + 0.5f);
        // A disc of radius 56 minus one of 52 whose centre lies 14 px further left: 18 px thick in
        // the middle row, thinning towards the tips.
        float d = MathF.Max(Sd.Circle(q, c, 56), -Sd.Circle(q, c - new Vector2(14, 0), 52));
        float cover = Math.Clamp(0.5f - d, 0, 1);
        // 1 in the middle row and 0 at the ends. With the factor 1.6 and the cap below, alpha
        // holds its full 0.85 for about 20 px either way before it falls off.
        float tip = 1 - MathF.Abs(y - 55) / 55f;
        return new Vector4(1, 1, 0.85f, cover * MathF.Min(1, tip * 1.6f) * 0.85f);
    });
    return p;
}

// Positive k moves the colour that share of the way to white, negative k towards black: 0.2 with k
// = 0.35 gives 0.48, and 0.5 with k = -0.4 gives 0.3. For k from -1 to 1 the channels stay within
// 0 to 1.
static Vector4 Lighter(Vector4 c, float k) => k >= 0
    ? new(c.X + (1 - c.X) * k, c.Y + (1 - c.Y) * k, c.Z + (1 - c.Z) * k, c.W)
    : new(c.X * (1 + k), c.Y * (1 + k), c.Z * (1 + k), c.W);

/// <summary>One picture of the sheet, drawn in pixels from its top-left corner.</summary>
sealed class Part(string name, int w, int h)
{
    public string Name = name;
    /// <summary>
    /// X and Y are the corner on the sheet. The packing loop sets them, so they mean nothing before
    /// it has run.
    /// </summary>
    public int W = w, H = h, X, Y;
    /// <summary>
    /// Row by row from the top, with colour not multiplied by alpha. A new array is all zeros,
    /// which is fully transparent.
    /// </summary>
    public Vector4[] Pixels = new Vector4[w * h];

    // Paints a shape given by its signed distance (negative inside) over what is there, anti-aliased.
    public void Fill(Func<Vector2, float> distance, Vector4 color, float opacity = 1)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Sampled at the pixel's centre. The edge ramp is one pixel wide: a distance of
                // -0.5 gives full cover, 0 gives half and 0.5 none.
                float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1) * opacity * color.W;
                // Besides saving work, this keeps the alpha below above zero, and the colour is
                // divided by it.
                if (cover <= 0) continue;
                ref var d = ref Pixels[y * W + x];
                float a = cover + d.W * (1 - cover);
                // Weights both colours by their alpha and divides by the result. Half cover on an
                // empty pixel keeps the pure colour at alpha 0.5; on an opaque one it gives an
                // even mix at alpha 1.
                var rgb = (new Vector3(color.X, color.Y, color.Z) * cover + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - cover)) / a;
                d = new Vector4(rgb, a);
            }
    }

    // Sets every pixel from a function of its position.
    public void Paint(Func<int, int, Vector4> color)
    {
        // Replaces pixels, alpha included, so anything filled earlier is lost. The function gets
        // whole pixel indices, not centres.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) Pixels[y * W + x] = color(x, y);
    }
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
static class Sd
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to the segment, which rounds the ends. The points a
        // and b must differ, or the division by zero yields NaN.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The half size includes the rounding: the box is shrunk by r, then grown back by it, so r
        // should not exceed the smaller half side. For half (13, 6) and r = 5, the point 13 to the
        // right gives q = (5, -1) and distance 0, the edge; the centre gives -1 - 5 = -6.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
