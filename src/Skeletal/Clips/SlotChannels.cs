// Channels that animate slots (tint, shown piece) and the whole draw order. Pieces and orders are
// resolved when the file is read, so posing does no name lookups.
using Engine;

namespace Skeletal;

/// <summary>Keys of a slot's tint (absolute colours, interpolated per channel).</summary>
public sealed class SlotColorChannel : Channel
{
    private readonly Color[] colors;

    /// <summary>Creates a tint channel for a slot, one colour per key.</summary>
    public SlotColorChannel(int slotIndex, KeyTimes keys, Color[] colors) : base(keys)
    {
        if (colors.Length != keys.Count) throw new ArgumentException("Colours must match the keys.", nameof(colors));
        SlotIndex = slotIndex; this.colors = colors;
    }

    /// <summary>Index of the animated slot.</summary>
    public int SlotIndex { get; }

    /// <inheritdoc/>
    public override void Pose(Skeleton skeleton, float time)
    {
        int k = Keys.Locate(time, out float f);
        var a = colors[k];
        var b = colors[Math.Min(k + 1, Keys.Count - 1)];
        skeleton.Slots[SlotIndex].Color = new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }
}

/// <summary>Keys of which piece a slot shows (each key holds until the next; null hides the slot). The worn skin may replace the piece.</summary>
public sealed class SlotAttachmentChannel : Channel
{
    private readonly Attachment?[] pieces;

    /// <summary>Creates a piece channel for a slot, one piece of that slot (or null) per key.</summary>
    public SlotAttachmentChannel(int slotIndex, KeyTimes keys, Attachment?[] pieces) : base(keys)
    {
        if (pieces.Length != keys.Count) throw new ArgumentException("Pieces must match the keys.", nameof(pieces));
        if (pieces.Any(p => p != null && p.SlotIndex != slotIndex)) throw new ArgumentException("Every piece must belong to the slot.", nameof(pieces));
        SlotIndex = slotIndex; this.pieces = pieces;
    }

    /// <summary>Index of the animated slot.</summary>
    public int SlotIndex { get; }

    /// <inheritdoc/>
    public override void Pose(Skeleton skeleton, float time)
    {
        skeleton.Slots[SlotIndex].Attachment = skeleton.Resolve(pieces[Keys.Locate(time, out _)]);
    }
}

/// <summary>Keys of the whole draw order: each key lists every slot index in drawing order, or null for the setup order.</summary>
public sealed class DrawOrderChannel : Channel
{
    private readonly int[]?[] orders;

    /// <summary>Creates a draw-order channel, one order (a permutation of slot indices, or null) per key.</summary>
    public DrawOrderChannel(KeyTimes keys, int[]?[] orders) : base(keys)
    {
        if (orders.Length != keys.Count) throw new ArgumentException("Orders must match the keys.", nameof(orders));
        this.orders = orders;
    }

    /// <inheritdoc/>
    public override void Pose(Skeleton skeleton, float time)
    {
        var order = orders[Keys.Locate(time, out _)];
        var slots = skeleton.Slots;
        var draw = skeleton.DrawOrder;
        if (order == null) { Array.Copy(slots, draw, slots.Length); return; }
        for (int i = 0; i < order.Length; i++) draw[i] = slots[order[i]];
    }
}
