/*
 * Tests how LuaLoader turns a module name into script bytes. It looks in the hot-update folder
 * first, then in a script bundle if one is set, and in the editor it also reads packaged sources.
 * GetLuaBytes takes the name by reference and may rewrite it to say where the script came from, so
 * the tests check the name as well as the bytes.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class LuaLoaderTests
{
    /// <summary>
    /// Dots become underscores and ".lua.bytes" is appended, so "game.ui.login" gives
    /// "game_ui_login.lua.bytes". A dot in first position stays, as ".x" shows, and a module's own
    /// ".lua" ending is treated like any other part.
    /// </summary>
    [Theory]
    [InlineData("game.ui.login", "game_ui_login.lua.bytes")]
    [InlineData("main", "main.lua.bytes")]
    [InlineData(".x", ".x.lua.bytes")]
    [InlineData("a.lua", "a_lua.lua.bytes")]
    [InlineData("x.lua.lua", "x_lua_lua.lua.bytes")]
    public void Bundle_asset_name_follows_the_dot_rule(string module, string asset) =>
        Assert.Equal(asset, LuaLoader.BundleAssetName(module));

    /// <summary>
    /// Builds the bundle in memory from name and source pairs, so no bundle file is needed.
    /// </summary>
    private static AssetBundle ScriptBundle(params (string Name, string Source)[] scripts) =>
        new("lua_code_name.ab", scripts.Select(s => new TextAsset(s.Name, Encoding.UTF8.GetBytes(s.Source))));

    [Fact]
    public void Hot_update_script_wins_over_the_bundle_and_the_name_becomes_its_path()
    {
        using var world = new BootWorld();
        world.WriteScript("game/ui/login.lua", "-- hot");
        var loader = new LuaLoader { bundle = ScriptBundle(("game_ui_login.lua.bytes", "-- bundled"), ("other.lua.bytes", "-- other")) };

        // The module exists in both places with different text, so the bytes reveal which source
        // won.
        var name = "game.ui.login";
        Assert.Equal("-- hot", Encoding.UTF8.GetString(loader.GetLuaBytes(ref name)!));
        Assert.Equal("game/ui/login.lua", name);

        // The name has to be set again before each call because the previous one overwrote it. A
        // script from the bundle gets its asset name instead of a path.
        name = "other";
        Assert.Equal("-- other", Encoding.UTF8.GetString(loader.GetLuaBytes(ref name)!));
        Assert.Equal("other.lua.bytes", name);

        name = "missing.mod";
        Assert.Null(loader.GetLuaBytes(ref name));
    }

    [Fact]
    public void Without_a_bundle_a_module_missing_from_the_hot_update_folder_is_not_found()
    {
        using var world = new BootWorld();
        var loader = new LuaLoader();
        var name = "game.absent";
        Assert.Null(loader.GetLuaBytes(ref name));
        Assert.Equal("game.absent", name);
    }

    [Theory]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Packaged_sources_are_read_only_in_the_editor(RuntimePlatform platform, bool found)
    {
        using var world = new BootWorld(platform);
        GlobalVar.GamePlatform = GlobalVar.Android; // the editor in phone mode keeps its hot-update folder apart
        var packaged = PathUtil.PackPath("src/tool.lua");
        // Guards the setup: if both paths were the same file, the loader could find the script
        // through the hot-update folder and the case would prove nothing about packaged sources.
        Assert.NotEqual(Path.GetFullPath(packaged), Path.GetFullPath(PathUtil.LuaPath("tool.lua")));
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, "-- packaged");
        var name = "tool";
        Assert.Equal(found, new LuaLoader().GetLuaBytes(ref name) != null);
        // Unlike the other two sources, a packaged script leaves the name as it was, whether or
        // not it is found.
        Assert.Equal("tool", name);
    }
}
