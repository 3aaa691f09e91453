// raylib's window layer (GLFW, built for X11) crashes the process when it cannot reach the X server,
// even after reporting the failure. So before raylib is called, this opens a connection to the display
// with libX11 itself, exactly as GLFW would, and keeps it open until raylib has connected too: an X server
// that loses its last client resets, and refuses new connections while it does (Xvfb does by default),
// so closing the probe first would make GLFW's own connection fail at random.
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A connection to the X display named by DISPLAY, held while raylib opens its window.</summary>
internal sealed unsafe class X11Display : IDisposable
{
    // libX11 stays loaded for the life of the process: unloading it under GLFW or Mesa is not safe.
    private static nint library;
    private static delegate* unmanaged<byte*, nint> xOpenDisplay;
    private static delegate* unmanaged<nint, int> xCloseDisplay;
    private nint handle;

    private X11Display(nint handle) { this.handle = handle; }

    /// <summary>Connects to the display; null with the reason when libX11 is missing or the display does not answer.</summary>
    public static X11Display? TryConnect(string display, out string reason)
    {
        reason = "";
        if (!LoadLibX11(out reason)) return null;
        nint h = xOpenDisplay(null); // null: the DISPLAY variable, as GLFW uses it
        if (h == 0)
        {
            reason = $"cannot connect to the X display '{display}'";
            return null;
        }
        return new X11Display(h);
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        if (handle == 0) return;
        xCloseDisplay(handle);
        handle = 0;
    }

    private static bool LoadLibX11(out string reason)
    {
        reason = "";
        if (library != 0) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            reason = "libX11 is not installed, so no X display can be opened";
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            reason = "libX11 lacks XOpenDisplay";
            return false;
        }
        xOpenDisplay = (delegate* unmanaged<byte*, nint>)open;
        xCloseDisplay = (delegate* unmanaged<nint, int>)close;
        library = lib;
        return true;
    }
}
