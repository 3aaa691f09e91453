using Engine;

namespace Player;

/// <summary>Sets up the engine from the command line, builds the first scene and runs the frame loop.</summary>
internal static class PlayerHost
{
    /// <summary>Exit code when the host logged an unhandled exception during the run.</summary>
    public const int HostErrorExitCode = 70;
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageExitCode = 64;
    /// <summary>Exit code when the data folder cannot be created or written.</summary>
    public const int DataUnusableExitCode = 73;
    /// <summary>Exit code when another player already runs on the same data folder.</summary>
    public const int DataInUseExitCode = 75;

    public static int Run(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return UsageExitCode;
        }
        if (options.Help) { Console.WriteLine(PlayerOptions.Usage); return 0; }

        int hostErrors = 0;
        LogCallback countErrors = (_, _, type) => { if (type == LogType.Exception) hostErrors++; };
        DataFolderLock? dataLock = null;
        try
        {
            dataLock = Configure(options);
            Log.MessageReceived += countErrors;
            using var display = Display.Open(options);
            FirstScene.Build();
            EngineLoop.Run(options.Frames);
            if (options.Screenshot != null) display.SaveScreenshot(options.Screenshot);
        }
        catch (Exception e) when (e is DataFolderInUseException or DataFolderUnusableException)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            return e is DataFolderInUseException ? DataInUseExitCode : DataUnusableExitCode;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return HostErrorExitCode;
        }
        finally
        {
            Log.MessageReceived -= countErrors;
            Log.OpenFile(null);
            dataLock?.Dispose();
        }
        if (hostErrors > 0)
        {
            Console.Error.WriteLine($"Player: {hostErrors} unhandled host error(s) during the run");
            return HostErrorExitCode;
        }
        return Application.ExitCode;
    }

    // Returns the lock on the data folder, held for the whole run.
    private static DataFolderLock Configure(PlayerOptions o)
    {
        if (o.LogFile != null) Log.OpenFile(o.LogFile);
        var game = GameFolder.Resolve(o.GameDir, o.Platform);
        var data = DataFolder.Resolve(o.DataDir, game);
        var dataLock = DataFolderLock.Acquire(data);
        EngineLoop.Reset(o.FixedDt is { } dt ? new ManualClock(dt) : new RealClock());
        Directory.SetCurrentDirectory(game);
        Application.Platform = o.Platform;
        Application.DataPath = game;
        Application.DevelopmentMode = o.Dev;
        Application.PersistentDataPath = data;
        Application.TemporaryCachePath = Path.Combine(data, "cache");
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Screen.Width = o.Width;
        Screen.Height = o.Height;
        Log.Info($"Player: game {game}, data {data}, platform {o.Platform}, {(o.FixedDt is { } s ? $"fixed step {s}s" : "real clock")}");
        return dataLock;
    }
}
