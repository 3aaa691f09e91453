// A mesh piece: every point is a weighted blend of where its bones carry it (offsets fixed at load).
using System.Numerics;
using Engine;

namespace Skeletal;

/// <summary>Triangles of a sheet region whose vertices each follow one or more bones, blended by weight.</summary>
public sealed class WeightedMeshAttachment : Attachment
{
    // Influences of vertex i are firstInfluence[i] .. firstInfluence[i + 1] - 1 in the three parallel arrays.
    private readonly int[] firstInfluence;
    private readonly int[] influenceBones;
    private readonly Vector2[] influenceOffsets;
    private readonly float[] influenceWeights;

    internal WeightedMeshAttachment(string name, int slotIndex, SheetRegion region, Color color, Vector2[] uvs, int[] triangles,
        int[] firstInfluence, int[] influenceBones, Vector2[] influenceOffsets, float[] influenceWeights)
        : base(name, slotIndex, region, color, uvs, triangles)
    {
        this.firstInfluence = firstInfluence;
        this.influenceBones = influenceBones;
        this.influenceOffsets = influenceOffsets;
        this.influenceWeights = influenceWeights;
    }

    /// <summary>Number of bone influences of a vertex.</summary>
    public int InfluenceCount(int vertex) => firstInfluence[vertex + 1] - firstInfluence[vertex];

    /// <summary>One influence of a vertex: the bone index, the vertex position in that bone's space and the normalised weight.</summary>
    public (int Bone, Vector2 Offset, float Weight) Influence(int vertex, int n)
    {
        int k = firstInfluence[vertex] + n;
        return (influenceBones[k], influenceOffsets[k], influenceWeights[k]);
    }

    /// <inheritdoc/>
    public override void PlaceVertices(BonePose[] bones, BonePose slotBone, Span<Vector2> positions)
    {
        for (int v = 0; v < positions.Length; v++)
        {
            Vector2 p = Vector2.Zero;
            for (int k = firstInfluence[v], end = firstInfluence[v + 1]; k < end; k++)
                p += bones[influenceBones[k]].ToSkeleton(influenceOffsets[k]) * influenceWeights[k];
            positions[v] = p;
        }
    }
}
