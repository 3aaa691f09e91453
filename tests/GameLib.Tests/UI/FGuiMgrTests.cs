/*
 * Exercises FGuiMgr, which loads UI libraries from bundles or from plain files, hands them to
 * UiLibrary and installs the default font. BundleWorld writes a small "shop" library into a
 * temporary game folder, Load asks FGuiMgr for it and steps the engine until an answer comes, and
 * the tests compare the result codes, 0 for success and -1 for failure. FGuiMgr, UiLibrary,
 * UiFonts and AssetLoader hold state for the whole process, so each test builds its own world
 * first and disposes it at the end.
 */
using Engine;
using Engine.Assets;
using Engine.Bundles;
using GameLib.Tests.Assets;
using GameLib.Tests.Core;
using UIKit;

namespace GameLib.Tests.UI;

public class FGuiMgrTests
{
    // A library "shop" with one component, and (optionally) two atlases whose files are named like a real
    // toolkit's ("atlas0.png" and the alpha channel "atlas0!a.png").
    private static byte[] Description(bool withAtlases)
    {
        var model = new LibraryModel { Name = "shop" };
        if (withAtlases)
        {
            model.Entries.Add(new EntryModel { Kind = EntryKind.Atlas, Id = "a0", Name = "a0", FileName = "atlas0.png" });
            model.Entries.Add(new EntryModel { Kind = EntryKind.Atlas, Id = "a0a", Name = "a0a", FileName = "atlas0!a.png" });
            // The image takes the 2 by 2 region at the origin of atlas a0, which is the full size
            // of the texture Png makes. Its texture can therefore be resolved only if that atlas
            // was supplied.
            model.Entries.Add(new EntryModel { Kind = EntryKind.Image, Id = "pic", Name = "pic", Atlas = "a0", Region = new Rect(0, 0, 2, 2) });
        }
        model.Entries.Add(new EntryModel { Kind = EntryKind.Component, Id = "Main", Name = "Main", Size = new(100, 50) });
        return LibraryCodec.Write(model);
    }

    private static byte[] Png()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels([Color.Red, Color.Red, Color.Red, Color.Red]);
        return t.EncodeToPng();
    }

    private static AssetWorld BundleWorld(bool withAtlases, bool descriptionMissing = false, bool atlasMissing = false)
    {
        var names = new[] { "res/ui/shop_fui.ab", "res/ui/shop_atlas0.ab", "res/ui/shop_atlas0!a.ab" };
        // No bundle has dependencies, so a load that opens an atlas bundle does so because of the
        // description, not the manifest.
        var world = new AssetWorld(names.ToDictionary(n => n, _ => Array.Empty<string>()));
        string dir = Path.Combine(world.World.Root, "Game_Win");
        var fui = new AssetBundleWriter(names[0]);
        fui.Add("shop_fui", "text", Description(withAtlases));
        // The name stays in the manifest while its file is deleted, so the failure comes from the
        // missing file and not from an unknown bundle.
        if (descriptionMissing) File.Delete(Path.Combine(dir, names[0]));
        else fui.Write(Path.Combine(dir, names[0]));
        // The atlas bundles are written even when the description does not mention them, which
        // lets a test show that they are left unopened.
        foreach (var n in names[1..])
        {
            if (atlasMissing) { File.Delete(Path.Combine(dir, n)); continue; }
            var w = new AssetBundleWriter(n);
            w.Add("atlas", "texture", Png());
            w.Write(Path.Combine(dir, n));
        }
        return world;
    }

    private static List<int> Load(AssetWorld w, string pack = "shop")
    {
        var codes = new List<int>();
        FGuiMgr.Instance.LoadFGuiBundle(pack, codes.Add);
        // The failure message also ends the wait, so a load that logs but does not call back
        // returns an empty list here instead of running into the time limit.
        w.World.RunUntil(() => codes.Count > 0 || w.World.Messages.Any(m => m.StartsWith("UI 加载失败", StringComparison.Ordinal)), "the UI load");
        for (int i = 0; i < 10; i++) EngineLoop.Step(); // a late second callback would show here
        return codes;
    }

    [Fact]
    public void A_library_without_external_resources_is_ready_after_its_description()
    {
        using var w = BundleWorld(withAtlases: false);
        Assert.Equal([0], Load(w));
        var info = FGuiMgr.Instance.loadInfo["shop"];
        Assert.Empty(info.resList);
        // The atlas bundle exists on disk but the description names no external file, so it must
        // not have been opened.
        Assert.False(AssetWorld.IsOpen("res/ui/shop_atlas0.ab"));
        Assert.NotNull(UiLibrary.Find("shop"));
    }

    [Fact]
    public void Atlas_bundles_are_loaded_by_their_toolkit_names_and_feed_the_library()
    {
        using var w = BundleWorld(withAtlases: true);
        // The single 0 means that the callback waited for the description and both atlases and
        // came once, not once per bundle.
        Assert.Equal([0], Load(w));
        var info = FGuiMgr.Instance.loadInfo["shop"];
        // The resource names join the library name and the atlas file name without its extension:
        // "atlas0!a.png" gives "res/ui/shop_atlas0!a".
        Assert.Equal(["res/ui/shop_atlas0", "res/ui/shop_atlas0!a"], info.resList);
        // In the order the loads completed, which the two asynchronous loads do not fix.
        Assert.Equal(["res/ui/shop_atlas0!a.ab", "res/ui/shop_atlas0.ab"], info.loadedList.Order(StringComparer.Ordinal));
        var tex = UiLibrary.Find("shop")!.FindEntry("pic")!.Texture;
        Assert.NotNull(tex);
        // The library uses the very texture the asset loader holds, so the bundle has to stay
        // loaded for as long as the library does.
        Assert.Same(AssetLoader.Instance.GetAsset("res/ui/shop_atlas0.ab", "")!.uobj, tex);

        // Removing the pack has to undo all of it: the library, the load record, the atlas asset
        // and the description asset.
        FGuiMgr.Instance.RemovePack("shop");
        Assert.Null(UiLibrary.Find("shop"));
        Assert.Empty(FGuiMgr.Instance.loadInfo);
        Assert.Null(AssetLoader.Instance.GetAsset("res/ui/shop_atlas0.ab", ""));
        Assert.Null(AssetLoader.Instance.GetAsset("res/ui/shop_fui.ab", ""));
    }

    [Fact]
    public void A_missing_description_fails_once_and_creation_gets_no_object()
    {
        using var w = BundleWorld(withAtlases: false, descriptionMissing: true);
        Assert.Equal([-1], Load(w));
        // A failed load leaves no record behind that could be taken for a finished one.
        Assert.Empty(FGuiMgr.Instance.loadInfo);
        Assert.Contains("UI 加载失败：shop", w.World.Messages);

        var got = new List<Widget?>();
        GlobalVar.WebGL = GlobalVar.GamePlatform; // the desktop layout, taken as a browser build: bundle mode
        FGuiMgr.Instance.CreateObjectAsync("shop", "Main", got.Add);
        w.World.RunUntil(() => got.Count > 0, "the creation callback");
        // The creation callback still comes, with null, so a caller is not left waiting when the
        // library cannot be loaded.
        Assert.Equal([null], got);
    }

    [Fact]
    public void Missing_resource_bundles_fail_the_load_once_but_log_each()
    {
        using var w = BundleWorld(withAtlases: true, atlasMissing: true);
        Assert.Equal([-1], Load(w));
        // Both atlas bundles are missing and each logs its own line, while the caller gets one -1
        // for the whole load.
        Assert.Equal(2, w.World.CountMessages("UI 加载失败：shop"));
    }

    [Fact]
    public void A_description_that_does_not_parse_fails_with_a_log_line()
    {
        using var w = BundleWorld(withAtlases: false);
        // This replaces the description bundle with one that opens normally but holds unreadable
        // bytes, so the failure arises in parsing and not in loading.
        var bad = new AssetBundleWriter("res/ui/shop_fui.ab");
        bad.Add("shop_fui", "text", "not a description"u8.ToArray());
        bad.Write(Path.Combine(w.World.Root, "Game_Win", "res/ui/shop_fui.ab"));
        Assert.Equal([-1], Load(w));
        Assert.Contains(w.World.Logs, l => l.Type == LogType.Error && l.Message.Contains("bad magic"));
    }

    [Fact]
    public void Native_mode_reads_files_once_and_serves_textures_but_not_alpha_files()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        var dir = Path.Combine(world.Root, "Game_Win", "res", "ui");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "shop_fui.bytes"), Description(withAtlases: true));
        File.WriteAllBytes(Path.Combine(dir, "shop_atlas0.png"), Png());
        var codes = new List<int>();
        FGuiMgr.Instance.LoadFGuiAsset("shop", codes.Add);
        // The code is there without a single engine step, so native loading finishes inside the
        // call.
        Assert.Equal([0], codes);
        var lib = UiLibrary.Find("shop")!;
        Assert.Equal("", lib.AssetNamePrefix);
        Assert.NotNull(lib.FindEntry("pic")!.Texture);
        Assert.Null(lib.FindEntry("a0a")!.Resource);      // "!a" files are not supplied
        // With the description gone, a second load could only succeed from the library already in
        // memory. The callback still has to come, which makes the codes [0, 0].
        File.Delete(Path.Combine(dir, "shop_fui.bytes"));
        FGuiMgr.Instance.LoadFGuiNative("shop", codes.Add); // already in the toolkit: no file read
        Assert.Equal([0, 0], codes);
        FGuiMgr.Instance.RemovePack("shop");               // native libraries are not removed by RemovePack
        Assert.NotNull(UiLibrary.Find("shop"));
        // A missing native file throws to the caller and does not report -1, so the list of codes
        // stays as it was.
        Assert.Throws<FileNotFoundException>(() => FGuiMgr.Instance.LoadFGuiNative("other", codes.Add));
        Assert.Equal([0, 0], codes);
    }

    [Fact]
    public void Dispose_keeps_only_the_launch_library_and_init_installs_fonts_and_scale()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        FGuiMgr.Instance.Init();
        Assert.Equal("afont", UiFonts.DefaultFamily);
        Assert.Equal(new System.Numerics.Vector2(640, 1280), ScreenRoot.Instance.DesignResolution);
        LaunchViewMgr.Instance.StartRoutineless();
        // This adds "shop" next to the launch library, giving Dispose something to remove. The
        // resource callback supplies nothing, which is enough because the description has no
        // atlases.
        UiLibrary.Add(Description(false), "", (string n, string e, Type t, out DestroyPolicy p) => { p = DestroyPolicy.Keep; return null; });
        FGuiMgr.Instance.Dispose();
        Assert.Equal(["launch"], UiLibrary.LoadedNames);
        Assert.Contains(world.Messages, m => m.StartsWith("===> FGuiMgr Dispose :", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_font_bundle_only_logs_and_keeps_the_built_in_font()
    {
        using var w = BundleWorld(withAtlases: false);
        FGuiMgr.Instance.Init();
        // The bundle name is changed after Init, so the built-in font is already the default when
        // the load fails.
        GlobalVar.FontBundleName = "res/font/none.ab";
        var r = FGuiMgr.Instance.LoadFont();
        // Runs the routine by hand without engine steps. A nested routine is run to its end before
        // the outer one moves on, as a yield would do.
        while (r.MoveNext()) if (r.Current is System.Collections.IEnumerator inner) while (inner.MoveNext()) { }
        Assert.Contains("字体加载失败！", w.World.Messages);
        Assert.Null(FGuiMgr.Instance.zihun);
        Assert.Equal("afont", UiFonts.DefaultFamily);
    }

    [Fact]
    public void The_font_bundle_becomes_the_default_family()
    {
        using var w = BundleWorld(withAtlases: false);
        FGuiMgr.Instance.Init();
        // A font from the repository is packed under a name of the test's own, so the family name
        // expected below can come neither from the bundle name nor from the asset name.
        var ttf = Directory.EnumerateFiles(Path.Combine(BootWorld.RepoRoot, "src", "Engine", "Text", "Fonts"), "*.ttf").First();
        var bundle = new AssetBundleWriter("res/font/alimamafy.ab");
        bundle.Add("alimamafy", "font", File.ReadAllBytes(ttf));
        Directory.CreateDirectory(Path.Combine(w.World.Root, "Game_Win", "res", "font"));
        bundle.Write(Path.Combine(w.World.Root, "Game_Win", "res", "font", "alimamafy.ab"));
        var r = FGuiMgr.Instance.LoadFont();
        // RunUntil evaluates its condition again and again, and each evaluation moves the routine
        // on by one step, so the condition itself drives the load.
        w.World.RunUntil(() => !Step(r), "the font load");
        Assert.Contains("字体加载成功！", w.World.Messages);
        Assert.NotNull(FGuiMgr.Instance.zihun);
        Assert.Equal("Alimama FangYuanTi VF", UiFonts.DefaultFamily);
        // An empty family name resolves to the default font, which is now the loaded one.
        Assert.Same(FGuiMgr.Instance.zihun, UiFonts.Resolve(""));
        Assert.False(Step(FGuiMgr.Instance.LoadFont())); // loaded once: a second call ends at once
    }

    // Steps a routine one level deep (waits on nested routines and operations by stepping them too); false once it ended.
    private static bool Step(System.Collections.IEnumerator r)
    {
        // Before the first MoveNext Current is null, so neither wait applies and the routine
        // starts. When the inner routine ends, Step(inner) is false and the outer one moves on in
        // the same call.
        if (r.Current is System.Collections.IEnumerator inner && Step(inner)) return true;
        // An unfinished operation reports true without moving the routine, so the code after the
        // yield does not run before the result is there.
        if (r.Current is IAsyncOperation op && !op.IsDone) return true;
        return r.MoveNext();
    }
}
