// The player's choice of render backend: the raylib window, or headless when asked or when no window opens.
namespace Engine.Raylib;

using Engine.Render;
using Engine.Render.Headless;

/// <summary>Opens the window backend, or the headless one in its place.</summary>
public static class WindowBackend
{
    /// <summary>Headless when <paramref name="headless"/> is set, otherwise a raylib window, falling back to headless (with the reason in <paramref name="windowError"/>) when no window can be opened.</summary>
    public static IRenderBackend Open(bool headless, int width, int height, string title, out string? windowError)
    {
        windowError = null;
        if (!headless)
        {
            if (RaylibBackend.TryOpenWindow(width, height, title, out var window, out var error)) return window;
            windowError = error;
        }
        return new HeadlessBackend(width, height);
    }
}
