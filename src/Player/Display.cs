using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Render.Headless;

namespace Player;

/// <summary>The render backend of a run (a raylib window, or headless when asked or when there is no display) and, with a window, the sound device.</summary>
internal sealed class Display : IDisposable
{
    private Display() { }

    /// <summary>True when frames go to a real window.</summary>
    public bool IsWindow { get; private set; }

    /// <summary>Opens the window or the headless backend and hooks it into the frame loop.</summary>
    public static Display Open(PlayerOptions o)
    {
        var d = new Display();
        IRenderBackend backend;
        string error = "";
        Func<int, int, (int, int)> size = o.SizeGiven ? (_, _) => (o.Width, o.Height) : FitDesign;
        if (!o.Headless && RaylibBackend.TryOpenWindow(size, "Game Host", out var window, out error))
        {
            backend = window;
            var (mw, mh) = window.MonitorSize;
            var (x, y) = window.WindowPosition;
            Log.Info($"Player: window {window.Width}x{window.Height} at ({x}, {y}) on a {mw}x{mh} display"
                + (o.SizeGiven ? "" : $", for the design {GameLib.GlobalVar.DesignResolutionW}x{GameLib.GlobalVar.DesignResolutionH}"));
            d.IsWindow = true;
            Input.Attach(window.CreateInputSource());
            // Sound goes to the device when one opens; otherwise sources keep their timing silently.
            if (RaylibAudioOutput.TryOpen(out var output, out var audioError)) Audio.Use(output!);
            else Log.Info($"Player: no sound device ({audioError}); sound plays silently");
        }
        else
        {
            if (!o.Headless) Log.Warning($"Player: {error}; running headless");
            backend = new HeadlessBackend(o.Width, o.Height);
            Input.Attach(new ManualInputSource());
        }
        Graphics.Init(backend);
        return d;
    }

    // Without --size the window takes the game's design aspect (portrait 640x1280 by default) at the largest size that
    // fits 90 % of the monitor, never larger than the design itself.
    private static (int Width, int Height) FitDesign(int monitorWidth, int monitorHeight)
    {
        int dw = GameLib.GlobalVar.DesignResolutionW, dh = GameLib.GlobalVar.DesignResolutionH;
        if (dw <= 0 || dh <= 0) return (1280, 720);
        float k = Math.Min(1f, Math.Min(monitorWidth * 0.9f / dw, monitorHeight * 0.9f / dh));
        return (Math.Max(PlayerOptions.MinSide, (int)(dw * k)), Math.Max(PlayerOptions.MinSide, (int)(dh * k)));
    }

    /// <summary>Writes the last frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (!Graphics.SaveScreenshot(path)) throw new IOException($"screenshot '{path}' could not be written");
        Log.Info($"Player: screenshot saved to {path}");
    }

    /// <summary>Closes the window (or drops the headless backend).</summary>
    public void Dispose()
    {
        Input.Detach();
        Audio.Close();
        Graphics.Shutdown();
    }
}
