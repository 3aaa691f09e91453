/*
 * Checks which folder or URL PathUtil returns for each kind of build. A test first creates a
 * BootWorld, whose constructor argument picks the simulated platform, then sets the GlobalVar
 * fields or the browser path that steer the result, and compares PathUtil's answers with paths
 * built from Application's folders. Two roots matter throughout: the pack root for shipped files
 * and the hotfix root for downloaded ones, which coincide on the desktop player and in the
 * browser.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Update;

public class PathUtilTests
{
    [Fact]
    public void The_desktop_player_uses_one_folder_under_the_working_directory()
    {
        using var world = new BootWorld();
        var root = Path.GetFullPath(Path.Combine(Directory.GetCurrentDirectory(), "Game_Win"));
        Assert.Equal(root, PathUtil.RootPackPath);
        Assert.Equal(root, PathUtil.RootHotfixPath);
        // An empty name still gets the separator, so the result is the root plus one slash. The
        // join uses a forward slash.
        Assert.Equal(root + "/", PathUtil.PackPath(""));
        Assert.Equal(root + "/res/ui/a.ab", PathUtil.HotfixPath("res/ui/a.ab"));
    }

    /// <summary>
    /// The folder name comes from GlobalVar.GamePlatform, not from the simulated runtime: an
    /// Android world with "Game_Win" set still yields a Game_Win folder.
    /// </summary>
    [Theory]
    [InlineData("Game_Win", "Game_Win")]
    [InlineData("android", "android")]
    public void Phones_use_the_platform_folder_under_the_packaged_and_writable_folders(string platform, string folder)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = platform;
        Assert.Equal(Path.Combine(Application.DataPath, folder), PathUtil.RootPackPath);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, folder), PathUtil.RootHotfixPath);
        // Each helper adds its own subfolder: src for Lua, kefu, and res/videos plus the .mp4
        // extension for videos. The two video helpers differ only in the root, packaged against
        // writable.
        Assert.Equal(Path.Combine(Application.PersistentDataPath, folder) + "/src/game/a.lua", PathUtil.LuaPath("game/a.lua"));
        Assert.Equal(Path.Combine(Application.PersistentDataPath, folder) + "/kefu/x", PathUtil.KeFuPath("x"));
        Assert.Equal(Path.Combine(Application.DataPath, folder) + "/res/videos/intro.mp4", PathUtil.VideoPath("intro"));
        Assert.Equal(Path.Combine(Application.PersistentDataPath, folder) + "/res/videos/intro.mp4", PathUtil.VideoHotfixPath("intro"));
    }

    [Theory]
    [InlineData(false, "GameProj/GameWin/Game_Win")]
    [InlineData(true, "GameAB/android")]
    public void The_editor_reads_beside_its_project_and_hot_updates_into_the_bundle_folder_in_mobile_mode(bool mobile, string hotfix)
    {
        using var world = new BootWorld(RuntimePlatform.Editor);
        // Mobile mode moves just the hotfix root, to GameAB/android; the pack root stays at
        // GameProj/GameWin/Game_Win in both rows.
        if (mobile) GlobalVar.GamePlatform = GlobalVar.Android;
        var editorRoot = Path.GetDirectoryName(Application.EditorDataPath)!;
        Assert.Equal(Path.Combine(editorRoot, "GameProj", "GameWin", "Game_Win"), PathUtil.RootPackPath);
        Assert.Equal(Path.Combine(editorRoot, hotfix), PathUtil.RootHotfixPath);
    }

    [Fact]
    public void The_browser_build_reads_everything_from_its_default_path()
    {
        using var world = new BootWorld(RuntimePlatform.WebGL);
        Assert.Equal(Application.DataPath, PathUtil.WebGLDefaultPath);
        PathUtil.WebGLDefaultPath = "http://127.0.0.1:9/game";
        Assert.Equal("http://127.0.0.1:9/game", PathUtil.RootPackPath);
        Assert.Equal("http://127.0.0.1:9/game", PathUtil.RootHotfixPath);
        Assert.Equal("http://127.0.0.1:9/game/res/a.ab", PathUtil.PackPath("res/a.ab"));
        Assert.Equal("http://127.0.0.1:9/game/res/a.ab", PathUtil.HotfixPath("res/a.ab"));
        // In the browser the version goes into the file name before each dot, with no version
        // folder: version 7 turns "a.b.c" into "a7.b7.c".
        Assert.Equal("http://127.0.0.1:9/game/a7.b7.c", PathUtil.RemoteUrl(7, "a.b.c"));
        Assert.Equal("http://127.0.0.1:9/game/md5101.txt", PathUtil.RemoteUrl(101, "md5.txt"));
    }

    /// <summary>
    /// A trailing slash on the server address must not produce a double slash, and an empty address
    /// gives a relative URL without a leading slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/cdn", "http://127.0.0.1:9/cdn/android/v101/res/ui/login.ab")]
    [InlineData("http://127.0.0.1:9/cdn/", "http://127.0.0.1:9/cdn/android/v101/res/ui/login.ab")]
    [InlineData("", "android/v101/res/ui/login.ab")]
    public void Content_server_urls_join_platform_version_and_name(string cdn, string url)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = GlobalVar.Android;
        GlobalVar.CDNUrl = cdn;
        Assert.Equal(url, PathUtil.RemoteUrl(101, "res/ui/login.ab"));
    }

    [Fact]
    public void Settings_changes_take_effect_on_the_next_call()
    {
        using var world = new BootWorld();
        // The desktop root takes its last folder from this setting, so a change shows without a
        // new world.
        GlobalVar.Window = "Other_Win";
        Assert.EndsWith("/Other_Win", PathUtil.RootPackPath);
    }
}
