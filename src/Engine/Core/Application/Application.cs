namespace Engine;

/// <summary>Platform, version, data folders, frame rate and quitting.</summary>
public static class Application
{
    private static string? dataPath, persistentDataPath, temporaryCachePath, editorDataPath;

    /// <summary>The platform the application behaves as.</summary>
    public static RuntimePlatform Platform { get; [ScriptHidden] set; } = RuntimePlatform.Desktop;
    /// <summary>True in the editor (development mode).</summary>
    public static bool IsEditor => Platform == RuntimePlatform.Editor;
    /// <summary>True for the simulated Android and iOS builds.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IOS;
    /// <summary>The application's version string (the game's launch replaces it with the version the game declares).</summary>
    public static string Version { get; set; } = "1.0.1";
    /// <summary>Frames per second the real-time loop aims for (default 60).</summary>
    /// <remarks>0 or below runs frames unpaced, as fast as they come.</remarks>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Development mode: extra diagnostics and logging.</summary>
    public static bool DevelopmentMode { get; [ScriptHidden] set; }
    /// <summary>True while the loop should keep running in the background.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Folder of the packaged read-only data (on phones the "streaming assets" folder).</summary>
    public static string DataPath { get => dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"); [ScriptHidden] set => dataPath = value; }
    /// <summary>The writable per-user data folder.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameHost");
        [ScriptHidden] set => persistentDataPath = value;
    }
    /// <summary>A folder for temporary files.</summary>
    public static string TemporaryCachePath { get => temporaryCachePath ?? Path.Combine(Path.GetTempPath(), "GameHost"); [ScriptHidden] set => temporaryCachePath = value; }
    /// <summary>The editor project's data folder (the editor's "Assets" folder).</summary>
    public static string EditorDataPath { get => editorDataPath ?? Path.Combine(WorkingDirectory, "Assets"); [ScriptHidden] set => editorDataPath = value; }
    /// <summary>The process's current working directory.</summary>
    public static string WorkingDirectory => Directory.GetCurrentDirectory();

    private static readonly WorldEvent<Action> quitting = new();

    /// <summary>True once <see cref="Quit"/> was called in this run.</summary>
    public static bool IsQuitRequested => World.Current.QuitRequested;
    /// <summary>The exit code passed to <see cref="Quit"/>.</summary>
    public static int ExitCode => World.Current.ExitCode;
    /// <summary>Raised once when quitting is requested; handlers belong to the run.</summary>
    public static event Action? Quitting { add => quitting.Add(value); remove => quitting.Remove(value); }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        var w = World.Current;
        if (w.QuitRequested) return;
        w.QuitRequested = true;
        w.ExitCode = exitCode;
        quitting.Handlers?.Invoke();
    }
}
