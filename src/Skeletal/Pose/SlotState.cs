// A live slot: the tint and piece it shows now.
using Engine;

namespace Skeletal;

/// <summary>A slot of a live skeleton: its tint and the attachment it shows now.</summary>
public sealed class SlotState
{
    internal SlotState(SlotDefinition definition, BonePose bone)
    {
        Definition = definition; Bone = bone; Color = definition.Color;
    }

    /// <summary>The setup data.</summary>
    public SlotDefinition Definition { get; }
    /// <summary>Slot name.</summary>
    public string Name => Definition.Name;
    /// <summary>The bone the slot follows.</summary>
    public BonePose Bone { get; }
    /// <summary>Current tint.</summary>
    public Color Color;
    /// <summary>The attachment shown, or null.</summary>
    public Attachment? Attachment { get; internal set; }
}
