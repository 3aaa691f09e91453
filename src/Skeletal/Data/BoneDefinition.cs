// A bone as the file describes it (setup pose, parent).
namespace Skeletal;

/// <summary>A bone of the setup pose: its parent and its transform relative to the parent (skeleton units, degrees counter-clockwise).</summary>
public sealed class BoneDefinition
{
    internal BoneDefinition(int index, string name, BoneDefinition? parent)
    {
        Index = index; Name = name; Parent = parent;
    }

    /// <summary>Position in the skeleton's bone list; parents always come before their children.</summary>
    public int Index { get; }
    /// <summary>Bone name, unique in the skeleton.</summary>
    public string Name { get; }
    /// <summary>The parent bone, or null for a root.</summary>
    public BoneDefinition? Parent { get; }
    /// <summary>Offset from the parent along x.</summary>
    public float X { get; internal set; }
    /// <summary>Offset from the parent along y.</summary>
    public float Y { get; internal set; }
    /// <summary>Rotation relative to the parent in degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    /// <summary>Scale along the bone's x axis.</summary>
    public float ScaleX { get; internal set; } = 1;
    /// <summary>Scale along the bone's y axis.</summary>
    public float ScaleY { get; internal set; } = 1;
    /// <summary>Length of the bone (for tools and debugging; the pose does not use it).</summary>
    public float Length { get; internal set; }
}
