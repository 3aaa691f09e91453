/*
 * Drives the desktop launch inside a BootWorld and checks what it leaves behind: global settings,
 * the order of the log, the launch view and the scene objects. Tests create the world first, then
 * set the platform, screen or GlobalVar values, then build the first scene, and only then step
 * frames, since the launch acts on those values as it runs. GameMgr.Instance, GlobalVar and
 * SceneManager are shared by the whole process, so a using holds the world for the length of a
 * test.
 */
using System.Numerics;
using Engine;

namespace GameLib.Tests.Core;

public class DesktopLaunchTests
{
    [Fact]
    public void The_desktop_launch_runs_every_step_without_a_server_and_hands_over_to_the_scripts()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene();
        world.RunLaunch();

        var game = GameMgr.Instance;
        Assert.True(game.isGameRun);
        Assert.Equal(0, game.launchProcess);
        Assert.Equal("Game_Win", GlobalVar.GamePlatform);
        Assert.Equal("2.0.7", GlobalVar.PackVersion);
        Assert.Null(GlobalVar.ServerInfo);
        Assert.True(Screen.NeverSleep);
        Assert.True(LogHelper.LogErrorTip);
        Assert.True(LogHelper.DebugConsole);
        Assert.Equal(100, LaunchViewMgr.Instance.view!.ProgressValue);

        var root = Path.GetFullPath(Path.Combine(Directory.GetCurrentDirectory(), "Game_Win")) + "/";
        // Each entry is a prefix, and other messages may come between them. The last one is the
        // notice for a game folder without a manifest, which the launch logs and then carries on.
        string[] expectedOrder =
        [
            "当前系统语言：", "触发SDK事件：lnch00", "当前平台：Game_Win", "根目录：" + root, "热更目录：" + root,
            "游戏目录中没有 Game_Win 这个文件：不打开（没有依赖清单：LoadAssetBundle 不可用，脚本和散文件照常）",
        ];
        AssertInOrder(world.Messages.ToList(), expectedOrder);
        // Logs holds the text with its colour tag, while the ordered check above needs the same
        // line in Messages to start with the plain words.
        Assert.Contains("<color=#00FF00>当前平台：Game_Win</color>", world.Logs.Select(l => l.Message));
        Assert.Contains("根目录：" + root, world.Logs.Select(l => l.Message));
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("====> 发送http请求", StringComparison.Ordinal));
        // A game folder without bundles is not an error.
        Assert.DoesNotContain(world.Messages, m => m.Contains("Manifest文件错误"));

        // The start-up node goes at the end of the frame that finished the launch; the stage survives scene loads.
        world.Step();
        Assert.Null(SceneManager.Find("Main"));
        var stage = SceneManager.PersistentScene.Find("GameStage")!;
        Assert.Same(game.gameEnv, stage.GetComponent<GameEngine>());
        Assert.Same(stage.Transform, GlobalVar.GameStage);
        Assert.NotNull(SceneManager.PersistentScene.Find("Stage Camera"));
    }

    /// <summary>
    /// The factor is (width / 640) / (height / 1280), the screen's shape relative to the design
    /// resolution. For 1280 x 720 that is 2 / 0.5625 = 3.5556, and for 1080 x 2340 it is 1.6875 /
    /// 1.8281 = 0.9231.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3.5555556f)]
    [InlineData(640, 1280, 1f)]
    [InlineData(1080, 2340, 0.9230769f)]
    public void The_stage_is_scaled_uniformly_for_the_design_resolution(int width, int height, float factor)
    {
        using var world = new BootWorld();
        Screen.Width = width;
        Screen.Height = height;
        BootWorld.BuildFirstScene();
        world.Step();
        var scale = SceneManager.Find("GameStage")!.Transform.LocalScale;
        Assert.Equal(new Vector3(factor), scale, new ApproxVector());
    }

    [Fact]
    public void Without_the_stage_the_first_launch_stops_in_step_0()
    {
        using var world = new BootWorld();
        BootWorld.BuildFirstScene(withStage: false);
        // Several frames are stepped so that a launch that got past step 0 would show itself by
        // setting gameEnv or the view. "Main" also stays, because it goes only when a launch
        // finishes.
        world.Step(5);
        Assert.Null(GameMgr.Instance.gameEnv);
        Assert.Null(LaunchViewMgr.Instance.view);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message.Contains("GameStage"));
        Assert.NotNull(SceneManager.Find("Main"));
    }

    [Fact]
    public void Delete_root_dir_keeps_the_packaged_folder_on_the_desktop_and_clears_the_flag()
    {
        using var world = new BootWorld();
        GlobalVar.DeleteRootDir = true;
        // A unique folder name keeps the test, and the delete in its finally block, away from a
        // real Game_Win folder in the working directory.
        GlobalVar.Window = "Game_Win_" + Guid.NewGuid().ToString("N");
        var pack = Directory.CreateDirectory(Path.Combine(Directory.GetCurrentDirectory(), GlobalVar.Window));
        try
        {
            BootWorld.BuildFirstScene();
            world.Step();
            Assert.False(GlobalVar.DeleteRootDir);
            Assert.True(pack.Exists);
        }
        finally { pack.Delete(true); }
    }

    [Fact]
    public void Delete_root_dir_removes_a_phone_hot_update_folder()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = GlobalVar.Android; // as after an earlier launch, when scripts ask for the wipe before a restart
        GlobalVar.DeleteRootDir = true;
        // The wipe has to remove the whole "android" tree, so the test nests a folder with a file
        // in it and later checks the top folder.
        var hot = Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "android", "res"));
        File.WriteAllText(Path.Combine(hot.FullName, "a.ab"), "x");
        BootWorld.BuildFirstScene();
        world.Step();
        Assert.False(GlobalVar.DeleteRootDir);
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "android")));
    }

    /// <summary>
    /// Moves one cursor forward through the messages, so prefixes A, C match the log A, B, C, while
    /// C, A fails because the search for A starts after C.
    /// </summary>
    internal static void AssertInOrder(IReadOnlyList<string> messages, IReadOnlyList<string> prefixes)
    {
        int at = 0;
        foreach (var p in prefixes)
        {
            while (at < messages.Count && !messages[at].StartsWith(p, StringComparison.Ordinal)) at++;
            Assert.True(at < messages.Count, $"missing, or out of order: \"{p}\"\n" + string.Join("\n", messages));
            // Steps past the matched message, so two equal prefixes need two separate messages.
            at++;
        }
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The distance is squared, so vectors closer than 0.0001 count as equal.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;
        /// <summary>
        /// Vectors within the tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
