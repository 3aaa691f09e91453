// Mesa's OpenGL drivers can run their own work (vertex processing, binning, state validation) on a thread
// of their own, queueing the calls the game's thread makes; it is off by default for programs it does not
// know. Frames here are built on the main thread and then submitted in a few large draws, so with it on the
// driver processes one frame while the main thread builds the next. Mesa reads the setting when the window's
// context is made, so it is set in the process environment before that; a value the user set is kept.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Asks Mesa's OpenGL drivers to use their own thread for driver work (Linux only; the user's own setting wins).</summary>
internal static partial class DriverThread
{
    /// <summary>The environment variable Mesa reads.</summary>
    public const string Variable = "mesa_glthread";

    /// <summary>Turns the driver thread on unless the environment already says otherwise.</summary>
    public static void Enable()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        try { setenv(Variable, "true", 0); } // 0: never replace a value set natively
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // .NET keeps its own copy of the environment on Unix; native code such as the driver reads the C one.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
