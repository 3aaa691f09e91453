using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Render;
using GameLib;

namespace Pack.Tests;

public class BuildTests
{
    [Fact]
    public void Builds_bundles_manifest_scripts_and_lists_per_platform()
    {
        using var src = new SourceFolder();
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "desktop", "--platform", "android");
        Assert.True(status == 0, err);

        // Without a game.json the desktop build lands in Game_Win, and the manifest bundle carries
        // the name of its folder; the same holds for android.
        string desk = Path.Combine(src.Out, "Game_Win"), phone = Path.Combine(src.Out, "android");
        foreach (var f in new[] { "res/art.ab", "res/badge.ab", "Game_Win", "lua_code_name.ab", "md5.txt", "src/main.lua", "src/game/ui/login.lua" })
            Assert.True(File.Exists(Path.Combine(desk, f)), f);
        // Phones ship only Pack bundles (plus the manifest and scripts); the content folder holds everything.
        Assert.True(File.Exists(Path.Combine(phone, "res/art.ab")));
        Assert.False(File.Exists(Path.Combine(phone, "res/badge.ab")));
        Assert.True(File.Exists(Path.Combine(src.Out, "content/android/res/badge.ab")));
        // Files under platform/android are taken over unchanged into the root of that platform's
        // folder.
        Assert.Equal("http://127.0.0.1:9/api/v1/getVersionInfo?v=x|demo", File.ReadAllText(Path.Combine(phone, "packini")));

        // ToDictionary throws on a repeated key, so this line also proves that no bundle is listed
        // twice.
        var lines = File.ReadAllLines(Path.Combine(phone, "md5.txt")).Select(l => new ResInfo(l)).ToDictionary(r => r.bundleName);
        // badge.ab is listed although it is absent from the phone folder, since the game has to
        // know about bundles it must download. The list holds the manifest and script bundle too,
        // but not itself.
        Assert.Equal(["android", "lua_code_name.ab", "res/art.ab", "res/badge.ab"], lines.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(phone, "res/art.ab")))), lines["res/art.ab"].md5);
        Assert.Equal((int)ResType.Pack, lines["res/art.ab"].rtype);
        // The index 3 comes straight from the entry in bundles.json.
        Assert.Equal(((int)ResType.Hotfix, 3), (lines["res/badge.ab"].rtype, lines["res/badge.ab"].index));

        var root = AssetBundle.LoadFromFile(Path.Combine(phone, "android"))!;
        // The dependency is not written in the map. It follows from Badge.node, whose sprite is
        // the reference res/art.ab:logo.
        Assert.Equal(["res/art.ab"], root.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies("res/badge.ab"));
        // Scripts are stored in the bundle under a name derived from the module name, so the
        // lookup goes through LuaLoader.BundleAssetName instead of a file path.
        var lua = AssetBundle.LoadFromFile(Path.Combine(phone, "lua_code_name.ab"))!;
        Assert.Equal("return {}", lua.LoadAsset<TextAsset>(LuaLoader.BundleAssetName("game.ui.login"))!.Text);
    }

    [Fact]
    public void A_built_template_loads_and_instantiates_with_its_dependency()
    {
        using var src = new SourceFolder();
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out).Status);
        // The engine's static state is set up anew with a manual clock before a template is
        // instantiated.
        EngineLoop.Reset(new ManualClock());
        var art = AssetBundle.LoadFromFile(Path.Combine(src.Out, "Game_Win/res/art.ab"))!;
        var badge = AssetBundle.LoadFromFile(Path.Combine(src.Out, "Game_Win/res/badge.ab"))!;
        var node = badge.LoadAsset<NodeTemplate>("Badge")!.Instantiate();
        // Both bundles are open when the template is instantiated, so its reference can resolve.
        // Same demands the very sprite object held by art.ab, not an equal copy.
        Assert.Same(art.LoadAsset<Sprite>("logo"), node.GetComponent<SpriteRenderer>()!.Sprite);
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "missing file", """{"bundles": [{"name": "a.ab", "files": ["art/none.png"]}]}""", "file 'art/none.png' does not exist" },
        { "no match", """{"bundles": [{"name": "a.ab", "files": ["nothing/*.png"]}]}""", "match no file" },
        { "same name", """{"bundles": [{"name": "a.ab", "files": ["art/*.png", "other/logo.png"]}]}""", "are both named 'logo'" },
        { "path escape", """{"bundles": [{"name": "../a.ab", "files": ["art/*.png"]}]}""", "bundle name '../a.ab'" },
        { "list separator", """{"bundles": [{"name": "res/a|b.ab", "files": ["art/*.png"]}]}""", "bundle name 'res/a|b.ab'" },
        { "line break", """{"bundles": [{"name": "res/a\nb.ab", "files": ["art/*.png"]}]}""", "bundle name 'res/a" },
        { "glob escape", """{"bundles": [{"name": "a.ab", "files": ["../*.png"]}]}""", "no '..'" },
        { "bad rtype", """{"bundles": [{"name": "a.ab", "files": ["art/*.png"], "rtype": "Local"}]}""", "rtype 'Local'" },
        { "unknown component", """{"bundles": [{"name": "a.ab", "files": ["bad/Unknown.node"]}]}""", "unknown component type 'Gizmo'" },
        { "host component", """{"bundles": [{"name": "a.ab", "files": ["bad/Host.node"]}]}""", "(GameLib.Main) is not meant for templates" },
        { "bad reference", """{"bundles": [{"name": "a.ab", "files": ["bad/Ref.node"]}]}""", "no bundle 'res/none.ab'" },
        { "not json", "{", "bundles.json is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_sources_fail_the_build_with_a_message_and_the_data_error_status(string what, string map, string message)
    {
        using var src = new SourceFolder();
        src.Write("other/logo.png", SourceFolder.Png(1, 1, Color.White));
        src.Write("bad/Unknown.node", """{"components": [{"type": "Gizmo"}]}""");
        src.Write("bad/Host.node", """{"components": [{"type": "Main"}]}""");
        src.Write("bad/Ref.node", """{"components": [{"type": "SpriteRenderer", "properties": {"Sprite": "res/none.ab:x"}}]}""");
        src.Map(map);
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError, what);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_template_nested_far_deeper_than_plain_json_is_built()
    {
        using var src = new SourceFolder();
        string deep = "{\"name\": \"leaf\"}";
        for (int i = 0; i < 500; i++) deep = "{\"name\": \"n" + i + "\", \"children\": [" + deep + "]}";
        src.Write("deep/Deep.node", deep);
        src.Map("""{"bundles": [{"name": "res/deep.ab", "files": ["deep/Deep.node"]}]}""");
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == 0, err);
    }

    [Theory]
    [InlineData(new[] { "nope" }, PackExit.Usage)]
    [InlineData(new string[0], PackExit.Usage)]
    [InlineData(new[] { "build", "--help" }, 0)]
    [InlineData(new[] { "publish", "--help" }, 0)]
    [InlineData(new[] { "keygen", "--help" }, 0)]
    [InlineData(new[] { "build", "src" }, PackExit.Usage)]
    [InlineData(new[] { "build", "src", "--out", "o", "--platform", "tv" }, PackExit.Usage)]
    [InlineData(new[] { "build", "src", "--out", "o", "--bogus", "x" }, PackExit.Usage)]
    [InlineData(new[] { "publish", "o", "--cdn", "c", "--version", "x" }, PackExit.Usage)]
    [InlineData(new[] { "serve", "--cdn" }, PackExit.Usage)]
    [InlineData(new[] { "keygen" }, PackExit.Usage)]
    [InlineData(new[] { "build", "/nonexistent/game", "--out", "/tmp/pack-tests-never" }, PackExit.NoInput)]
    [InlineData(new[] { "serve", "--cdn", "/nonexistent/cdn", "--reply", "/nonexistent/reply.json" }, PackExit.NoInput)]
    public void The_command_line_says_what_is_wrong(string[] args, int status)
    {
        var (s, o, e) = SourceFolder.Run(args);
        Assert.Equal(status, s);
        // Help belongs on standard output and complaints on standard error, so the stream to check
        // depends on the status.
        Assert.NotEmpty(s == 0 ? o : e);
    }

    [Fact]
    public void A_build_if_changed_is_skipped_while_the_sources_are_unchanged()
    {
        using var src = new SourceFolder();
        string[] args = ["build", src.Source, "--out", src.Out, "--if-changed"];
        Assert.Contains("desktop:", SourceFolder.Run(args).Out);
        // A skipped build succeeds and prints nothing. The two runs read the status and the output
        // in turn, and neither may rebuild.
        Assert.Equal((0, ""), (SourceFolder.Run(args).Status, SourceFolder.Run(args).Out));
        src.Write("src/main.lua", "function main() print(1) end");
        Assert.Contains("desktop:", SourceFolder.Run(args).Out);

        // A large file the map does not use is hashed in pieces, never read whole.
        using (var big = File.Create(Path.Combine(src.Source, "raw-footage.bin"))) big.SetLength(64 << 20);
        // A new file triggers a rebuild even though no bundle uses it, so the check covers the
        // source folder and not just the mapped files.
        Assert.Contains("desktop:", SourceFolder.Run(args).Out);
        // The counter covers allocations of this thread only. Two skipped runs follow, and
        // together they must stay below 16 MiB, while reading the 64 MiB file whole even once
        // would exceed that.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal((0, ""), (SourceFolder.Run(args).Status, SourceFolder.Run(args).Out));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "checking the sources read a large file whole");
        Assert.Contains("android:", SourceFolder.Run([.. args, "--platform", "android"]).Out); // other platforms: built again
    }

    [Fact]
    public void An_output_folder_inside_the_sources_is_never_packed_and_folder_links_do_not_loop()
    {
        using var src = new SourceFolder();
        src.Write("notes/readme.txt", "hello");
        // The ** patterns descend into subfolders, so they would reach both the output folder and
        // the links if the search did not leave these out.
        src.Map("""{"bundles": [{"name": "res/notes.ab", "files": ["**/*.txt"]}, {"name": "res/art.ab", "files": ["art/**/*.png"]}]}""");
        // The target is relative to the link's own folder, so art/up and art/again both lead back
        // to the source root, which contains art again.
        Directory.CreateSymbolicLink(Path.Combine(src.Source, "art", "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(src.Source, "art", "again"), "..");
        string output = Path.Combine(src.Source, ".build");
        for (int run = 0; run < 2; run++)
        {
            var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", output);
            Assert.True(status == 0, err);
        }
        EngineLoop.Reset(new ManualClock());
        var notes = AssetBundle.LoadFromFile(Path.Combine(output, "Game_Win/res/notes.ab"))!;
        // An exact list is needed: md5 would show that output was packed, and a second readme that
        // a link was followed.
        Assert.Equal(["readme"], notes.AssetNames);
        var art = AssetBundle.LoadFromFile(Path.Combine(output, "Game_Win/res/art.ab"))!;
        Assert.Equal(["logo", "star"], art.AssetNames.Order());
    }

    [Fact]
    public void Sources_inside_the_output_folder_are_refused_and_left_alone()
    {
        using var src = new SourceFolder();
        // A game kept in a folder the build would empty: SOURCE is OUT itself, or OUT/Game_Win.
        string inOut = Path.Combine(src.Root, "out", "Game_Win");
        Directory.CreateDirectory(Path.GetDirectoryName(inOut)!);
        Directory.Move(src.Source, inOut);
        foreach (var (source, output) in new[] { (inOut, Path.Combine(src.Root, "out")), (inOut, inOut) })
        {
            var (status, _, err) = SourceFolder.Run("build", source, "--out", output);
            Assert.True(status == PackExit.DataError && err.Contains("lies in the output folder"), err);
            Assert.True(File.Exists(Path.Combine(inOut, "bundles.json")));
        }
    }

    /// <summary>
    /// A row is a label, the text of game.json, an extra entry for the bundle list and a part of
    /// the message. An empty entry keeps the default map. The bundle names in the middle rows are
    /// those of files the build writes itself. Upper case is refused because RES/ART.AB and
    /// res/art.ab are one file on a file system that ignores case.
    /// </summary>
    public static TheoryData<string, string, string, string> Clashes => new()
    {
        { "game name leaves --out", """{"name": "../escaped"}""", "", "game name '../escaped'" },
        { "rooted game name", """{"name": "/tmp/escaped"}""", "", "game name '/tmp/escaped'" },
        { "game name not text", """{"name": 7}""", "", "game.json" },
        { "bundle over the list", "{}", """{"name": "md5.txt", "files": ["art/*.png"]}""", "'md5.txt'" },
        { "bundle over the scripts", "{}", """{"name": "lua_code_name.ab", "files": ["art/*.png"]}""", "'lua_code_name.ab'" },
        { "bundle over the manifest", "{}", """{"name": "Game_Win", "files": ["art/*.png"]}""", "'Game_Win'" },
        { "bundle over a script", "{}", """{"name": "src/main.lua", "files": ["art/*.png"]}""", "'src/main.lua'" },
        { "names differing in case", "{}", """{"name": "RES/ART.AB", "files": ["art/*.png"]}""", "'RES/ART.AB' must be lower case" },
        { "upper-case name", "{}", """{"name": "res/Hero.ab", "files": ["art/*.png"]}""", "'res/Hero.ab' must be lower case" },
        { "bundle name not text", "{}", """{"name": 5, "files": ["art/*.png"]}""", "bundles.json" },
        { "file pattern not text", "{}", """{"name": "x.ab", "files": [["art/*.png"]]}""", "bundles.json" },
        { "bundle not an object", "{}", "3", "bundles.json" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Sources_that_would_overwrite_a_file_or_write_outside_the_output_fail_cleanly(string what, string game, string extraBundle, string message)
    {
        using var src = new SourceFolder();
        // A folder next to the output that a badly named game could reach.
        string neighbour = Path.Combine(src.Root, "escaped_Win");
        Directory.CreateDirectory(neighbour);
        File.WriteAllText(Path.Combine(neighbour, "keep.txt"), "mine");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out).Status);
        src.Write("game.json", game);
        if (extraBundle != "")
            src.Map($$"""{"bundles": [{"name": "res/art.ab", "files": ["art/*.png"]}, {{extraBundle}}]}""");
        var (status, _, err) = SourceFolder.Run("build", src.Source, "--out", src.Out);
        Assert.True(status == PackExit.DataError, what + ": " + err);
        Assert.Contains(message, err);
        Assert.True(File.Exists(Path.Combine(neighbour, "keep.txt")), what);
        Assert.False(Directory.Exists("/tmp/escaped_Win"), what);
        Assert.True(File.Exists(Path.Combine(src.Out, "Game_Win", "md5.txt")), what + ": the previous build was lost");
    }
}

public class UiVerbTests
{
    [Fact]
    public void A_ui_library_whose_names_hold_a_path_writes_nothing_outside_its_folder()
    {
        using var src = new SourceFolder();
        src.Write("ui/logo.png", SourceFolder.Png(2, 2, Color.White));
        src.Write("ui/lib.json", """{"name": "lib", "images": {"a/../../../escaped": {"file": "logo.png"}}, "components": {}}""");
        string output = Path.Combine(src.Root, "out", "deep");
        var (status, _, err) = SourceFolder.Run("ui", Path.Combine(src.Source, "ui/lib.json"), "--out", output);
        Assert.Equal(PackExit.DataError, status);
        Assert.Contains("holds a path", err);
        Assert.Empty(Directory.GetFiles(src.Root, "*escaped*", SearchOption.AllDirectories));
    }
}
