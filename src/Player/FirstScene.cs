using Engine;
using Engine.Render;

namespace Player;

/// <summary>Builds the first scene the launch starts from.</summary>
internal static class FirstScene
{
    /// <summary>"Main" with the start-up component, "GameStage" with "Map" (a sprite renderer) and "Node", and "Stage Camera".</summary>
    public static void Build()
    {
        var camera = new Node("Stage Camera") { Tag = Tags.MainCamera };
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        var stage = new Node("GameStage");
        var map = new Node("Map", stage.Transform);
        map.AddComponent<SpriteRenderer>();
        new Node("Node", stage.Transform);

        new Node("Main").AddComponent<GameLib.Main>();
    }
}
