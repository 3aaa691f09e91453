// raylib's window layer (GLFW, built for X11) crashes the process when it cannot reach the X server,
// even after reporting the failure. So before raylib is called, this opens and closes a connection to
// the display with libX11 itself, exactly as GLFW would.
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Checks that the X display named by DISPLAY accepts connections.</summary>
internal static unsafe class X11Display
{
    /// <summary>True when libX11 can open the display; otherwise false with the reason.</summary>
    public static bool CanConnect(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            reason = "libX11 is not installed, so no X display can be opened";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "libX11 lacks XOpenDisplay";
                return false;
            }
            var xOpen = (delegate* unmanaged<byte*, nint>)open;
            var xClose = (delegate* unmanaged<nint, int>)close;
            nint handle = xOpen(null); // null: the DISPLAY variable, as GLFW uses it
            if (handle == 0)
            {
                reason = $"cannot connect to the X display '{display}'";
                return false;
            }
            xClose(handle);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
