/*
 * Checks how the type names in a template map to engine component classes. Accepted names go
 * through a whole template, from JSON to an instantiated node, while rejected ones are put
 * straight to ComponentTypes.Find. The constructor resets the engine so that nodes are made in a
 * fresh run.
 */
using System.Text;
using Engine.Bundles;
using Engine.Navigation;
using Engine.Render;

namespace Engine.Tests.Bundles;

/// <summary>Templates name engine components by class name, by full name, and by the full name they had when every engine type was in Engine.</summary>
public class TemplateTypeNameTests : IDisposable
{
    public TemplateTypeNameTests() => EngineLoop.Reset(new ManualClock());

    public void Dispose() => AssetBundle.UnloadAll(false);

    [Theory]
    [InlineData("SpriteRenderer", typeof(SpriteRenderer))]
    [InlineData("Engine.SpriteRenderer", typeof(SpriteRenderer))]
    [InlineData("Engine.Render.SpriteRenderer", typeof(SpriteRenderer))]
    [InlineData("Engine.Camera", typeof(Camera))]
    [InlineData("Engine.BoxCollider", typeof(BoxCollider))]
    [InlineData("Engine.Navigation.NavMeshAgent", typeof(NavMeshAgent))]
    [InlineData("Engine.NavMeshAgent", typeof(NavMeshAgent))]
    public void An_engine_component_is_found_by_each_of_its_names(string name, Type expected)
    {
        var json = $$$"""{"name": "Top", "components": [{"type": "{{{name}}}"}]}""";
        var node = NodeTemplate.FromJson(Encoding.UTF8.GetBytes(json), "Names", (_, _) => null)!.Instantiate();
        Assert.Equal([expected], node.Components.Select(c => c.GetType()));
    }

    /// <summary>
    /// The cases rule out looser matching: a segment after a real type, a namespace alone, a class
    /// name matched only by its ending, and a known class under a foreign namespace.
    /// </summary>
    [Theory]
    [InlineData("Engine.Render.Camera.Extra")]
    [InlineData("Engine.Render")]
    [InlineData("Engine.XSpriteRenderer")]
    [InlineData("Other.SpriteRenderer")]
    public void A_near_miss_is_not_a_component(string name) => Assert.Null(ComponentTypes.Find(name));
}
