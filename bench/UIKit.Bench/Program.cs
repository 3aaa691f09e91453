// Cost of a UI frame: the launch screen (background, title texts, progress bar, version line and the alert dialog
// shown) handled and drawn by the screen root, against a baseline of the same run that queues the same number of
// quads and texts straight into the render overlay. Both frames run the whole engine loop on the headless backend
// (which records the draws); the ratio is the toolkit's overhead. Allocated bytes per frame are printed too.
// Run: dotnet run -c Release --project bench/UIKit.Bench [-- frames]
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using UIKit;

int frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
string root = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(root, "GameHost.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
var lib = LibrarySource.Compile(Path.Combine(root, "src", "Player", "Resources", "LanuchUI", "launch.uilib"));

EngineLoop.Reset(new ManualClock(1 / 60.0));
var backend = new HeadlessBackend(640, 1280);
Graphics.Init(backend);
Input.Attach(new ManualInputSource());
UiLibrary.Add(lib.Description, "", (string name, string ext, Type type, out DestroyPolicy policy) =>
{
    policy = DestroyPolicy.Destroy;
    var tex = new Texture2D(2, 2);
    return ImageCodec.LoadImage(tex, lib.Files[name + ext]) ? tex : null;
});
var screen = ScreenRoot.Instance;
screen.SetContentScale(640, 1280);
var view = (Container)UiLibrary.CreateObject("launch", "LaunchView")!;
view.SetSize(screen.Width, screen.Height);
screen.AddChild(view);
view.GetChild("n0")!.AsMeter!.Value = 50;
view.GetChild("n1")!.AsText!.Text = "启动游戏中...";
view.GetChild("n4")!.AsText!.Text = "v1.0.1 r101/101 c25";
view.GetChild("n5")!.Visible = true;
view.GetChild("n5")!.AsContainer!.GetChild("n6")!.AsText!.Text = "Error Code=101";

EngineLoop.Step();
int texts = backend.LastFrameTexts.Count, quads = screen.LastDrawCount - texts;
var shown = backend.LastFrameTexts.ToArray();
var (uiNs, uiBytes) = Measure(frames);

// Baseline: the same count of quads and texts, queued directly each frame.
view.Visible = false;
var node = new Node("Baseline");
var direct = node.AddComponent<DirectDraw>();
direct.Quads = quads;
direct.Texts = shown;
EngineLoop.Step();
var (baseNs, baseBytes) = Measure(frames);

Console.WriteLine($"{"quads",6} {"texts",6} {"ui frame us",12} {"direct frame us",16} {"ui/direct",10} {"ui B/frame",11} {"direct B/frame",15}");
Console.WriteLine($"{quads,6} {texts,6} {uiNs / 1000,12:F2} {baseNs / 1000,16:F2} {uiNs / baseNs,10:F2} {uiBytes,11:F0} {baseBytes,15:F0}");

static (double Ns, double Bytes) Measure(int frames)
{
    for (var warm = Stopwatch.StartNew(); warm.ElapsedMilliseconds < 500;) EngineLoop.Step();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++) EngineLoop.Step();
    double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / frames;
    return (ns, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
}

internal sealed class DirectDraw : Component
{
    public int Quads;
    public string[] Texts = [];

    protected override void LateUpdate()
    {
        for (int i = 0; i < Quads; i++)
        {
            float x = i % 20 * 30;
            Graphics.DrawQuad(new SpriteDraw
            {
                P0 = new Vector3(x, 40, 0), P1 = new Vector3(x + 20, 40, 0), P2 = new Vector3(x + 20, 20, 0), P3 = new Vector3(x, 20, 0),
                Uv = new Vector4(0, 0, 1, 1), Color = Color.White,
            });
        }
        for (int i = 0; i < Texts.Length; i++) Graphics.DrawText(Texts[i], new Vector2(10, 100 + i * 40), 24, Color.White);
    }
}
