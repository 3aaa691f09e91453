/*
 * Checks the life of a UI library: compiled from JSON, registered with UiLibrary, asked for
 * resources through a loader callback, used to create widgets, and removed. The tests share one
 * small "shop" library built by Compile, and most pass Loader, which records the requests it gets
 * and answers with textures. Libraries are registered by name in static state, so each test starts
 * with a new UiWorld before adding its own.
 */
using Engine;
using Engine.Assets;

namespace UIKit.Tests;

public class UiLibraryTests
{
    private const string Json = """
        { "name": "shop",
          "images": { "red": "red.png" },
          "sounds": { "ding": "ding.wav" },
          "files": { "cfg": "cfg.bytes" },
          "components": {
            "Main": { "size": [200, 100], "children": [
              { "type": "image", "name": "bg", "src": "red", "x": 0, "y": 0, "width": 200, "height": 100 },
              { "type": "button", "name": "ok", "text": "OK", "x": 50, "y": 40, "width": 100, "height": 40 } ] } } }
        """;

    /// <summary>
    /// Writes the files the JSON names into the world's folder, where Source also puts the library
    /// file, then compiles it. It can be called twice in one world because the files are simply
    /// overwritten.
    /// </summary>
    private static CompiledLibrary Compile(UiWorld w)
    {
        w.Png("red.png", 4, 4, Color.Red);
        File.WriteAllBytes(Path.Combine(w.Dir, "ding.wav"), [1, 2]);
        File.WriteAllText(Path.Combine(w.Dir, "cfg.bytes"), "x=1");
        return LibrarySource.Compile(w.Source(Json));
    }

    /// <summary>
    /// The requested name is the prefix, an underscore and the file name without its extension; an
    /// empty prefix leaves out the underscore too.
    /// </summary>
    [Theory]
    [InlineData("res/ui/shop", "res/ui/shop_atlas_red")]
    [InlineData("", "atlas_red")]
    public void Resources_are_asked_for_by_prefix_and_file_stem(string prefix, string expected)
    {
        using var w = new UiWorld();
        var lib = UiLibrary.Add(Compile(w).Description, prefix, Loader(out var calls));
        Assert.NotNull(lib.FindEntry("red")!.Texture);
        // Exactly one call is expected: reading the image's texture requests the atlas behind it,
        // while the sound and the misc file are not requested at all.
        Assert.Equal([(expected, ".png", typeof(Texture2D))], calls);
    }

    [Fact]
    public void Entries_list_file_names_and_kinds()
    {
        using var w = new UiWorld();
        var lib = UiLibrary.Add(Compile(w).Description, "", Loader(out _));
        var byName = lib.Entries.ToDictionary(e => e.Name);
        Assert.Equal(("atlas_red.png", EntryKind.Atlas), (byName["atlas_red"].FileName, byName["atlas_red"].Kind));
        Assert.Equal(("ding.wav", EntryKind.Sound), (byName["ding"].FileName, byName["ding"].Kind));
        Assert.Equal(("cfg.bytes", EntryKind.Misc), (byName["cfg"].FileName, byName["cfg"].Kind));
        // Components and images have no file of their own; the pixels of "red" come from the
        // separate atlas_red entry.
        Assert.Equal((null, EntryKind.Component), (byName["Main"].FileName, byName["Main"].Kind));
        Assert.Equal((null, EntryKind.Image), (byName["red"].FileName, byName["red"].Kind));
        // The exact list also fails if a library from an earlier test is still registered.
        Assert.Equal(["shop"], UiLibrary.LoadedNames);
    }

    [Fact]
    public void Refetching_asks_again_and_destroys_only_what_the_library_owns()
    {
        using var w = new UiWorld();
        var lib = UiLibrary.Add(Compile(w).Description, "", Loader(out var calls, DestroyPolicy.Destroy));
        var first = lib.FindEntry("red")!.Texture!;
        // With the Destroy policy the library owns the texture, so refetching destroys the old
        // one, and the next read of the entry calls the loader again. That makes two recorded
        // calls. Anything still holding the first texture would be left with a destroyed object.
        lib.RefetchResources();
        Assert.True(first.IsDestroyed);
        var second = lib.FindEntry("red")!.Texture!;
        Assert.NotSame(first, second);
        Assert.Equal(2, calls.Count);

        // This registers "shop" a second time under the same name. One Remove is then enough to
        // make Find return null, and a further Remove returns false. The Keep policy leaves the
        // texture alive, since the caller still owns it.
        var kept = UiLibrary.Add(Compile(w).Description, "", Loader(out _, DestroyPolicy.Keep));
        var tex = kept.FindEntry("red")!.Texture!;
        Assert.True(UiLibrary.Remove("shop"));
        Assert.False(tex.IsDestroyed);
        Assert.Null(UiLibrary.Find("shop"));
        Assert.False(UiLibrary.Remove("shop"));
    }

    [Fact]
    public void A_missing_resource_is_reported_and_draws_nothing()
    {
        using var w = new UiWorld();
        var lib = UiLibrary.Add(Compile(w).Description, "", (string n, string e, Type t, out DestroyPolicy p) => { p = DestroyPolicy.Keep; return null; });
        Assert.Null(lib.FindEntry("red")!.Texture);
        Assert.Null(lib.FindEntry("red")!.Texture); // asked once, reported once
        // The failure is remembered, so two reads leave a single warning, and it names the full
        // file rather than the stem passed to the loader.
        Assert.Single(w.Logs, l => l.Type == LogType.Warning && l.Message.Contains("atlas_red.png"));
    }

    [Fact]
    public void Objects_are_created_by_name_now_or_in_a_later_frame()
    {
        using var w = new UiWorld();
        UiLibrary.Add(Compile(w).Description, "", Loader(out _));
        var main = Assert.IsType<Container>(UiLibrary.CreateObject("shop", "Main"));
        Assert.Equal((200f, 100f), (main.Width, main.Height));
        Assert.IsType<PushButton>(main.GetChild("ok"));
        // An unknown component and an unknown library both give null instead of throwing.
        Assert.Null(UiLibrary.CreateObject("shop", "Nope"));
        Assert.Null(UiLibrary.CreateObject("nope", "Main"));

        Widget? made = null;
        int calls = 0;
        UiLibrary.CreateObjectAsync("shop", "Main", o => { made = o; calls++; });
        // The callback must not run inside the call itself, only during a later frame; the counter
        // also catches a callback that runs twice.
        Assert.Equal(0, calls);
        w.Step();
        Assert.Equal(1, calls);
        Assert.NotNull(made);
    }

    [Fact]
    public void An_extension_class_is_used_for_its_component()
    {
        using var w = new UiWorld();
        UiLibrary.Add(Compile(w).Description, "", Loader(out _));
        // The factory is registered before the object is created. The component's children are
        // then built into the instance it returns, which is why "bg" can be found in the panel.
        UiLibrary.SetExtension("shop", "Main", () => new ShopPanel());
        var panel = Assert.IsType<ShopPanel>(UiLibrary.CreateObject("shop", "Main"));
        Assert.NotNull(panel.GetChild("bg"));
    }

    private sealed class ShopPanel : Container;

    /// <summary>
    /// Makes a loader that logs each request and hands out a new red texture with the given policy.
    /// Other types are logged too but get null.
    /// </summary>
    private static ResourceLoader Loader(out List<(string, string, Type)> calls, DestroyPolicy policy = DestroyPolicy.Destroy)
    {
        // A lambda cannot capture an out parameter, so it fills this local list. The caller holds
        // the same list and sees calls made later.
        var list = new List<(string, string, Type)>();
        calls = list;
        return (string name, string ext, Type type, out DestroyPolicy p) =>
        {
            list.Add((name, ext, type));
            p = policy;
            if (type != typeof(Texture2D)) return null;
            var t = new Texture2D(4, 4);
            var px = new Color[16];
            Array.Fill(px, Color.Red);
            t.SetPixels(px);
            return t;
        };
    }
}
