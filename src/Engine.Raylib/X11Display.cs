// raylib's window layer (GLFW, built for X11) crashes the process when it cannot reach the X server,
// even after reporting the failure. So before raylib is called, this opens a connection to the display
// with libX11 itself, exactly as GLFW would, and keeps it open until raylib has connected too: an X server
// that loses its last client resets, and refuses new connections while it does (Xvfb does by default),
// so closing the probe first would make GLFW's own connection fail at random.
// The same connection tells the size of the primary monitor before the window exists, so the window can be
// made at its final size (a window resized right after it opened draws its first frames into the old buffer).
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>A connection to the X display named by DISPLAY, held while raylib opens its window.</summary>
internal sealed unsafe class X11Display : IDisposable
{
    // libX11 stays loaded for the life of the process: unloading it under GLFW or Mesa is not safe.
    private static nint library;
    private static delegate* unmanaged<byte*, nint> xOpenDisplay;
    private static delegate* unmanaged<nint, int> xCloseDisplay;
    private static delegate* unmanaged<nint, int> xDefaultScreen;
    private static delegate* unmanaged<nint, int, int> xDisplayWidth, xDisplayHeight;
    private static delegate* unmanaged<nint, nuint> xDefaultRootWindow;
    // libXrandr is optional: without it the size of the whole screen stands for the monitor's.
    private static bool randrLoaded;
    private static delegate* unmanaged<nint, nuint, int, int*, MonitorInfo*> xrrGetMonitors;
    private static delegate* unmanaged<MonitorInfo*, void> xrrFreeMonitors;
    private nint handle;

    // XRRMonitorInfo.
    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary, Automatic, OutputCount, X, Y, Width, Height, WidthMm, HeightMm;
        public nint Outputs;
    }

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

    /// <summary>Position and size in pixels of the primary monitor (the one a new window opens on): from RandR when the
    /// server has it, else the whole screen; zero sizes when the display reports none.</summary>
    public (int X, int Y, int Width, int Height) PrimaryMonitor()
    {
        if (handle == 0) throw new ObjectDisposedException(nameof(X11Display));
        if (LoadRandr())
        {
            int count = 0;
            var monitors = xrrGetMonitors(handle, xDefaultRootWindow(handle), 1, &count);
            if (monitors != null)
            {
                try
                {
                    // GLFW takes the primary monitor, or the first when none is marked primary.
                    for (int i = 0; i < count; i++)
                        if (monitors[i].Primary != 0) return (monitors[i].X, monitors[i].Y, monitors[i].Width, monitors[i].Height);
                    if (count > 0) return (monitors[0].X, monitors[0].Y, monitors[0].Width, monitors[0].Height);
                }
                finally { xrrFreeMonitors(monitors); }
            }
        }
        int screen = xDefaultScreen(handle);
        return (0, 0, xDisplayWidth(handle, screen), xDisplayHeight(handle, screen));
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
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var screen) || !NativeLibrary.TryGetExport(lib, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(lib, "XDisplayHeight", out var height) || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var root))
        {
            NativeLibrary.Free(lib);
            reason = "libX11 lacks XOpenDisplay";
            return false;
        }
        xOpenDisplay = (delegate* unmanaged<byte*, nint>)open;
        xCloseDisplay = (delegate* unmanaged<nint, int>)close;
        xDefaultScreen = (delegate* unmanaged<nint, int>)screen;
        xDisplayWidth = (delegate* unmanaged<nint, int, int>)width;
        xDisplayHeight = (delegate* unmanaged<nint, int, int>)height;
        xDefaultRootWindow = (delegate* unmanaged<nint, nuint>)root;
        library = lib;
        return true;
    }

    // Loaded once and kept, like libX11 (GLFW loads the same library).
    private static bool LoadRandr()
    {
        if (randrLoaded) return xrrGetMonitors != null;
        randrLoaded = true;
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var lib) && !NativeLibrary.TryLoad("libXrandr.so", out lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XRRGetMonitors", out var get) || !NativeLibrary.TryGetExport(lib, "XRRFreeMonitors", out var free))
        {
            NativeLibrary.Free(lib);
            return false;
        }
        xrrGetMonitors = (delegate* unmanaged<nint, nuint, int, int*, MonitorInfo*>)get;
        xrrFreeMonitors = (delegate* unmanaged<MonitorInfo*, void>)free;
        return true;
    }
}
