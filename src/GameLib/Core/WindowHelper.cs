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

    /// <summary>Sets the desktop window's title from the product name and a title; does nothing in this system.</summary>
    public static void SetWindowTitle(string productName, string title) { }

    /// <summary>Sets the desktop window's title; does nothing in this system.</summary>
    public static void SetTitle(string title) { }

    /// <summary>Changes the executable's icon; does nothing in this system.</summary>
    public static void ChangeExeIcon(string exePath, string iconPath) { }

    /// <summary>Per-frame GUI hook of the desktop window; does nothing in this system.</summary>
    public static void OnGUI() { }
}
