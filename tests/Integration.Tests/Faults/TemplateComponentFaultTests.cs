using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Render;

namespace Integration.Tests.Faults;

/// <summary>A downloaded template cannot add the host's own components (start-up, frame driver, error log), while the
/// components of the skeletal runtime and the UI toolkit that templates use still build.</summary>
public sealed class TemplateComponentFaultTests : IDisposable
{
    private readonly LogCapture log;

    public TemplateComponentFaultTests()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        log = new LogCapture();
        // The host's layers are loaded, as they are in the player.
        Assert.All([typeof(GameLib.Main), typeof(Skeletal.SkeletalAnimator), typeof(UIKit.WorldUiPanel)], t => Assert.NotNull(t.Assembly.GetName().Name));
    }

    public void Dispose()
    {
        log.Dispose();
        AssetBundle.UnloadAll(false);
    }

    [Fact]
    public void Host_components_are_left_out_and_template_components_are_built()
    {
        string[] hostOnly = ["Main", "GameLib.Main", "GameEngine", "LogErrorTip", "DebugConsolePanel", "UiDriver"];
        var components = hostOnly.Concat(["SkeletalAnimator", "WorldUiPanel", "SpriteRenderer"]).Select(t => $$"""{"type": "{{t}}"}""");
        var w = new AssetBundleWriter("res/hostile.ab");
        w.Add("Evil", "template", Encoding.UTF8.GetBytes($$"""{"name": "Evil", "active": false, "components": [{{string.Join(", ", components)}}]}"""));
        var bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        var node = bundle.LoadAsset<NodeTemplate>("Evil")!.Instantiate();

        Assert.Equal([typeof(Skeletal.SkeletalAnimator), typeof(UIKit.WorldUiPanel), typeof(SpriteRenderer)], node.Components.Select(c => c.GetType()));
        foreach (var name in hostOnly)
        {
            var line = Assert.Single(log.Entries, l => l.Message.Contains($"component type '{name}'"));
            Assert.Contains("'Evil'", line.Message);
            Assert.Contains("not meant for templates", line.Message);
        }
        node.DestroyImmediate();
    }
}
