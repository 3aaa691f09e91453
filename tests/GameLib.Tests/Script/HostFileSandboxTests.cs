/*
 * Runs Lua snippets in a real script host to see which paths the file members accept. The
 * constructor builds the folders, writes main.lua, starts the Lua host and steps the world until
 * Init is done, then exposes two paths to scripts as the globals data and outside. One theory
 * wraps calls in pcall and checks the refusal, and the other checks results for permitted paths.
 * Each test gets its own BootWorld, which Dispose tears down.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

/// <summary>
/// The host's file members that scripts call (file utilities, the WAVE reader, HTTP reads of local files and uploads)
/// take only paths inside the game's folders: the data folder read-write, the packaged folder read-only.
/// </summary>
public sealed class HostFileSandboxTests : IDisposable
{
    private sealed class RoutineHost : Component { }

    private readonly BootWorld world = new();
    private readonly string outside;
    private readonly LuaBridge.LuaEnv env;

    public HostFileSandboxTests()
    {
        // This folder sits under the world's root but outside the game's folders, and secret.txt
        // gives the read cases a real file to be refused.
        outside = Directory.CreateDirectory(Path.Combine(world.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The script must be in place before Init starts; it also serves as the packaged file in
        // the read-only cases.
        world.WriteScript("main.lua", BootWorld.MinimalMain);
        var host = new Node("LuaTestHost").AddComponent<RoutineHost>();
        var init = host.StartRoutine(LuaHelper.Instance.Init());
        // Init is a routine, so the world has to be stepped until it finishes; luaEnv is read only
        // after that.
        world.RunUntil(() => init.IsDone, "the Lua host's Init");
        env = LuaHelper.Instance.luaEnv!;
        env.Set("data", Application.PersistentDataPath);
        env.Set("outside", outside);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The cases cover absolute paths, paths that begin in the data folder and climb out with "..",
    /// relative folder names, and a write into the packaged folder, which is refused as read-only
    /// rather than as forbidden.
    /// </summary>
    [Theory]
    [InlineData("GameLib.FileUtil.WriteFile('x', outside .. '/w.txt')", "GameLib.FileUtil.WriteFile: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.WriteFile('x', data .. '/../outside/w.txt')", "GameLib.FileUtil.WriteFile: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.WriteFile('x', GameLib.PathUtil.LuaPath('main.lua'))", "GameLib.FileUtil.WriteFile: ", "read-only")]
    [InlineData("GameLib.FileUtil.ReadFile(outside .. '/secret.txt')", "GameLib.FileUtil.ReadFile: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.LoadFileBytes('/etc/passwd')", "GameLib.FileUtil.LoadFileBytes: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.LoadTexture2D(outside .. '/secret.txt')", "GameLib.FileUtil.LoadTexture2D: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.GetDirFiles('../outside')", "GameLib.FileUtil.GetDirFiles: ", "Permission denied")]
    [InlineData("GameLib.FileUtil.GetMaps('../..')", "GameLib.FileUtil.GetMaps: ", "Permission denied")]
    [InlineData("WavUtil.ToAudioClip(outside .. '/secret.txt')", "GameLib.WavUtil.ToAudioClip: ", "Permission denied")]
    [InlineData("GameLib.HttpMgr.Instance:HttpGetText('file://' .. outside .. '/secret.txt', nil, 0)", "GameLib.HttpMgr.HttpGetText: ", "Permission denied")]
    [InlineData("GameLib.HttpMgr.Instance:HttpPostPng('http://127.0.0.1:9/', 'r', 'a', outside .. '/secret.txt', 'd', 'i', nil)", "GameLib.HttpMgr.HttpPostPng: ", "Permission denied")]
    public void A_file_member_refuses_a_path_outside_the_games_folders(string call, string member, string reason)
    {
        // pcall turns the host's exception into two results, false and the message. The HTTP cases
        // must therefore refuse during the call itself, not later through a callback.
        var r = env.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(member, (string)r[1]!);
        Assert.Contains(reason, (string)r[1]!);
        // An error alone would not prove that nothing was written, so the outside folder must
        // still hold just its one file and main.lua its original text.
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal(BootWorld.MinimalMain, File.ReadAllText(PathUtil.LuaPath("main.lua")));
    }

    /// <summary>
    /// The write goes to a "save" subfolder that this setup does not create, so WriteFile has to
    /// make it. MinimalMain is 19 bytes long, a missing file reads as nil instead of raising an
    /// error, and the array from GetDirFiles is indexed from 0 in Lua.
    /// </summary>
    [Theory]
    [InlineData("GameLib.FileUtil.WriteFile('saved', data .. '/save/a.txt') return GameLib.FileUtil.ReadFile(data .. '/save/a.txt')", "saved")]
    [InlineData("return GameLib.FileUtil.ReadFile(GameLib.PathUtil.LuaPath('main.lua'))", BootWorld.MinimalMain)]
    [InlineData("return #GameLib.FileUtil.LoadFileBytes(GameLib.PathUtil.LuaPath('main.lua')) .. ' bytes'", "19 bytes")]
    [InlineData("return tostring(GameLib.FileUtil.LoadFileBytes(data .. '/missing.bin'))", "nil")]
    [InlineData("local names = GameLib.FileUtil.GetDirFiles('src') return names[0]", "main.lua")]
    [InlineData("return #GameLib.FileUtil.GetMaps('src') .. ' maps'", "0 maps")]
    public void A_file_member_works_in_the_games_folders(string chunk, string expected)
    {
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }
}
