using System.Diagnostics;
using Engine;
using Engine.Interop;
using Engine.Render;

namespace GameLib.Tests.Core;

/// <summary>A fresh engine world (and with it a fresh host object) on a manual clock, temporary data folders,
/// the first scene of the player, and a capture of the log stream.</summary>
internal sealed class BootWorld : IDisposable
{
    private readonly bool consoleWas;
    private readonly string workingDirWas = Directory.GetCurrentDirectory();

    public BootWorld(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        consoleWas = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = false;
        Root = Directory.CreateTempSubdirectory("gamelib-boot-").FullName;
        // The desktop player's packaged folder is the working directory's "Game_Win".
        Directory.SetCurrentDirectory(Root);
        Application.Platform = platform;
        Application.DataPath = Path.Combine(Root, "data");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.EditorDataPath = Path.Combine(Root, "editor", "Assets");
        Application.Version = "2.0.7";
        Application.DevelopmentMode = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        Engine.Resources.Root = PlayerResources;
        Prefs.Reload();
        ResetEngineSwitches();
        Engine.Log.MessageReceived += Capture;
        WriteScript("main.lua", MinimalMain);
    }

    /// <summary>A main script that only defines main.</summary>
    public const string MinimalMain = "function main() end";

    /// <summary>Writes a script into the hot-update "src" folder of every platform's layout (desktop, phones, browser).</summary>
    public void WriteScript(string relativePath, string source)
    {
        foreach (var root in new[]
        {
            Path.Combine(Root, "Game_Win"), Path.Combine(Application.PersistentDataPath, "android"),
            Path.Combine(Application.PersistentDataPath, "ios"), Application.DataPath,
        })
        {
            var file = Path.Combine(root, "src", relativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }
    }

    /// <summary>The temporary folder holding the data folders.</summary>
    public string Root { get; }

    /// <summary>Every log entry since the world was made.</summary>
    public List<(string Message, LogType Type)> Logs { get; } = new();

    /// <summary>The log messages with colour tags removed.</summary>
    public IEnumerable<string> Messages => Logs.Select(l => ConsoleColors.Strip(l.Message));

    /// <summary>The built-in resources shipped with the player.</summary>
    public static string PlayerResources => Path.Combine(RepoRoot, "src", "Player", "Resources");

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root (GameHost.slnx) not found above the test folder");
        }
    }

    /// <summary>The player's first scene: "Main" with the start-up component, "GameStage" with "Map" and "Node", "Stage Camera".</summary>
    public static void BuildFirstScene(bool withStage = true)
    {
        new Node("Main").AddComponent<Main>();
        if (withStage)
        {
            var stage = new Node("GameStage");
            new Node("Map", stage.Transform).AddComponent<SpriteRenderer>();
            _ = new Node("Node", stage.Transform);
        }
        _ = new Node("Stage Camera");
    }

    /// <summary>The packaged directory of a phone build after launch step 0 ("data/android").</summary>
    public string PhonePackDir(string platform = "android") => Directory.CreateDirectory(Path.Combine(Application.DataPath, platform)).FullName;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> real seconds (requests to the local
    /// server run in the background).</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("still waiting for: " + what);
            EngineLoop.Step();
        }
    }

    /// <summary>Runs frames until the launch stops at an alert or hands over to the scripts.</summary>
    public void RunLaunch(int seconds = 20) =>
        RunUntil(() => GameMgr.Instance.isGameRun || LaunchViewMgr.Instance.view?.AlertVisible == true, "the launch to end", seconds);

    public int CountMessages(string prefix) => Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Log.MessageReceived -= Capture;
        Engine.Log.ConsoleEnabled = consoleWas;
        // Destroying the nodes lets components drop their log-stream subscriptions before the world is replaced.
        foreach (var root in SceneManager.ActiveScene.RootNodes.Concat(SceneManager.PersistentScene.RootNodes).ToArray()) root.DestroyImmediate();
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        ResetEngineSwitches();
        Application.Platform = RuntimePlatform.Desktop;
        Application.DevelopmentMode = false;
        Application.DataPath = null!;
        Application.PersistentDataPath = null!;
        Application.EditorDataPath = null!;
        Prefs.Reload();
        Directory.SetCurrentDirectory(workingDirWas);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private void Capture(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    // The host's own state is per run (a fresh world gives a fresh host object); these two are the engine's process-wide switches.
    private static void ResetEngineSwitches()
    {
        Screen.NeverSleep = false;
        JavaInterop.Runtime = null;
    }
}
