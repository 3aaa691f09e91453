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
        return d;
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
