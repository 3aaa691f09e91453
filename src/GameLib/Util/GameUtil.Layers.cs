using Engine;

namespace GameLib;

public static partial class GameUtil
{
    /// <summary>Sets the render layer of a node and every descendant, active or not, unless the node already has that layer.</summary>
    public static void SetGoLayer(Node? node, int value)
    {
        if (node == null || node.Layer == value) return;
        foreach (var n in node.Walk()) n.Layer = value;
    }
}
