using Engine;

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
        if (!o.Headless && RaylibBackend.TryOpenWindow(o.Width, o.Height, "Game Host", out var window, out error))
        {
            backend = window;
            d.IsWindow = true;
            Input.Attach(window.CreateInputSource());
            // Sound goes to the device when one opens; otherwise sources keep their timing silently.
            if (!Audio.Open(out var audioError)) Log.Info($"Player: no sound device ({audioError}); sound plays silently");
        }
        else
        {
            if (!o.Headless) Log.Warning($"Player: {error}; running headless");
            backend = new HeadlessBackend(o.Width, o.Height);
            Input.Attach(new ManualInputSource());
        }
        Graphics.Init(backend);
        if (backend is RaylibBackend w && !o.SizeGiven) FitDesign(w);
        return d;
    }

    // Without --size the window takes the game's design aspect (portrait 640x1280 by default) at the largest size that
    // fits 90 % of the monitor, never larger than the design itself.
    private static void FitDesign(RaylibBackend window)
    {
        int dw = GameLib.GlobalVar.DesignResolutionW, dh = GameLib.GlobalVar.DesignResolutionH;
        var (mw, mh) = window.MonitorSize;
        if (dw <= 0 || dh <= 0 || mw <= 0 || mh <= 0) return;
        float k = Math.Min(1f, Math.Min(mw * 0.9f / dw, mh * 0.9f / dh));
        Screen.Width = Math.Max(16, (int)(dw * k));
        Screen.Height = Math.Max(16, (int)(dh * k));
        Log.Info($"Player: window {Screen.Width}x{Screen.Height} for the design {dw}x{dh} on a {mw}x{mh} display");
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
