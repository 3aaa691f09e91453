/*
 * Pins down which components a JSON template may create and how deeply its nodes may nest. The
 * tests build template JSON as text, turn it into a NodeTemplate directly or through a bundle, and
 * inspect the instantiated nodes together with the captured log. A refused component costs only
 * itself and a warning, while a template that is too deep is rejected whole with an error. The
 * constructor resets the engine for each test, and captures start after that because a reset drops
 * log handlers.
 */
using System.Text;
using Engine.Animation;
using Engine.Bundles;
using Engine.Navigation;
using Engine.Render;
using Engine.Tests.Core;

namespace Engine.Tests.Bundles;

/// <summary>What a downloaded template may name and how deep it may nest.</summary>
public class TemplateReaderTests : IDisposable
{
    public TemplateReaderTests() => EngineLoop.Reset(new ManualClock());

    public void Dispose() => AssetBundle.UnloadAll(false);

    [Theory]
    [InlineData("HostOnlyDriver", "Engine.Tests.Bundles.HostOnlyDriver")]
    [InlineData("Engine.Tests.Bundles.HostOnlyDriver", "Engine.Tests.Bundles.HostOnlyDriver")]
    [InlineData("GuiDriver", "Engine.Render.GuiDriver")]
    [InlineData("WebView", "Engine.Interop.WebView")]
    [InlineData("DebugConsoleView", "Engine.Render.DebugConsoleView")]
    [InlineData("Engine.DebugConsoleView", "Engine.Render.DebugConsoleView")]
    public void A_component_not_meant_for_templates_is_left_out_with_one_line_naming_it_and_the_template(string typeName, string fullName)
    {
        using var log = new LogCapture();
        // Three dollar signs make three braces the interpolation mark, so the single and double
        // braces of the JSON stay literal.
        var json = $$$"""{"name": "Top", "components": [{"type": "{{{typeName}}}"}, {"type": "SpriteRenderer", "properties": {"SortingOrder": 4}}]}""";
        var node = NodeTemplate.FromJson(Encoding.UTF8.GetBytes(json), "Sneaky", (_, _) => null)!.Instantiate();

        // The refused component comes first in the list, so finding the SpriteRenderer with its
        // property set shows that reading carried on past the refusal.
        Assert.Equal([typeof(SpriteRenderer)], node.Components.Select(c => c.GetType()));
        Assert.Equal(4, node.GetComponent<SpriteRenderer>()!.SortingOrder);
        var refused = Assert.Single(log.Entries, e => e.Message.Contains(typeName));
        Assert.Equal(LogType.Warning, refused.Type);
        Assert.Contains("'Sneaky'", refused.Message);
        // The line must hold both the name as written and the resolved one:
        // "Engine.DebugConsoleView" is not a substring of "Engine.Render.DebugConsoleView", so one
        // cannot stand in for the other.
        Assert.Contains(fullName, refused.Message);
        Assert.Contains("not meant for templates", refused.Message);
    }

    [Fact]
    public void Marked_and_registered_components_are_built()
    {
        using var log = new LogCapture();
        ComponentTypes.Register(typeof(HostOnlyDriver), "AllowedDriver");
        var json = """{"components": [{"type": "TemplateHolder"}, {"type": "AllowedDriver"}, {"type": "NavMeshAgent"}, {"type": "Animator"}, {"type": "BoxCollider"}]}""";
        var node = NodeTemplate.FromJson(Encoding.UTF8.GetBytes(json), "Fine", (_, _) => null)!.Instantiate();

        Assert.Equal([typeof(TemplateHolder), typeof(HostOnlyDriver), typeof(NavMeshAgent), typeof(Animator), typeof(BoxCollider)], node.Components.Select(c => c.GetType()));
        Assert.DoesNotContain(log.Entries, e => e.Type != LogType.Log);
        // Registering opens the type only under the name given. Its plain class name is still
        // refused, with the reason passed out, even though AllowedDriver has just built the same
        // type.
        Assert.Null(ComponentTypes.Find("HostOnlyDriver", out var why));
        Assert.Contains("not meant for templates", why);
    }

    private static string Chain(int levels)
    {
        var json = new StringBuilder();
        // Each pass leaves its node object open, and all but the last also open a children array.
        // Chain(2) therefore ends this loop inside n1, which sits in n0's array.
        for (int i = 0; i < levels; i++)
            json.Append($$$"""{"name": "n{{{i}}}", "components": [{"type": "SpriteRenderer", "properties": {"Color": [1, 0, 0, 1]}}]""").Append(i + 1 < levels ? ", \"children\": [" : "");
        // The innermost node has no children array, so its closing is a lone brace; each outer
        // node closes its array first. Two levels give "}" and then "]}".
        for (int i = 0; i < levels; i++) json.Append(i == 0 ? "}" : "]}");
        return json.ToString();
    }

    [Fact]
    public void A_template_as_deep_as_the_bound_loads_and_builds_from_a_bundle()
    {
        var w = new AssetBundleWriter("res/deep.ab");
        w.Add("Deep", "template", Encoding.UTF8.GetBytes(Chain(NodeTemplate.MaxDepth)));
        var bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        var top = bundle.LoadAsset<NodeTemplate>("Deep")!.Instantiate();

        int levels = 1;
        // Follows first children in a loop, which covers the whole tree because each node in the
        // chain has at most one child.
        for (var t = top.Transform; t.ChildCount > 0; t = t.GetChild(0)) levels++;
        Assert.Equal(NodeTemplate.MaxDepth, levels);
        var deepest = top.GetComponentsInChildren<SpriteRenderer>()[^1];
        // Names count from zero, so 4096 levels end at n4095. The colour shows that properties are
        // still applied at the bottom.
        Assert.Equal(("n4095", Color.Red), (deepest.Node.Name, deepest.Color));
        Assert.True(deepest.Node.ActiveInHierarchy);
        top.DestroyImmediate();
    }

    [Fact]
    public void A_template_one_level_deeper_is_refused_with_the_reason()
    {
        using var log = new LogCapture();
        // One level over the bound yields null for the whole template, not a tree cut off at the
        // limit, and does so without throwing.
        Assert.Null(NodeTemplate.FromJson(Encoding.UTF8.GetBytes(Chain(NodeTemplate.MaxDepth + 1)), "TooDeep", (_, _) => null));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'TooDeep'") && e.Message.Contains("more than 4096 levels deep"));
    }
}

/// <summary>A host-side component that templates must not add.</summary>
public sealed class HostOnlyDriver : Component;
