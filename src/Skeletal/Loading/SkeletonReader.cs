// Reads the skeleton JSON format (docs/formats/skeleton.md) into a SkeletonDefinition. Positions and
// sizes in the file are image pixels; they are divided by the file's "pixelsPerUnit" on reading.
// Any fault (bad JSON, a wrong kind of value, an unknown bone, slot, piece, region or event, keys out of
// order) is a SkeletonFormatException naming the place in the file; TryRead and LoadFile log it instead.
using System.Text.Json;
using Engine;
using Engine.Assets;
using static Skeletal.JsonFields;

namespace Skeletal;

/// <summary>Reads skeleton files of our JSON format.</summary>
public static partial class SkeletonReader
{
    /// <summary>The format version this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>Reads a skeleton from JSON text (a leading byte order mark is skipped); <paramref name="sheetTexture"/> is the decoded sheet image (null to read the data only). Throws <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonDefinition Read(string json, Texture2D? sheetTexture)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Encoding.GetString keeps a byte order mark as the first character, and
        // JsonDocument.Parse on a string refuses it as invalid, so one is cut off before parsing.
        if (json.StartsWith('\uFEFF')) json = json[1..];
        JsonDocument doc;
        // Nesting deeper than 32 levels also surfaces as a JsonException, so it reaches the caller
        // as a format error like any other bad JSON.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException e) { throw new SkeletonFormatException($"not valid JSON: {e.Message}", e); }
        // Elements point into the document's own memory, which is released when this returns.
        // Whatever ReadRoot builds must therefore hold copied strings and numbers, never a
        // JsonElement.
        using (doc) return ReadRoot(doc.RootElement, sheetTexture);
    }

    /// <summary>Reads a skeleton from JSON text; on failure logs "SKELETAL: cannot read skeleton '<paramref name="source"/>': ..." and returns null.</summary>
    public static SkeletonDefinition? TryRead(string json, Texture2D? sheetTexture, string source)
    {
        // Only format errors become a null result; a null text still throws ArgumentNullException.
        try { return Read(json, sheetTexture); }
        catch (SkeletonFormatException e)
        {
            Log.Error($"SKELETAL: cannot read skeleton '{source}': {e.Message}");
            return null;
        }
    }

    /// <summary>Loads a skeleton file and its sheet image (named in the file, relative to it and inside its folder); null with a log line on any failure.</summary>
    public static SkeletonDefinition? LoadFile(string path)
    {
        try
        {
            var json = File.ReadAllText(path);
            // The first read runs without a texture: it checks the whole file and yields the image
            // name before any image is opened.
            var data = Read(json, null);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var image = Path.GetFullPath(Path.Combine(folder, data.Sheet.ImageFile));
            // The separator is part of the prefix so that a sibling folder does not match: with
            // folder /art/hero, /art/hero2/a.png starts with the folder's name but not with
            // /art/hero/.
            if (!image.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new SkeletonFormatException($"sheet.image: \"{data.Sheet.ImageFile}\" lies outside the skeleton's folder");
            var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(image) };
            if (!ImageCodec.LoadImage(texture, File.ReadAllBytes(image)))
                throw new SkeletonFormatException($"sheet.image: \"{data.Sheet.ImageFile}\" is not a PNG or JPEG image");
            // The text is read a second time to build a fresh definition whose sheet carries the
            // texture; the one from the first read only served for its image name and is dropped.
            return Read(json, texture);
        }
        catch (Exception e) when (e is SkeletonFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"SKELETAL: cannot load skeleton '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Builds the parts in dependency order, each looking up names in those read before it: slots
    /// need bones, pieces need slots, bones and sheet regions, skins need pieces, and clips need
    /// nearly everything. Moving a call up would leave it without its lookup table.
    /// </summary>
    private static SkeletonDefinition ReadRoot(JsonElement root, Texture2D? texture)
    {
        Only(root, "skeleton", "skeletonFormat", "name", "pixelsPerUnit", "sheet", "bones", "slots", "drawOrder", "pieces", "skins", "events", "animations");
        if (!root.TryGetProperty("skeletonFormat", out var ver)) throw Error("skeleton", "missing \"skeletonFormat\"");
        int version = Integer(ver, "skeletonFormat");
        if (version != FormatVersion) throw Error("skeletonFormat", $"version {version} is not supported (this reader reads {FormatVersion})");
        var name = RequiredString(root, "name", "skeleton");
        float ppu = Number(root, "pixelsPerUnit", 1, "skeleton");
        // Zero or less is refused before the division below, which would otherwise give an
        // infinite or mirrored unit.
        if (ppu <= 0) throw Error("pixelsPerUnit", "must be positive");
        // Factor from file pixels to skeleton units: with 100 pixels per unit it is 0.01, so a
        // bone at [50, 20] lands at (0.5, 0.2).
        float unit = 1 / ppu;

        var sheet = ReadSheet(Member(root, "sheet", JsonValueKind.Object, "skeleton"), texture);
        var bones = ReadBones(Member(root, "bones", JsonValueKind.Object, "skeleton"), unit);
        var boneIndex = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var slots = ReadSlots(root, boneIndex);
        var slotIndex = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var pieces = ReadPieces(root, slotIndex, boneIndex, bones, sheet, unit);
        // Pieces refer to slots and slots to their setup piece, so the slots are made first
        // without one and filled in here once the pieces exist.
        ReadSetupPieces(root, slots, pieces);
        var skins = ReadSkins(root, pieces);
        var events = ReadEvents(root);
        var clips = ReadClips(root, boneIndex, slotIndex, pieces, events, unit);
        return new SkeletonDefinition(name, ppu, bones, slots, pieces, skins, clips, events, sheet);
    }

    private static TextureSheet ReadSheet(JsonElement e, Texture2D? texture)
    {
        Only(e, "sheet", "image", "size", "regions");
        var image = RequiredString(e, "image", "sheet");
        // Splitting at slashes catches parent steps and empty parts: "img/a.png" passes, while
        // "../a.png" and "img//a.png" fail. Backslashes are refused because they separate folders
        // on Windows but are ordinary name characters elsewhere.
        if (Path.IsPathRooted(image) || image.Contains('\\') || image.Split('/').Any(part => part is ".." or ""))
            throw Error("sheet.image", $"\"{image}\" must be a relative path inside the skeleton's folder");
        // Checked on its own so that a missing size is reported as missing rather than as the 0 x
        // 0 default given to Pair.
        if (!Has(e, "size", out _)) throw Error("sheet", "missing \"size\"");
        var (fw, fh) = Pair(e, "size", (0, 0), "sheet");
        // Pair yields fractions, so casting and comparing back finds sizes that are not whole:
        // 512.5 becomes 512 and no longer matches. Both must be positive because SheetRegion
        // divides by them.
        int w = (int)fw, h = (int)fh;
        if (w != fw || h != fh || w <= 0 || h <= 0) throw Error("sheet.size", $"must be two positive whole numbers (got {fw} x {fh})");
        var regions = new Dictionary<string, SheetRegion>(StringComparer.Ordinal);
        foreach (var p in Member(e, "regions", JsonValueKind.Object, "sheet").EnumerateObject())
        {
            var where = $"sheet.regions.{p.Name}";
            Expect(p.Value, JsonValueKind.Array, where);
            if (p.Value.GetArrayLength() != 4) throw Error(where, "expected [x, y, width, height]");
            int x = Integer(p.Value[0], where), y = Integer(p.Value[1], where), rw = Integer(p.Value[2], where), rh = Integer(p.Value[3], where);
            // A region may touch the far edges: on a sheet 64 wide, x 48 with width 16 ends
            // exactly at 64 and passes, while x 49 fails.
            if (x < 0 || y < 0 || rw <= 0 || rh <= 0 || x + rw > w || y + rh > h)
                throw Error(where, $"rectangle {x},{y} {rw}x{rh} does not lie inside the {w}x{h} sheet");
            // JSON parsing lets a key occur twice and the enumeration returns both, so repeats
            // have to be caught here.
            if (!regions.TryAdd(p.Name, new SheetRegion(p.Name, x, y, rw, rh, w, h))) throw Error(where, "defined twice");
        }
        return new TextureSheet(image, w, h, regions, texture);
    }

    // Bones may be listed in any order; they are numbered parents first (otherwise in file order).
    private static BoneDefinition[] ReadBones(JsonElement obj, float unit)
    {
        var entries = new List<(string Name, JsonElement Value, string? Parent)>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var where = $"bones.{p.Name}";
            if (p.Name.Length == 0) throw Error("bones", "a bone name must not be empty");
            // Names must be unique for the numbering loop below, which counts placed bones against
            // entries; a repeated name would be skipped on every pass and end up reported as a
            // parent loop.
            if (!listed.Add(p.Name)) throw Error(where, "defined twice");
            Only(p.Value, where, "parent", "at", "turn", "scale", "length");
            entries.Add((p.Name, p.Value, OptionalString(p.Value, "parent", where)));
        }
        if (entries.Count == 0) throw Error("bones", "a skeleton needs at least one bone");
        // Done after all names are collected, since a parent may be listed after its child. With
        // unknown parents ruled out, a loop is the only thing that can stall the numbering.
        foreach (var (name, _, parent) in entries)
            if (parent != null && !listed.Contains(parent)) throw Error($"bones.{name}.parent", $"unknown bone \"{parent}\"");

        var bones = new List<BoneDefinition>();
        var byName = new Dictionary<string, BoneDefinition>(StringComparer.Ordinal);
        // Each pass places the bones whose parent is already placed. For hand (parent arm), arm
        // (parent body), body, the first pass places body as 0, the second arm as 1, the third
        // hand as 2. A file already listing parents first needs one pass.
        while (bones.Count < entries.Count)
        {
            int before = bones.Count;
            foreach (var (name, e, parentName) in entries)
            {
                if (byName.ContainsKey(name)) continue;
                BoneDefinition? parent = null;
                if (parentName != null && !byName.TryGetValue(parentName, out parent)) continue;
                var where = $"bones.{name}";
                var (x, y) = Pair(e, "at", (0, 0), where);
                var (sx, sy) = Pair(e, "scale", (1, 1), where);
                // The index is the bone's position in the list, taken before it is added. Offsets
                // and length are pixels and get converted; scale and rotation have no pixel unit
                // and stay as written.
                var bone = new BoneDefinition(bones.Count, name, parent)
                {
                    X = x * unit, Y = y * unit, Rotation = Number(e, "turn", 0, where),
                    ScaleX = sx, ScaleY = sy, Length = Number(e, "length", 0, where) * unit,
                };
                bones.Add(bone);
                byName[name] = bone;
            }
            // A pass that places nothing would repeat forever. The bone named is the first
            // unplaced one in the file, which may sit in the loop or merely descend from it.
            if (bones.Count == before)
            {
                var stuck = entries.First(en => !byName.ContainsKey(en.Name)).Name;
                throw Error($"bones.{stuck}.parent", "the parents form a loop (a bone cannot be its own ancestor)");
            }
        }
        return bones.ToArray();
    }

    // Slots are numbered in setup draw order: "drawOrder" when given (every slot once), else the order of "slots".
    private static SlotDefinition[] ReadSlots(JsonElement root, Dictionary<string, BoneDefinition> bones)
    {
        var found = new List<(string Name, JsonElement Value)>();
        // Slots are optional; without them the result is an empty array.
        if (Has(root, "slots", out var obj))
        {
            Expect(obj, JsonValueKind.Object, "slots");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                if (p.Name.Length == 0) throw Error("slots", "a slot name must not be empty");
                if (!names.Add(p.Name)) throw Error($"slots.{p.Name}", "defined twice");
                Only(p.Value, $"slots.{p.Name}", "bone", "tint", "shows");
                found.Add((p.Name, p.Value));
            }
        }
        // Reordering comes before numbering, so Index follows the draw order: slots a, b, c with
        // drawOrder c, a, b give the indices 2, 0, 1, and c becomes slot 0, drawn first.
        if (Has(root, "drawOrder", out var order))
            found = OrderSlots(order, "drawOrder", found.Select(f => f.Name).ToList()).Select(i => found[i]).ToList();
        var slots = new SlotDefinition[found.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var (name, e) = found[i];
            var where = $"slots.{name}";
            var boneName = RequiredString(e, "bone", where);
            if (!bones.TryGetValue(boneName, out var bone)) throw Error($"{where}.bone", $"unknown bone \"{boneName}\"");
            slots[i] = new SlotDefinition(i, name, bone, ColorValue(e, "tint", Color.White, where));
        }
        return slots;
    }

    // A list naming every slot once, as indices into `slots`.
    private static int[] OrderSlots(JsonElement list, string where, IReadOnlyList<string> slots)
    {
        // Entry i of the result is the index in the given list of the slot drawn at place i.
        Expect(list, JsonValueKind.Array, where);
        var order = new List<int>();
        int n = 0;
        foreach (var item in list.EnumerateArray())
        {
            var name = NonEmpty(item, $"{where}[{n}]");
            int index = -1;
            for (int i = 0; i < slots.Count; i++) if (slots[i] == name) index = i;
            if (index < 0) throw Error($"{where}[{n}]", $"unknown slot \"{name}\"");
            if (order.Contains(index)) throw Error($"{where}[{n}]", $"slot \"{name}\" is listed twice");
            order.Add(index);
            n++;
        }
        // Unknown and repeated names are already refused, so an equal count proves that every slot
        // is listed exactly once.
        if (order.Count != slots.Count) throw Error(where, $"must list all {slots.Count} slots, lists {order.Count}");
        return order.ToArray();
    }

    /// <summary>
    /// Events are optional, and the values read here are each kind's defaults: 0, 0 and an empty
    /// text where a field is left out.
    /// </summary>
    private static Dictionary<string, EventDefinition> ReadEvents(JsonElement root)
    {
        var events = new Dictionary<string, EventDefinition>(StringComparer.Ordinal);
        if (!Has(root, "events", out var obj)) return events;
        Expect(obj, JsonValueKind.Object, "events");
        foreach (var p in obj.EnumerateObject())
        {
            var where = $"events.{p.Name}";
            if (p.Name.Length == 0) throw Error("events", "an event name must not be empty");
            Only(p.Value, where, "int", "number", "text");
            var text = Has(p.Value, "text", out var s) ? ExpectString(s, $"{where}.text") : "";
            if (!events.TryAdd(p.Name, new EventDefinition(p.Name, Integer(p.Value, "int", 0, where), Number(p.Value, "number", 0, where), text)))
                throw Error(where, "defined twice");
        }
        return events;
    }

    private static string ExpectString(JsonElement v, string where)
    {
        // The kind is checked first because GetString returns null for a JSON null and throws
        // InvalidOperationException for other kinds; after it the result cannot be null. An empty
        // string is accepted.
        Expect(v, JsonValueKind.String, where);
        return v.GetString()!;
    }
}
