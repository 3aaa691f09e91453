using Engine;

namespace Player;

/// <summary>Sets up the engine from the command line, builds the first scene and runs the frame loop.</summary>
internal static class PlayerHost
{
    /// <summary>Exit code when the host logged an unhandled exception or a script error during the run.</summary>
    public const int HostErrorExitCode = 70;
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageExitCode = 64;
    /// <summary>Exit code when the data folder cannot be created or written.</summary>
    public const int DataUnusableExitCode = 73;
    /// <summary>Exit code when another player already runs on the same data folder.</summary>
    public const int DataInUseExitCode = 75;
    /// <summary>Exit code of a run stopped with Ctrl+C (the shell's code for an interrupt).</summary>
    public const int InterruptedExitCode = 130;

    /// <summary>Runs the player with its command line and returns the process exit status.</summary>
    public static int Run(string[] args)
    {
        PlayerOptions options;
        GameFolders game;
        try
        {
            options = PlayerOptions.Parse(args);
            if (options.Help) { Console.WriteLine(PlayerOptions.Usage); return 0; }
            game = GameFolder.Resolve(options.GameDir, options.Platform);
        }
        catch (Exception e) when (e is FormatException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return UsageExitCode;
        }

        DataFolderLock? dataLock = null;
        RunFailures? failures = null;
        using var interrupt = new InterruptHandler();
        try
        {
            dataLock = Configure(options, game);
            failures = new RunFailures();
            using var display = Display.Open(options);
            if (!display.IsWindow && options.Frames < 0)
                Log.Info("Player: running headless (no window) until the game quits: press Ctrl+C to stop, or bound the run with --frames N");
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
            failures?.Dispose();
            Log.OpenFile(null);
            dataLock?.Dispose();
        }
        if (failures.Any)
        {
            Console.Error.WriteLine($"Player: {failures.Summary()}");
            return HostErrorExitCode;
        }
        return Application.ExitCode;
    }

    // Returns the lock on the data folder, held for the whole run.
    private static DataFolderLock Configure(PlayerOptions o, GameFolders game)
    {
        if (o.LogFile != null) Log.OpenFile(o.LogFile);
        var data = DataFolder.Resolve(o.DataDir, game);
        var dataLock = DataFolderLock.Acquire(data);
        EngineLoop.Reset(o.FixedDt is { } dt ? new ManualClock(dt) : new RealClock());
        Directory.SetCurrentDirectory(game.Played);
        Application.Platform = o.Platform;
        Application.DataPath = game.Played;
        Application.DevelopmentMode = o.Dev;
        Application.PersistentDataPath = data;
        Application.TemporaryCachePath = Path.Combine(data, "cache");
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Screen.Width = o.Width;
        Screen.Height = o.Height;
        Log.Info($"Player: game {game.Played}, data {data}, platform {o.Platform}, {(o.FixedDt is { } s ? $"fixed step {s}s" : "real clock")}");
        return dataLock;
    }
}
