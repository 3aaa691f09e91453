// A slot as the file describes it (bone, setup tint and piece, place in the setup draw order).
using Engine;

namespace Skeletal;

/// <summary>A slot of the setup pose: a place in the draw order on a bone, with a tint and the piece it shows at setup.</summary>
public sealed class SlotDefinition
{
    internal SlotDefinition(int index, string name, BoneDefinition bone, Color color)
    {
        Index = index; Name = name; Bone = bone; Color = color;
    }

    /// <summary>Position in the setup draw order (0 is drawn first).</summary>
    public int Index { get; }
    /// <summary>Slot name, unique in the skeleton.</summary>
    public string Name { get; }
    /// <summary>The bone the slot follows.</summary>
    public BoneDefinition Bone { get; }
    /// <summary>Setup tint.</summary>
    public Color Color { get; }
    /// <summary>The piece shown at setup (before any skin replaces it), or null for none.</summary>
    public Attachment? SetupPiece { get; internal set; }
}
