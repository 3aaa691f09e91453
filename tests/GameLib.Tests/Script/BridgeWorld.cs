using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

/// <summary>A fresh engine world for bridge tests: manual clock, a platform, no Java runtime, no registered callbacks,
/// an empty native-call history, a temporary cache folder, and a capture of the log stream.</summary>
internal sealed class BridgeWorld : IDisposable
{
    private readonly bool consoleWas;
    private readonly bool nativeLogWas;

    public BridgeWorld(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        consoleWas = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = false;
        nativeLogWas = NativeHost.LogCalls;
        NativeHost.LogCalls = false;
        Application.Platform = platform;
        CacheDir = Directory.CreateTempSubdirectory("gamelib-bridges-").FullName;
        Application.TemporaryCachePath = CacheDir;
        ResetBridges();
        Engine.Log.MessageReceived += Capture;
    }

    public string CacheDir { get; }

    public List<(string Message, LogType Type)> Logs { get; } = new();

    public IEnumerable<string> Errors => Logs.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    /// <summary>The node "GameStage" with the frame component, as the launch prepares it.</summary>
    public static GameEngine BuildStage() => new Node(GameEngine.StageNodeName).AddComponent<GameEngine>();

    public void Dispose()
    {
        Engine.Log.MessageReceived -= Capture;
        Engine.Log.ConsoleEnabled = consoleWas;
        NativeHost.LogCalls = nativeLogWas;
        ResetBridges();
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Application.Platform = RuntimePlatform.Desktop;
        Application.TemporaryCachePath = null!;
        try { Directory.Delete(CacheDir, true); } catch (IOException) { }
    }

    private static void ResetBridges()
    {
        JavaInterop.Runtime = null;
        NativeHost.ClearHistory();
    }

    private void Capture(string message, string stackTrace, LogType type) => Logs.Add((message, type));
}
