using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;

namespace GameLib.Tests.Core;

/// <summary>A host world drawing headless at 640x1280 with the UI toolkit installed, the launch screen open and manual input; no launch runs.</summary>
internal sealed class LaunchScreen : IDisposable
{
    public readonly BootWorld World;
    public readonly ManualInputSource Input = new();
    public readonly HeadlessBackend Backend;

    public LaunchScreen(string? storedLanguage = null, string device = "zh-CN")
    {
        World = new BootWorld();
        // The stage node without the start-up component: the screen is driven by the test, not by a launch.
        _ = new Node("GameStage");
        if (storedLanguage != null) LocalStorageMgr.SetString(GameUtil.LanguageKey, storedLanguage);
        GlobalVar.Language = device;
        Backend = new HeadlessBackend(640, 1280);
        Graphics.Init(Backend);
        Engine.Input.Attach(Input);
        FGuiMgr.Instance.Init();
        var open = LaunchViewMgr.Instance.OpenView();
        while (open.MoveNext()) { }
    }

    public LaunchView View => LaunchViewMgr.Instance.view!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    public void Click(Vector2 fromTop) => Input.Click(fromTop);

    /// <summary>The last frame, also saved for looking at in artifacts/pictures/GameLib.Tests of the repository (docs/pictures.md).</summary>
    public Texture2D Shot(string name)
    {
        var dir = Path.Combine(BootWorld.RepoRoot, "artifacts", "pictures", "GameLib.Tests");
        Directory.CreateDirectory(dir);
        Graphics.SaveScreenshot(Path.Combine(dir, name + ".png"));
        return Graphics.CaptureScreen();
    }

    public static Color At(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.Height - 1 - yFromTop);

    public void Dispose()
    {
        Engine.Input.Detach();
        Graphics.Shutdown();
        World.Dispose();
    }
}
