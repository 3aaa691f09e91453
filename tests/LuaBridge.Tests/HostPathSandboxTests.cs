/*
 * Calls engine members from Lua with paths inside and outside the sandbox and checks what they
 * answer and what they leave behind. The constructor makes writable, packaged and outside folders
 * and hands their paths to the scripts. Refusals must raise an error that names the member and
 * must leave settings, log and disk as they were. Application, Resources and Log hold static state
 * shared by the whole process, so tests compare it or put it back. Further tests cover direct C#
 * calls and handles to platform objects.
 */
using Engine;

namespace LuaBridge.Tests;

/// <summary>
/// Host members reached by scripts obey the environment's sandbox: path arguments marked for reading or writing are
/// checked before the member runs, setters that would move the sandbox are read-only, and reflection handles show nothing.
/// The host's own calls of the same members are not checked.
/// </summary>
public sealed class HostPathSandboxTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();
    private readonly string baseDir = Directory.CreateTempSubdirectory("host-path-sandbox").FullName;
    private readonly string data, pack, outside;

    public HostPathSandboxTests()
    {
        data = Directory.CreateDirectory(Path.Combine(baseDir, "data")).FullName;
        pack = Directory.CreateDirectory(Path.Combine(baseDir, "pack")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(baseDir, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(pack, "file.txt"), "packed");
        // A path such as data/out/w.txt looks writable by its text but ends in the outside folder,
        // so the check has to follow links.
        Directory.CreateSymbolicLink(Path.Combine(data, "out"), outside);
        env.Sandbox = new ScriptSandbox([data], [pack]);
        env.Set("data", data);
        env.Set("pack", pack);
        env.Set("outside", outside);
    }

    public void Dispose()
    {
        // The log outlives this object, and one case opens a log file under baseDir, so it is let
        // go before the folder is deleted.
        Log.OpenFile(null);
        env.Dispose();
        Directory.Delete(baseDir, true);
    }

    [Theory]
    [InlineData("Engine.AtomicFile.WriteAllText(outside .. '/w.txt', 'x')", "Engine.AtomicFile.WriteAllText: ", "Permission denied")]
    [InlineData("Engine.AtomicFile.WriteAllText(data .. '/out/w.txt', 'x')", "Engine.AtomicFile.WriteAllText: ", "Permission denied")]
    [InlineData("Engine.AtomicFile.WriteAllText(data .. '/../outside/w.txt', 'x')", "Engine.AtomicFile.WriteAllText: ", "Permission denied")]
    [InlineData("Engine.AtomicFile.WriteAllText(pack .. '/file.txt', 'x')", "Engine.AtomicFile.WriteAllText: ", "read-only")]
    [InlineData("Engine.AtomicFile.SweepStale(outside)", "Engine.AtomicFile.SweepStale: ", "Permission denied")]
    [InlineData("Engine.Log.OpenFile(outside .. '/w.txt')", "Engine.Log.OpenFile: ", "Permission denied")]
    [InlineData("Engine.FileKind.IsRegular(outside .. '/secret.txt')", "Engine.FileKind.IsRegular: ", "Permission denied")]
    [InlineData("Engine.Graphics.SaveScreenshot(outside .. '/w.png')", "Engine.Graphics.SaveScreenshot: ", "Permission denied")]
    [InlineData("Engine.AudioClip.Load(outside .. '/secret.txt')", "Engine.AudioClip.Load: ", "Permission denied")]
    [InlineData("Engine.Font.Load(outside .. '/secret.txt')", "Engine.Font.Load: ", "Permission denied")]
    [InlineData("Engine.AssetBundle.LoadFromFile(outside .. '/secret.txt')", "Engine.AssetBundle.LoadFromFile: ", "Permission denied")]
    [InlineData("Engine.AssetBundle.LoadFromFileAsync('/etc/passwd')", "Engine.AssetBundle.LoadFromFileAsync: ", "Permission denied")]
    [InlineData("Engine.WebRequest.Get('file://' .. outside .. '/secret.txt')", "Engine.WebRequest.Get: ", "Permission denied")]
    [InlineData("Engine.WebRequest.Get(outside .. '/secret.txt')", "Engine.WebRequest.Get: ", "Permission denied")]
    [InlineData("Engine.WebRequest.GetTexture('file:///etc/passwd')", "Engine.WebRequest.GetTexture: ", "Permission denied")]
    [InlineData("Engine.WebRequest.Get('http://127.0.0.1:9/x').DownloadPath = outside .. '/w.txt'", "Engine.WebRequest.DownloadPath: ", "Permission denied")]
    [InlineData("Engine.Node('v'):AddComponent(Engine.VideoPlayer()).Url = outside .. '/secret.txt'", "Engine.VideoPlayer.Url: ", "Permission denied")]
    [InlineData("Engine.Node('v'):AddComponent(Engine.VideoPlayer()).Url = 'concat:/etc/passwd'", "Engine.VideoPlayer.Url: ", "not a file name")]
    [InlineData("Engine.Application.PersistentDataPath = outside", "Engine.Application", "read-only")]
    [InlineData("Engine.Application.DataPath = outside", "Engine.Application", "read-only")]
    [InlineData("Engine.Application.TemporaryCachePath = outside", "Engine.Application", "read-only")]
    [InlineData("Engine.Application.EditorDataPath = outside", "Engine.Application", "read-only")]
    [InlineData("Engine.Application.DevelopmentMode = true", "Engine.Application", "read-only")]
    [InlineData("Engine.Application.Platform = Engine.RuntimePlatform.Editor", "Engine.Application", "read-only")]
    [InlineData("Engine.Resources.Root = outside", "Engine.Resources", "read-only")]
    public void A_host_member_refuses_a_path_or_setting_outside_the_sandbox_and_does_nothing(string call, string member, string reason)
    {
        // Taken before the call, so the comparison works whatever values the settings have at the
        // time.
        var before = (Application.PersistentDataPath, Application.DataPath, Application.DevelopmentMode, Application.Platform, Resources.Root);
        // The call stands in a function body without return because many cases are assignments,
        // which Lua does not accept as expressions. Unlike io.open, these members must raise; a
        // nil result would count as success here.
        var r = env.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        var message = (string)r[1]!;
        Assert.Contains(member, message);
        Assert.Contains(reason, message);
        Assert.Equal(before, (Application.PersistentDataPath, Application.DataPath, Application.DevelopmentMode, Application.Platform, Resources.Root));
        Assert.False(Log.IsFileOpen);
        // The outside folder started with this one file, so a w.txt or w.png written directly,
        // through '..' or through the link would show up here.
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("packed", File.ReadAllText(Path.Combine(pack, "file.txt")));
    }

    /// <summary>
    /// The expected text need only be part of the result, since the folder's full path differs from
    /// run to run: "/data/d.bin" matches its end. AudioClip.Load may read file.txt, but the text is
    /// no sound, so it gives nil instead of an error. The frame rate is set back to 60 because the
    /// setting is shared with other tests.
    /// </summary>
    [Theory]
    [InlineData("Engine.AtomicFile.WriteAllText(data .. '/w.txt', 'x') return io.open(data .. '/w.txt'):read('a')", "x")]
    [InlineData("return tostring(Engine.FileKind.IsRegular(pack .. '/file.txt'))", "true")]
    [InlineData("return Engine.WebRequest.Get('file://' .. pack .. '/file.txt').Url", "file://")]
    [InlineData("return Engine.WebRequest.Get('http://127.0.0.1:9/x').Url", "http://127.0.0.1:9/x")]
    [InlineData("local r = Engine.WebRequest.Get('http://127.0.0.1:9/x') r.DownloadPath = data .. '/d.bin' return r.DownloadPath", "/data/d.bin")]
    [InlineData("Engine.Log.OpenFile(data .. '/log.txt') Engine.Log.OpenFile(nil) return io.open(data .. '/log.txt') and 'opened'", "opened")]
    [InlineData("return tostring(Engine.AudioClip.Load(pack .. '/file.txt'))", "nil")]
    [InlineData("return Engine.Application.PersistentDataPath", "")]
    [InlineData("local v = Engine.Node('v'):AddComponent(Engine.VideoPlayer()) v.Url = pack .. '/file.txt' v.Url = '' v.Url = 'http://127.0.0.1:9/v.mp4' return v.Url", "http://127.0.0.1:9/v.mp4")]
    [InlineData("Engine.Application.TargetFrameRate = 30 local n = Engine.Application.TargetFrameRate Engine.Application.TargetFrameRate = 60 return tostring(n)", "30")]
    public void A_host_member_works_inside_the_sandbox(string chunk, string expected)
    {
        // The cast also fails the test if a chunk returns something other than a string, which is
        // why several cases use tostring.
        Assert.Contains(expected, (string)env.Eval(chunk)!);
    }

    /// <summary>
    /// The same method and folder are refused when a script calls them, so the check belongs to the
    /// call from Lua and not to WriteAllText itself.
    /// </summary>
    [Fact]
    public void The_hosts_own_calls_are_not_checked()
    {
        var file = Path.Combine(outside, "host.txt");
        AtomicFile.WriteAllText(file, "host");
        Assert.Equal("host", File.ReadAllText(file));
    }

    /// <summary>
    /// Reading a hidden member gives nil and raises nothing, so each chunk returns three nils.
    /// </summary>
    [Theory]
    [InlineData("local t = Demo.Reflective.FileType() return t.GetMethod, t.Assembly, t.FullName")]
    [InlineData("local f = Demo.Reflective.Doubler() return f.Method, f.Target, f.DynamicInvoke")]
    [InlineData("local i = Demo.Reflective.Info(outside .. '/secret.txt') return i.Delete, i.OpenRead, i.Directory")]
    public void Reflection_and_file_handles_show_no_members(string chunk)
    {
        Assert.All(env.DoString(chunk), v => Assert.Null(v));
    }

    /// <summary>
    /// Hiding a delegate's members must not stop scripts from calling it: 2 * 21 comes back as the
    /// long 42.
    /// </summary>
    [Fact]
    public void A_delegate_handle_is_still_callable()
    {
        Assert.Equal(42L, env.Eval("return Demo.Reflective.Doubler()(21)"));
    }
}
