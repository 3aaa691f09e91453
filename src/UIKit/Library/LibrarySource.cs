// Compiles the readable library source (JSON, see docs/formats/ui-library.md) plus its image, sound and data files
// into the compiled description and the resource files the host serves by name. Each image becomes one atlas file.
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>The output of compiling a library source: the description bytes and the resource files, by file name.</summary>
public sealed record CompiledLibrary(string Name, byte[] Description, IReadOnlyDictionary<string, byte[]> Files)
{
    /// <summary>The description's file name: name + "_fui.bytes".</summary>
    public string DescriptionFileName => Name + "_fui.bytes";

    /// <summary>Writes the description and every resource file (as name + "_" + file) into a folder.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(Path.Combine(folder, DescriptionFileName), Description);
        // A library Main with an image ok gives Main_fui.bytes and Main_atlas_ok.png.
        // UiLibrary.Fetch builds its names the same way, as prefix, underscore and file name, so
        // the two must change together.
        foreach (var (file, bytes) in Files) AtomicFile.WriteAllBytes(Path.Combine(folder, Name + "_" + file), bytes);
    }
}

/// <summary>Compiles a library source file.</summary>
public static class LibrarySource
{
    /// <summary>Compiles the source at <paramref name="path"/>; files it names are relative to its folder.
    /// Throws <see cref="LibraryFormatException"/> naming the file and the fault.</summary>
    public static CompiledLibrary Compile(string path)
    {
        // The path is made absolute first because ReadFile compares full paths against this
        // folder; a bare file name would otherwise give an empty one.
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        byte[] text;
        try { text = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LibraryFormatException($"{path}: cannot be read: {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new LibraryFormatException($"{path}: not valid JSON: {e.Message}"); }
        // JSON elements are views into the document, so Build must finish before it is disposed.
        // The result holds only strings and byte arrays and can outlive it.
        using (doc)
        {
            // JsonElement getters throw InvalidOperationException on a value of another kind.
            // Build and its helpers rely on this catch and call GetString or GetSingle without
            // testing the kind first.
            try { return Build(doc.RootElement, dir); }
            catch (LibraryFormatException e) { throw new LibraryFormatException($"{path}: {e.Message}"); }
            catch (InvalidOperationException e) { throw new LibraryFormatException($"{path}: a value has the wrong type: {e.Message}"); }
        }
    }

    /// <summary>
    /// Images are handled before components because Child checks picture names against the set
    /// filled here. The finished model is checked as a whole before it is encoded.
    /// </summary>
    private static CompiledLibrary Build(JsonElement root, string dir)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new LibraryFormatException("the source must be a JSON object");
        string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        // The name becomes the start of every file name in WriteTo, so path separators and dots
        // are refused. A missing or null name arrives here as an empty string.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0) throw new LibraryFormatException("\"name\" must be a plain, non-empty name");
        var model = new LibraryModel { Name = name };
        var files = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        var images = new HashSet<string>(StringComparer.Ordinal);

        foreach (var img in Members(root, "images"))
        {
            // An image may be just a file name, which means no border, or an object with "file"
            // and an optional "border".
            var (file, border) = img.Value.ValueKind == JsonValueKind.String
                ? (img.Value.GetString()!, Vector4.Zero)
                : (Req(img.Value, "file", img.Name).GetString()!, img.Value.TryGetProperty("border", out var b) ? Vec4(b, img.Name) : Vector4.Zero);
            var bytes = ReadFile(dir, file);
            var tex = new Texture2D(2, 2);
            bool decoded;
            // The decoder may also throw on a damaged picture; either way the fault names the image and its file.
            try { decoded = ImageCodec.LoadImage(tex, bytes); }
            catch (Exception e) when (e is IOException or InvalidDataException or OverflowException or NotSupportedException)
            {
                tex.Destroy();
                throw new LibraryFormatException($"image '{img.Name}': {file} is a damaged image ({e.Message})");
            }
            if (!decoded) { tex.Destroy(); throw new LibraryFormatException($"image '{img.Name}': {file} is not a PNG or JPEG image"); }
            // The picture is encoded again as PNG whatever it was read as, so a JPEG source also
            // ends up under .png.
            string atlasFile = "atlas_" + img.Name + ".png";
            AddFile(files, atlasFile, tex.EncodeToPng(), $"image '{img.Name}'");
            // Each image yields two entries: the atlas, which carries the file, and the image,
            // which points to it by id and covers all of it. A 64 by 32 picture ok gives atlas_ok
            // and ok with region 0, 0, 64, 32. A second image itself called atlas_ok would repeat
            // an id and be refused by the final check.
            model.Entries.Add(new EntryModel { Kind = EntryKind.Atlas, Id = "atlas_" + img.Name, Name = "atlas_" + img.Name, FileName = atlasFile });
            model.Entries.Add(new EntryModel
            {
                Kind = EntryKind.Image, Id = img.Name, Name = img.Name, Atlas = "atlas_" + img.Name,
                Region = new Rect(0, 0, tex.Width, tex.Height), Border = border,
            });
            images.Add(img.Name);
            // The pixels are now in the PNG bytes and the size in Region, so nothing needs the
            // texture any more.
            tex.Destroy();
        }
        foreach (var (section, kind) in new[] { ("sounds", EntryKind.Sound), ("files", EntryKind.Misc) })
            foreach (var f in Members(root, section))
            {
                string file = f.Value.GetString() ?? throw new LibraryFormatException($"{section} '{f.Name}': expected a file name");
                // Folders are dropped from the stored name: sfx/click.wav is read from its
                // subfolder but kept as click.wav. The longer text passed last lets a clash
                // message show which source path was meant.
                AddFile(files, Path.GetFileName(file), ReadFile(dir, file), $"{section} '{f.Name}' ({file})");
                model.Entries.Add(new EntryModel { Kind = kind, Id = f.Name, Name = f.Name, FileName = Path.GetFileName(file) });
            }

        var components = Members(root, "components").ToList();
        // Gathering the ids up front lets a child name a component that stands later in the
        // source.
        var componentIds = components.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var c in components)
        {
            var e = new EntryModel { Kind = EntryKind.Component, Id = c.Name, Name = c.Name };
            // The var pattern matches any value and only gives the element a name; a missing size
            // has already thrown inside Req. Req also proves that the component is an object
            // before its children are looked up.
            e.Size = Req(c.Value, "size", c.Name) is var s ? Vec2(s, c.Name) : default;
            foreach (var child in Items(c.Value, "children")) e.Children.Add(Child(child, c.Name, images, componentIds));
            model.Entries.Add(e);
        }
        // This finds ids repeated across sections, components that contain each other, and
        // excessive nesting or size. LibraryCodec.Read applies the same check, so such a source
        // fails when compiled and not first when loaded.
        LibraryLimits.Check(model);
        return new CompiledLibrary(name, LibraryCodec.Write(model), files);
    }

    /// <summary>
    /// Turns one JSON child into a widget model, filling in defaults for what is absent. References
    /// are checked against the two name sets, which already hold every image and component of the
    /// source.
    /// </summary>
    private static WidgetModel Child(JsonElement j, string owner, HashSet<string> images, HashSet<string> components)
    {
        string where = $"component '{owner}'";
        string type = Req(j, "type", where).GetString() ?? "";
        var w = new WidgetModel
        {
            Type = type switch
            {
                "image" => WidgetType.Image, "text" => WidgetType.Text, "richtext" => WidgetType.RichText, "input" => WidgetType.Input,
                "button" => WidgetType.Button, "progress" => WidgetType.Progress, "loader" => WidgetType.Loader, "graph" => WidgetType.Graph,
                "component" => WidgetType.Component,
                _ => throw new LibraryFormatException($"{where}: unknown widget type '{type}'"),
            },
            Name = Req(j, "name", where).GetString() ?? "",
        };
        where += $" child '{w.Name}'";
        w.Frame = new Rect(Num(j, "x", 0), Num(j, "y", 0), Num(j, "width", 100), Num(j, "height", 30));
        // Num has already refused infinite values, so only the sign is left to test. Zero is
        // allowed.
        if (w.Frame.Width < 0 || w.Frame.Height < 0) throw new LibraryFormatException($"{where}: negative size");
        if (j.TryGetProperty("scale", out var sc)) w.Scale = Vec2(sc, where);
        w.Rotation = Num(j, "rotation", 0);
        // Out-of-range opacity is pulled to the nearest end instead of being refused: 1.5 becomes
        // 1 and -0.2 becomes 0.
        w.Alpha = Math.Clamp(Num(j, "alpha", 1), 0, 1);
        w.Visible = Bool(j, "visible", true);
        w.Touchable = Bool(j, "touchable", true);
        // Without a "color" the right-hand side never runs and the model keeps its own default.
        // Otherwise the parser writes straight into the field.
        if (j.TryGetProperty("color", out var col) && !Color.TryParseHtml(col.GetString() ?? "", out w.Color))
            throw new LibraryFormatException($"{where}: color must be #RRGGBB or #RRGGBBAA");
        w.Text = j.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";
        w.FontSize = Num(j, "fontSize", 24);
        // An absent align means left, but an explicit null reaches the last arm and is refused.
        w.Align = (j.TryGetProperty("align", out var al) ? al.GetString() : "left") switch
        {
            "left" => TextAlign.Left, "center" => TextAlign.Center, "right" => TextAlign.Right,
            var a => throw new LibraryFormatException($"{where}: align '{a}' is not left, center or right"),
        };
        w.Font = j.TryGetProperty("font", out var f) ? f.GetString() ?? "" : "";
        w.Source = j.TryGetProperty("src", out var src) ? src.GetString() ?? "" : "";
        w.Fill = j.TryGetProperty("fill", out var fill) ? fill.GetString() ?? "" : "";
        w.Value = Num(j, "value", 0);
        w.Max = Num(j, "max", 100);
        if (j.TryGetProperty("anchor", out var an))
        {
            if (an.ValueKind != JsonValueKind.Array || an.GetArrayLength() != 2) throw new LibraryFormatException($"{where}: anchor must be [horizontal, vertical]");
            // The first element takes left or right and the second top or bottom, with center and
            // stretch valid for both. So ["right", "stretch"] gives End and Stretch, while
            // ["bottom", "left"] fails on its first word.
            w.AnchorX = AnchorOf(an[0].GetString(), "left", "right", where);
            w.AnchorY = AnchorOf(an[1].GetString(), "top", "bottom", where);
        }
        // An image widget must name a known picture; a button or progress bar may leave src out
        // and is checked only when it is given. The "or" belongs to the type pattern, so the
        // length test covers both types. A loader's src is not looked up, as UiLibrary passes it
        // on as a Url.
        bool needsImage = w.Type is WidgetType.Image || (w.Type is WidgetType.Button or WidgetType.Progress && w.Source.Length > 0);
        if (needsImage && !images.Contains(w.Source)) throw new LibraryFormatException($"{where}: no image '{w.Source}'");
        if (w.Type == WidgetType.Progress && w.Fill.Length > 0 && !images.Contains(w.Fill)) throw new LibraryFormatException($"{where}: no image '{w.Fill}'");
        if (w.Type == WidgetType.Component && !components.Contains(w.Source)) throw new LibraryFormatException($"{where}: no component '{w.Source}'");
        return w;
    }

    private static Anchor AnchorOf(string? v, string start, string end, string where) =>
        v == start ? Anchor.Start : v == end ? Anchor.End : v == "center" ? Anchor.Center : v == "stretch" ? Anchor.Stretch
        : throw new LibraryFormatException($"{where}: anchor '{v}' is not {start}, center, {end} or stretch");

    // Every resource file lands in one folder under its plain name: two entries of one name (ignoring case, as on many
    // disks), such as a/click.wav and b/click.wav, would overwrite each other.
    private static void AddFile(Dictionary<string, byte[]> files, string name, byte[] bytes, string what)
    {
        // The dictionary ignores case, so Click.wav and click.wav clash. The message searches the
        // keys to show the earlier file in its own spelling.
        if (files.ContainsKey(name))
            throw new LibraryFormatException($"{what}: its file would be written as '{name}', like another entry's file '{files.Keys.First(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))}'; rename one");
        files[name] = bytes;
    }

    private static byte[] ReadFile(string dir, string file)
    {
        // This must come before GetFullPath, which throws ArgumentException on a null character, a
        // type that Compile does not turn into a format error.
        if (file.Any(char.IsControl)) throw new LibraryFormatException($"the file name '{file.Replace("\0", "\\0")}' holds a control character");
        // Combine returns a rooted file name unchanged and GetFullPath resolves "..", so both
        // forms reach the next test as plain absolute paths.
        var full = Path.GetFullPath(Path.Combine(dir, file));
        // The separator is part of the prefix so that a sibling folder is not taken for the source
        // folder: with /src/ui, the path /src/ui-old/a.png must fail.
        if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new LibraryFormatException($"{file}: outside the source folder");
        // A link inside the source folder must not lead out of it either.
        if (RealPath.TryOf(full) is not { } real || !real.StartsWith((RealPath.TryOf(dir) ?? dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new LibraryFormatException($"{file}: a link that leads outside the source folder");
        // Opening a pipe waits for a writer for ever.
        if (!FileKind.IsRegular(real)) throw new LibraryFormatException($"{file}: not a regular file (a pipe, socket or device), which cannot be read");
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LibraryFormatException($"{file}: cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// An absent section counts as empty. A key written twice comes through twice, which is how a
    /// repeated id reaches the checks. There is no yield here, so a section of the wrong kind
    /// throws at the call and not during the loop.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new LibraryFormatException($"\"{key}\" must be an object")) : [];

    private static IEnumerable<JsonElement> Items(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new LibraryFormatException($"\"{key}\" must be an array")) : [];

    /// <summary>
    /// TryGetProperty throws on anything but an object, so the kind is tested first and the message
    /// can say where the fault is. A property set to null counts as present.
    /// </summary>
    private static JsonElement Req(JsonElement o, string key, string where) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) ? v : throw new LibraryFormatException($"{where}: \"{key}\" is missing");

    private static float Num(JsonElement o, string key, float def)
    {
        if (!o.TryGetProperty(key, out var v)) return def;
        // A number too large for a float, such as 1e50, comes back as infinity instead of
        // throwing, hence the test that follows.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new LibraryFormatException($"\"{key}\" is not a finite number");
    }

    /// <summary>
    /// Only true and false are accepted; 1 or "true" makes GetBoolean throw, which Compile reports
    /// as a wrong type.
    /// </summary>
    private static bool Bool(JsonElement o, string key, bool def) => o.TryGetProperty(key, out var v) ? v.GetBoolean() : def;

    private static Vector2 Vec2(JsonElement a, string where) =>
        a.ValueKind == JsonValueKind.Array && a.GetArrayLength() == 2 ? new Vector2(a[0].GetSingle(), a[1].GetSingle()) : throw new LibraryFormatException($"{where}: expected [x, y]");

    /// <summary>
    /// The four numbers go to X, Y, Z and W in the order written, so [4, 6, 8, 10] gives a left of
    /// 4 and a bottom of 10. The length is tested before indexing, so a short array gets this
    /// message.
    /// </summary>
    private static Vector4 Vec4(JsonElement a, string where) =>
        a.ValueKind == JsonValueKind.Array && a.GetArrayLength() == 4 ? new Vector4(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle()) : throw new LibraryFormatException($"{where}: expected [left, top, right, bottom]");
}
