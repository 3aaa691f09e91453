// A live pose built from a SkeletonDefinition. Build it, let an AnimationPlayer pose it, then
// ComputeTransforms; bones, slots and the draw order then describe what to draw.
// A new skeleton is in its setup pose with transforms computed, so its bounds are known at once.
using System.Numerics;
using Engine;

namespace Skeletal;

/// <summary>A posed skeleton: bones with skeleton-space transforms, slots, draw order, skin and an overall colour.</summary>
public sealed class Skeleton
{
    private readonly Vector2[] scratch;
    private readonly Attachment?[] setupPieces;

    /// <summary>Builds a skeleton in its setup pose without a skin, transforms computed.</summary>
    public Skeleton(SkeletonDefinition definition)
    {
        Definition = definition ?? throw new ArgumentNullException(nameof(definition));
        Bones = new BonePose[definition.Bones.Count];
        for (int i = 0; i < Bones.Length; i++)
        {
            var d = definition.Bones[i];
            Bones[i] = new BonePose(d, d.Parent == null ? null : Bones[d.Parent.Index]);
        }
        Slots = new SlotState[definition.Slots.Count];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new SlotState(definition.Slots[i], Bones[definition.Slots[i].Bone.Index]);
        DrawOrder = (SlotState[])Slots.Clone();
        scratch = new Vector2[Math.Max(4, definition.MaxVertexCount)];
        setupPieces = new Attachment?[Slots.Length];
        ResolveSetupPieces();
        ResetPose();
        ComputeTransforms();
    }

    /// <summary>The data it was built from.</summary>
    public SkeletonDefinition Definition { get; }
    /// <summary>Bones in the definition's order (parents first).</summary>
    public BonePose[] Bones { get; }
    /// <summary>Slots in the definition's order.</summary>
    public SlotState[] Slots { get; }
    /// <summary>Slots in the order they are drawn now (first drawn first).</summary>
    public SlotState[] DrawOrder { get; }
    /// <summary>The skin worn, or null for the plain pieces.</summary>
    public SkinDefinition? Skin { get; private set; }
    /// <summary>Overall tint; its alpha multiplies the whole skeleton's opacity.</summary>
    public Color Color = Color.White;

    /// <summary>The bone of that name, or null.</summary>
    public BonePose? FindBone(string name)
    {
        var d = Definition.FindBone(name);
        return d == null ? null : Bones[d.Index];
    }

    /// <summary>The slot of that name, or null.</summary>
    public SlotState? FindSlot(string name)
    {
        var d = Definition.FindSlot(name);
        return d == null ? null : Slots[d.Index];
    }

    /// <summary>Wears a skin by name (null for none) and shows each slot's setup piece as the skin has it; false when the skin is unknown.</summary>
    public bool UseSkin(string? name)
    {
        SkinDefinition? skin = null;
        if (name != null && (skin = Definition.FindSkin(name)) == null) return false;
        Skin = skin;
        ResolveSetupPieces();
        ResetSlots();
        return true;
    }

    /// <summary>The piece shown for <paramref name="piece"/> with the current skin (null stays null).</summary>
    public Attachment? Resolve(Attachment? piece) => piece == null || Skin == null ? piece : Skin.Resolve(piece);

    /// <summary>Shows a piece of that slot by name (through the skin), or nothing for null; false when the slot has no such piece.</summary>
    public bool Show(SlotState slot, string? pieceName)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (pieceName == null) { slot.Attachment = null; return true; }
        var piece = Definition.FindPiece(pieceName);
        if (piece == null || piece.SlotIndex != slot.Definition.Index) return false;
        slot.Attachment = Resolve(piece);
        return true;
    }

    /// <summary>Bones and slots back to the setup pose, draw order to the setup order.</summary>
    public void ResetPose()
    {
        ResetBones();
        ResetSlots();
    }

    /// <summary>Every bone back to its setup local values.</summary>
    public void ResetBones()
    {
        foreach (var b in Bones) b.ResetToSetup();
    }

    /// <summary>Slot tints and pieces back to setup, and the setup draw order.</summary>
    public void ResetSlots()
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            s.Color = s.Definition.Color;
            s.Attachment = setupPieces[i];
            DrawOrder[i] = s;
        }
    }

    /// <summary>Computes every bone's skeleton-space transform from the local pose.</summary>
    public void ComputeTransforms()
    {
        foreach (var b in Bones) b.ComputeTransform();
    }

    /// <summary>Box around every shown piece in skeleton space, as of the last <see cref="ComputeTransforms"/>; false (empty box at the origin) when nothing is shown.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var slot in DrawOrder)
        {
            var a = slot.Attachment;
            if (a == null) continue;
            var span = scratch.AsSpan(0, a.VertexCount);
            a.PlaceVertices(Bones, slot.Bone, span);
            foreach (var p in span) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            any = true;
        }
        if (!any) min = max = Vector2.Zero;
        return any;
    }

    // Setup pieces are resolved through the skin once per skin change, not on every reset.
    private void ResolveSetupPieces()
    {
        for (int i = 0; i < Slots.Length; i++) setupPieces[i] = Resolve(Slots[i].Definition.SetupPiece);
    }
}
