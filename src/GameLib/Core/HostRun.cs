using Engine;

namespace GameLib;

/// <summary>The host's per-run state: the settings read at launch (deploy.json, then the defaults over it), the resource paths, the
/// routine runner and every manager, each made here with what it needs. Held by the engine's world, so
/// <see cref="EngineLoop.Reset"/> gives the next run a fresh one and nothing of one run reaches the next.</summary>
/// <remarks>Scripts never see this class: <see cref="GlobalVar"/>, <see cref="PathUtil"/> and each manager's <c>Instance</c> are facades
/// over <see cref="Current"/>. A manager is made on first use, under a lock; one whose constructor throws stays unmade. When the
/// run ends its script environment is closed.</remarks>
public sealed class HostRun : IDisposable
{
    private static readonly WorldLocal<HostRun> current = new(() => new HostRun());
    private readonly object makeLock = new();

    private GameMgr? gameMgr;
    private LaunchViewMgr? launchView;
    private HttpMgr? http;
    private Downloader? downloader;
    private DownloadController? downloadController;
    private BundleLoader? bundleLoader;
    private AssetLoader? assetLoader;
    private PngLoader? pngLoader;
    private PoolMgr? pool;
    private FGuiMgr? gui;
    private EffectMgr? effects;
    private AudioMgr? audio;
    private LuaHelper? lua;
    private DebugHelper? debug;
    private GameUtilState? util;

    /// <summary>Ends the run: closes the script environment if one is open.</summary>
    public void Dispose() => lua?.Close();

    private HostRun()
    {
        // deploy.json sits in the packaged folder, which the default folder names locate; the defaults then take its service address.
        Settings = new HostSettings(DeployConfig.Defaults);
        Routines = new RoutineRunner(() => GameMgr.gameEnv);
        Paths = new ResourcePaths(() => Settings, name => DownloadController.CheckFileName(name));
        Deploy = DeployConfig.Load(Paths.DeployFilePath);
        Settings.RemoteUrl = HostSettings.DefaultRemoteUrl(Deploy, Settings.WebglVer);
    }

    /// <summary>The host object of the current run.</summary>
    public static HostRun Current => current.Value;

    /// <summary>The run's settings record (what scripts read and write as <see cref="GlobalVar"/>).</summary>
    public HostSettings Settings { get; internal set; }

    /// <summary>The deployment settings read from deploy.json when the run began.</summary>
    public DeployConfig Deploy { get; internal set; }

    /// <summary>The run's resource locations.</summary>
    public ResourcePaths Paths { get; }

    /// <summary>Runs the host's routines on the frame component.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The run's native-bridge callbacks and browser-host values.</summary>
    public BridgeState Bridges { get; } = new();

    /// <summary>The run's on-screen diagnostics: the debug console node and the error overlay.</summary>
    public DiagnosticsState Diagnostics { get; } = new();

    /// <summary>The run's sub-package record and equipment-glow textures of the game utilities (the textures load on first use).</summary>
    public GameUtilState Util => Make(ref util, () => GameUtil.LoadGlowTextures(new GameUtilState()));

    /// <summary>The limits new sockets of this run start with.</summary>
    public SocketLimits Sockets { get; } = new();

    /// <summary>The game manager.</summary>
    public GameMgr GameMgr => Make(ref gameMgr, () => new GameMgr(this));
    /// <summary>The launch view manager.</summary>
    public LaunchViewMgr LaunchView => Make(ref launchView, () => new LaunchViewMgr());
    /// <summary>The HTTP manager.</summary>
    public HttpMgr Http => Make(ref http, () => new HttpMgr(Routines));
    /// <summary>The file downloader.</summary>
    public Downloader Downloader => Make(ref downloader, () => new Downloader());
    /// <summary>The download controller.</summary>
    public DownloadController DownloadController => Make(ref downloadController,
        () => new DownloadController(Downloader, Paths, Routines, name => BundleLoader.GetBundleAllDep(name)));
    /// <summary>The bundle loader.</summary>
    public BundleLoader BundleLoader => Make(ref bundleLoader, () => new BundleLoader(DownloadController, Routines));
    /// <summary>The asset loader.</summary>
    public AssetLoader AssetLoader => Make(ref assetLoader, () => new AssetLoader(BundleLoader, Routines));
    /// <summary>The loose-image loader.</summary>
    public PngLoader PngLoader => Make(ref pngLoader, () => new PngLoader(DownloadController, Routines));
    /// <summary>The object pool.</summary>
    public PoolMgr Pool => Make(ref pool, () => new PoolMgr());
    /// <summary>The UI package manager.</summary>
    public FGuiMgr Gui => Make(ref gui, () => new FGuiMgr());
    /// <summary>The effect manager.</summary>
    public EffectMgr Effects => Make(ref effects, () => new EffectMgr());
    /// <summary>The audio manager.</summary>
    public AudioMgr Audio => Make(ref audio, () => new AudioMgr());
    /// <summary>The Lua host.</summary>
    public LuaHelper Lua => Make(ref lua, () => new LuaHelper());
    /// <summary>The memory diagnostics.</summary>
    public DebugHelper Debug => Make(ref debug, () => new DebugHelper());

    /// <summary>True once the run's Lua host has been made (reading this does not make it).</summary>
    internal bool HasLua => lua != null;

    // First use makes the manager, once, even when two threads ask at the same time; later reads take no lock.
    internal T Make<T>(ref T? field, Func<T> create) where T : class
    {
        var existing = Volatile.Read(ref field);
        if (existing != null) return existing;
        lock (makeLock)
        {
            if (field == null) Volatile.Write(ref field, create());
            return field!;
        }
    }
}
