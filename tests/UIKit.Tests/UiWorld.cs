using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;

namespace UIKit.Tests;

/// <summary>A fresh engine run with a headless backend of a given size, manual input, and a small library source folder.</summary>
internal sealed class UiWorld : IDisposable
{
    public readonly ManualInputSource Input = new();
    public readonly HeadlessBackend Backend;
    public readonly string Dir = Directory.CreateTempSubdirectory("uikit-").FullName;
    private readonly LogCapture log;

    public UiWorld(int width = 640, int height = 1280)
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        Backend = new HeadlessBackend(width, height);
        Graphics.Init(Backend);
        Engine.Input.Attach(Input);
        log = new LogCapture();
    }

    /// <summary>Every log entry since the world was made.</summary>
    public List<(string Message, string StackTrace, LogType Type)> Logs => log.Entries;

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string LaunchSource => Path.Combine(RepoRoot, "src", "Player", "Resources", "LanuchUI", "launch.uilib");

    /// <summary>Writes a solid-colour PNG into the source folder.</summary>
    public void Png(string name, int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        File.WriteAllBytes(Path.Combine(Dir, name), t.EncodeToPng());
        t.Destroy();
    }

    public string Source(string json)
    {
        var p = Path.Combine(Dir, "lib.uilib");
        File.WriteAllText(p, json);
        return p;
    }

    /// <summary>Steps one frame (input, widgets, drawing).</summary>
    public void Step() => EngineLoop.Step();

    /// <summary>Clicks at a point of the screen given from the top left: press in one frame, release in the next.</summary>
    public void Click(Vector2 fromTop) => Input.Click(fromTop);

    public Color PixelFromTop(int x, int y)
    {
        var shot = Graphics.CaptureScreen();
        var c = shot.GetPixel(x, shot.Height - 1 - y);
        shot.Destroy();
        return c;
    }

    public void Dispose()
    {
        log.Dispose();
        Engine.Input.Detach();
        Graphics.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
