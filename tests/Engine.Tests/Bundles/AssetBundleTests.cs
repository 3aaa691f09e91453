/*
 * Exercises asset bundles from the writer through opening, typed loading and template
 * instantiation to closing. BundleFiles supplies two valid files, and several tests build further
 * bundles with AssetBundleWriter. Open bundles are registered by name across the process, so each
 * test has to end with them closed, which disposing the fixture does. Unusable bundle files and
 * assets are expected to give null and a log entry, while misuse of the writer throws.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Render;
using Engine.Render.Particles;
using Engine.Tests.Core;
using Engine.Tests.Net;

namespace Engine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so every case gets its own folder
    /// and freshly written files. This initialiser runs before the constructor body resets the
    /// engine loop.
    /// </summary>
    private readonly BundleFiles files = new();

    public AssetBundleTests() => EngineLoop.Reset(new ManualClock());

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Waits until the operation reports that it is done and fails the test if that does not
    /// happen. Returning the operation lets callers read Bundle or Asset in the same expression.
    /// </summary>
    private static T Await<T>(T op) where T : IAsyncOperation
    {
        Assert.True(Wait.Until(() => op.IsDone), "the operation did not finish");
        return op;
    }

    [Fact]
    public void Opens_asynchronously_and_loads_assets_with_their_settings_and_references()
    {
        var art = Await(AssetBundle.LoadFromFileAsync(files.Art)).Bundle;
        Assert.NotNull(art);
        // The name comes from inside the bundle, as given to the writer, and not from the path,
        // which ends in plain art.ab. FindOpen uses this name too.
        Assert.Equal("res/art.ab", art!.Name);
        Assert.Equal(["hero", "readme", "tint"], art.AssetNames.Order());
        Assert.Same(art, AssetBundle.FindOpen("res/art.ab"));

        var tex = (Texture2D?)Await(art.LoadAssetAsync<Texture2D>("HERO")).Asset; // names are case-insensitive
        Assert.NotNull(tex);
        Assert.False(tex!.Bilinear);
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Blue, tex.GetPixel(3, 0));
        // The entry "hero" yields either a texture or a sprite, and the requested type decides
        // which.
        var sprite = art.LoadAsset<Sprite>("hero")!;
        Assert.Same(tex, sprite.Texture);                        // one decode serves both objects of the entry
        Assert.Equal(2f, sprite.PixelsPerUnit);
        var mat = art.LoadAsset<Material>("tint")!;
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal(2500, mat.RenderQueue);
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.Color);
        Assert.Equal("hello", art.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Null(art.LoadAsset<Material>("readme"));           // an asset of another kind yields nothing
        Assert.Null(art.LoadAsset<TextAsset>("missing"));
    }

    [Fact]
    public void A_template_instantiates_nodes_components_and_cross_bundle_references()
    {
        using var log = new LogCapture();
        // The template names its sprite and material as "res/art.ab:hero" and "res/art.ab:tint",
        // so the art bundle is opened first and stays open for those references to resolve.
        var art = AssetBundle.LoadFromFile(files.Art)!;
        var heroBundle = AssetBundle.LoadFromFile(files.Hero)!;
        // The hero bundle holds a single asset, so the operation's Asset must be the template and
        // the cast holds.
        var template = (NodeTemplate)Await(heroBundle.LoadAllAssetsAsync()).Asset!;

        var hero = template.Instantiate();

        Assert.Equal(("Hero", 8, "Player", true), (hero.Name, hero.Layer, hero.Tag, hero.ActiveSelf));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), hero.Transform.LocalPosition);
        var sr = hero.GetComponent<SpriteRenderer>()!;
        // References must resolve to the very objects a direct load returns, not to equal copies.
        Assert.Same(art.LoadAsset<Sprite>("hero"), sr.Sprite);
        Assert.Same(art.LoadAsset<Material>("tint"), sr.SharedMaterial);
        Assert.Equal(7, sr.SortingOrder);
        Assert.Equal(Color.Green, sr.Color);
        Assert.True(sr.IsAwake);
        Assert.Equal(["Shadow", "Speaker"], Enumerable.Range(0, hero.Transform.ChildCount).Select(i => hero.Transform.GetChild(i).Node.Name));
        Assert.False(hero.Find("Shadow")!.ActiveSelf);
        var speaker = hero.Find("Speaker")!.GetComponent<AudioSource>()!;
        // Volume and Loop take effect although the same property list contains the unknown 'Nope',
        // which costs only a warning.
        Assert.Equal((0.25f, true, false), (speaker.Volume, speaker.Loop, speaker.Enabled));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("unknown component type 'NoSuchComponent' skipped"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no settable property 'Nope'"));

        var second = template.Instantiate(hero.Transform);   // templates instantiate any number of times
        Assert.Same(hero.Transform, second.Transform.Parent);
    }

    [Fact]
    public void Closing_keeps_or_destroys_what_was_loaded()
    {
        var art = AssetBundle.LoadFromFile(files.Art)!;
        var tex = art.LoadAsset<Texture2D>("hero")!;
        // Passing false closes the bundle but leaves its loaded objects alive. The closed bundle
        // then yields nothing, and its name is free for another opening.
        art.Unload(false);
        Assert.False(tex.IsDestroyed);
        Assert.Null(art.LoadAsset<Texture2D>("hero"));
        Assert.Null(AssetBundle.FindOpen("res/art.ab"));

        var again = AssetBundle.LoadFromFile(files.Art)!;     // a closed bundle can be opened again
        var tex2 = again.LoadAsset<Texture2D>("hero")!;
        // Reopening decodes the image anew instead of reviving the object that outlived the first
        // opening.
        Assert.NotSame(tex, tex2);
        again.Unload(true);
        Assert.True(tex2.IsDestroyed);
        Assert.True(again.LoadAsset<Sprite>("hero") == null);
    }

    /// <summary>
    /// Each row has a label that also names the file, a function turning the valid art bundle's
    /// bytes into bad ones, and a fragment of the expected log message. The index starts at byte 8,
    /// so overwriting c[8] spoils its first character, keeping 20 bytes leaves 12 of the index, and
    /// dropping the last 10 bytes cuts into asset data.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "too short" },
        { "foreign", _ => "PK\x03\x04 not a bundle at all"u8.ToArray(), "not a bundle file" },
        { "truncated index", b => b[..20], "index is truncated" },
        { "truncated data", b => b[..^10], "lies outside the file" },
        { "damaged index", b => { var c = (byte[])b.Clone(); c[8] = (byte)'#'; return c; }, "index is damaged" },
        { "null asset list", _ => IndexOnly("""{"name": "x", "assets": null}"""), "index is damaged" },
        { "null asset entry", _ => IndexOnly("""{"name": "x", "assets": [null]}"""), "index is damaged" },
        { "null asset kind", _ => IndexOnly("""{"name": "x", "assets": [{"name": "a", "kind": null}]}"""), "index is damaged" },
        { "asset list of numbers", _ => IndexOnly("""{"name": "x", "assets": [1, 2]}"""), "index is damaged" },
        { "index not an object", _ => IndexOnly("[]"), "index is damaged" },
    };

    // A bundle file with the given index text and no data.
    private static byte[] IndexOnly(string json)
    {
        // The length field counts UTF-8 bytes, not characters, so the text is encoded before the
        // array is sized. For "[]" the file is 10 bytes long: a four-byte signature, the length 2
        // in little-endian order, then the text.
        var index = System.Text.Encoding.UTF8.GetBytes(json);
        var bytes = new byte[8 + index.Length];
        "GHB1"u8.CopyTo(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), index.Length);
        index.CopyTo(bytes, 8);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_or_foreign_files_open_as_nothing_with_a_log_line(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var log = new LogCapture();
        string path = files.File(what + ".ab");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(files.Art)));
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(Await(AssetBundle.LoadFromFileAsync(path)).Bundle);
        // One error comes from each way of opening. Both must give the same reason, so a failed
        // first attempt must not leave the bundle counted as open.
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains(reason)));
    }

    [Fact]
    public void Missing_files_twice_opened_bundles_and_damaged_assets_fail_cleanly()
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(files.File("nope.ab")));
        Assert.Null(AssetBundle.LoadFromFile(Path.GetTempPath()));                       // a folder
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(files.Art, "inside.ab")));     // a path through a file
        Assert.NotNull(AssetBundle.LoadFromFile(files.Art));
        // The bundle opened on the previous line is still open, so the second attempt is refused
        // instead of returning the same object.
        Assert.Null(AssetBundle.LoadFromFile(files.Art));
        Assert.Contains(log.Entries, e => e.Message.Contains("already open"));

        // The writer accepts these contents without checking them and the bundle opens normally.
        // The faults surface only when each asset is loaded, one synchronously and one
        // asynchronously.
        var w = new AssetBundleWriter("res/bad.ab");
        w.Add("pic", "texture", [1, 2, 3]);
        w.Add("mat", "material", "{\"shader\": \"No/Such\"}"u8.ToArray());
        var bad = AssetBundle.LoadFromMemory(w.ToBytes())!;
        Assert.Null(bad.LoadAsset<Texture2D>("pic"));
        Assert.Null(Await(bad.LoadAssetAsync<Material>("mat")).Asset);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'pic' of 'res/bad.ab' cannot be loaded: not a PNG"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("unknown shader 'No/Such'"));
    }

    [Fact]
    public void An_open_bundle_keeps_reading_the_file_it_opened_when_a_new_build_replaces_it()
    {
        string path = files.File("swap.ab");
        var first = new AssetBundleWriter("res/swap.ab");
        first.Add("note", "text", "the first build"u8.ToArray());
        first.Write(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // A rebuild writes a new file under the same name (atomically, as the writer and the pack tool do).
        var second = new AssetBundleWriter("res/swap.ab");
        // Placing another asset first shifts "note" within the new file. A bundle that read the
        // replaced file with its old index would then return the wrong bytes.
        second.Add("intro", "text", "a longer text that moves every offset"u8.ToArray());
        second.Add("note", "text", "the second build"u8.ToArray());
        second.Write(path);
        // This is the first load of "note", so the text has to be read after the replacement and
        // cannot come from an earlier load.
        Assert.Equal("the first build", bundle.LoadAsset<TextAsset>("note")!.Text);
        bundle.Unload(true);
    }

    [Theory]
    [InlineData("\"SizeOverLifetime\": [[0.5]]")]          // a curve key without its value
    [InlineData("\"ColorOverLifetime\": [[0]]")]           // a colour key without its colour
    [InlineData("\"Bursts\": [{\"count\": 3}]")]           // a burst without its time
    [InlineData("\"Shape\": \"Teapot\"")]                  // no such shape
    public void A_property_value_that_does_not_fit_is_skipped_and_the_template_still_loads(string badProperty)
    {
        using var log = new LogCapture();
        var w = new AssetBundleWriter("res/fx.ab");
        // The bad fragment is pasted in as raw JSON ahead of MaxParticles. Finding 7 later shows
        // that the properties after the bad one are still applied.
        w.Add("Fx", "template", System.Text.Encoding.UTF8.GetBytes(
            "{\"name\": \"Fx\", \"components\": [{\"type\": \"ParticleSystem\", \"properties\": {" + badProperty + ", \"MaxParticles\": 7}}]}"));
        var template = AssetBundle.LoadFromMemory(w.ToBytes())!.LoadAsset<NodeTemplate>("Fx");
        Assert.NotNull(template);
        Assert.Equal(7, template!.Instantiate().GetComponent<ParticleSystem>()!.MaxParticles);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("template 'Fx' node 'Fx'"));
    }

    [Fact]
    public void The_writer_refuses_repeated_names_and_unknown_kinds()
    {
        var w = new AssetBundleWriter("b");
        w.Add("a", "text", []);
        // Names are compared without regard to case, so "A" repeats "a".
        Assert.Throws<ArgumentException>(() => w.Add("A", "text", []));
        Assert.Throws<ArgumentException>(() => w.Add("c", "movie", []));
    }

    [Fact]
    public void Templates_that_refer_to_themselves_or_each_other_load_without_the_loop()
    {
        using var log = new LogCapture();
        var w = new AssetBundleWriter("res/loop.ab");
        w.Add("Self", "template", """{"name": "Self", "components": [{"type": "TemplateHolder", "properties": {"Template": "Self"}}]}"""u8.ToArray());
        w.Add("Ping", "template", """{"name": "Ping", "components": [{"type": "TemplateHolder", "properties": {"Template": "Pong"}}]}"""u8.ToArray());
        w.Add("Pong", "template", """{"name": "Pong", "components": [{"type": "TemplateHolder", "properties": {"Template": "Ping"}}]}"""u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        var self = bundle.LoadAsset<NodeTemplate>("Self");
        Assert.NotNull(self);
        // The template itself loads; only the reference that would close the loop is left null.
        Assert.Null(self!.Instantiate().GetComponent<TemplateHolder>()!.Template);
        var ping = Await(bundle.LoadAssetAsync<NodeTemplate>("Ping")).Asset as NodeTemplate;
        Assert.NotNull(ping);
        var pong = bundle.LoadAsset<NodeTemplate>("Pong")!;
        // Loading Ping also loads Pong through its reference. The direct load of Pong must then
        // return that same object and not a second copy.
        Assert.Same(pong, ping!.Instantiate().GetComponent<TemplateHolder>()!.Template);
        Assert.Contains(log.Entries, e => e.Message.Contains("'Self'") && e.Message.Contains("refers back to itself"));
    }
}

/// <summary>A game component that keeps a template to spawn.</summary>
[TemplateComponent]
public sealed class TemplateHolder : Component
{
    /// <summary>The template it spawns.</summary>
    public NodeTemplate? Template;
}
