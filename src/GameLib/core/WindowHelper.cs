namespace GameLib;

/// <summary>The desktop window setup run by the launch on the desktop player and in development mode.</summary>
public static class WindowHelper
{
    /// <summary>Name of the marker file in the hot-update directory that turns the in-game console on.</summary>
    public const string DebugMarkerFile = "debugpalvisto.txt";

    /// <summary>Starts the crash reporter and turns the in-game console on when the marker file exists.</summary>
    public static void Start()
    {
        LogHelper.CrashReporterInit();
        if (File.Exists(PathUtil.HotfixPath(DebugMarkerFile))) LogHelper.DebugConsole = true;
    }
}
