/*
 * Compiles library sources with LibrarySource.Compile and checks either the result or the error.
 * Two tests use the launch library of the repository: one reads the compiled description back and
 * checks its widgets, the other compares the compiled bytes with the files stored beside the
 * source. The rest write a small faulty source into a UiWorld directory and expect a
 * LibraryFormatException that names the cause.
 */
using Engine;
using Engine.Assets;

namespace UIKit.Tests;

public class LibrarySourceTests
{
    [Fact]
    public void The_launch_library_has_the_children_the_launch_view_uses()
    {
        var lib = LibrarySource.Compile(UiWorld.LaunchSource);
        var model = LibraryCodec.Read(lib.Description);
        Assert.Equal("launch", model.Name);
        var view = model.Entries.Single(e => e.Name == "LaunchView");
        // ToDictionary throws on a repeated key, so this also proves that the child names in the
        // view are unique.
        var kids = view.Children.ToDictionary(c => c.Name);
        Assert.Equal(WidgetType.Progress, kids["n0"].Type);
        Assert.All(new[] { "n1", "n4", "n25", "n26" }, n => Assert.Equal(WidgetType.Text, kids[n].Type));
        Assert.Equal((WidgetType.Component, false), (kids["n5"].Type, kids["n5"].Visible));
        // The Source of a component child is the id of another entry, not its name. Single fails
        // if no entry or more than one has that id.
        var alert = model.Entries.Single(e => e.Id == kids["n5"].Source);
        Assert.Equal(WidgetType.Button, alert.Children.Single(c => c.Name == "n1").Type);
        Assert.Equal(WidgetType.Text, alert.Children.Single(c => c.Name == "n6").Type);
        // Each image becomes an atlas file of its own, served as launch_<file>.
        Assert.All(model.Entries.Where(e => e.Kind == EntryKind.Atlas), a => Assert.True(lib.Files.ContainsKey(a.FileName)));
    }

    [Fact]
    public void The_shipped_compiled_launch_library_matches_its_source()
    {
        var lib = LibrarySource.Compile(UiWorld.LaunchSource);
        var dir = Path.GetDirectoryName(UiWorld.LaunchSource)!;
        // The comparison is byte for byte, so compiling must give the same output each time, and a
        // change to the source or the compiler's output needs the stored files renewed with it.
        Assert.Equal(lib.Description, File.ReadAllBytes(Path.Combine(dir, lib.DescriptionFileName)));
        // Only files that the compiler produces are compared; a leftover file in the folder goes
        // unnoticed.
        foreach (var (file, bytes) in lib.Files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "launch_" + file)));
    }

    /// <summary>
    /// Each row pairs a source, kept as small as its fault allows, with a fragment of the expected
    /// message. Rewording an error in the compiler therefore breaks its row here.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "components": { "A": { "size": [1, 1], "children": [ { "type": "slider", "name": "s" } ] } } }""", "unknown widget type 'slider'")]
    [InlineData("""{ "name": "x", "components": { "A": { "size": [1, 1], "children": [ { "type": "image", "name": "i", "src": "nope" } ] } } }""", "no image 'nope'")]
    [InlineData("""{ "name": "x", "components": { "A": { "size": [1, 1], "children": [ { "type": "component", "name": "c", "src": "A" } ] } } }""", "contain each other")]
    [InlineData("""{ "name": "x", "components": { "A": { "size": [1, 1], "children": [ { "type": "text", "name": "t", "anchor": ["up", "top"] } ] } } }""", "anchor 'up'")]
    [InlineData("""{ "name": "x", "images": { "i": "../outside.png" } }""", "outside the source folder")]
    [InlineData("""{ "name": "x", "images": { "i": "missing.png" } }""", "cannot be read")]
    [InlineData("""{ "name": "a/b" }""", "plain, non-empty name")]
    [InlineData("""{ "name": "x", "components": { "A": { "children": [] } } }""", "\"size\" is missing")]
    [InlineData("""{ "name": """, "not valid JSON")]
    public void A_faulty_source_names_the_fault(string json, string reason)
    {
        using var w = new UiWorld();
        var e = Assert.Throws<LibraryFormatException>(() => LibrarySource.Compile(w.Source(json)));
        Assert.Contains(reason, e.Message);
        // Besides the reason, the message must name the source file, so that the reader knows
        // which one to open.
        Assert.Contains("lib.uilib", e.Message);
    }

    [Fact]
    public void A_damaged_image_is_refused_naming_the_image_and_the_file()
    {
        using var w = new UiWorld();
        var tex = new Texture2D(16, 16);
        for (int x = 0; x < 16; x++) for (int y = 0; y < 16; y++) tex.SetPixel(x, y, new Color(x / 16f, y / 16f, 0.5f, 1));
        var png = tex.EncodeToPng();
        // In a PNG, 8 signature bytes and a 25-byte header chunk come first, so the next chunk's
        // big-endian length is in bytes 33 to 36 and this changes its lowest byte.
        png[36] = 15; // the image-data chunk claims 15 bytes: the decoder seeks before the start of its stream
        File.WriteAllBytes(Path.Combine(w.Dir, "gradient.png"), png);
        // Assert.Throws accepts this exact type only, so an exception raised by the image decoder
        // itself would fail the test. It must arrive as a format error that names both the image
        // id and its file.
        var e = Assert.Throws<LibraryFormatException>(() => LibrarySource.Compile(w.Source("""{ "name": "x", "images": { "bg": "gradient.png" } }""")));
        Assert.Contains("image 'bg': gradient.png", e.Message);
        Assert.Contains("lib.uilib", e.Message);
    }

    [Fact]
    public void An_image_that_is_not_an_image_is_refused()
    {
        using var w = new UiWorld();
        // The extension says PNG but the content is plain text, so the refusal has to come from
        // the bytes and not from the file name.
        File.WriteAllText(Path.Combine(w.Dir, "fake.png"), "not an image");
        var e = Assert.Throws<LibraryFormatException>(() => LibrarySource.Compile(w.Source("""{ "name": "x", "images": { "i": "fake.png" } }""")));
        Assert.Contains("not a PNG or JPEG", e.Message);
    }
}
