// A live bone: local values set by clips, and the bone-to-skeleton transform computed from them.
using System.Numerics;

namespace Skeletal;

/// <summary>A bone of a live skeleton: its local pose (set by clips) and its transform into skeleton space.</summary>
public sealed class BonePose
{
    internal BonePose(BoneDefinition definition, BonePose? parent)
    {
        Definition = definition; Parent = parent;
        ResetToSetup();
    }

    /// <summary>The setup data.</summary>
    public BoneDefinition Definition { get; }
    /// <summary>Bone name.</summary>
    public string Name => Definition.Name;
    /// <summary>The parent bone, or null for a root.</summary>
    public BonePose? Parent { get; }

    /// <summary>Local offset from the parent along x.</summary>
    public float X;
    /// <summary>Local offset from the parent along y.</summary>
    public float Y;
    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Local scale along x.</summary>
    public float ScaleX;
    /// <summary>Local scale along y.</summary>
    public float ScaleY;

    /// <summary>Bone space to skeleton space (row vectors: <c>Vector2.Transform(p, SkeletonTransform)</c>), as of the last <see cref="Skeleton.ComputeTransforms"/>.</summary>
    public Matrix3x2 SkeletonTransform { get; private set; } = Matrix3x2.Identity;

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 SkeletonPosition => SkeletonTransform.Translation;

    /// <summary>Rotation of the bone's x axis in skeleton space, degrees counter-clockwise.</summary>
    public float SkeletonRotation => MathF.Atan2(SkeletonTransform.M12, SkeletonTransform.M11) * 180f / MathF.PI;

    /// <summary>A point in the bone's space, in skeleton space.</summary>
    public Vector2 ToSkeleton(Vector2 local) => Vector2.Transform(local, SkeletonTransform);

    /// <summary>A point in skeleton space, in the bone's space (the origin when the bone is collapsed to zero scale).</summary>
    public Vector2 FromSkeleton(Vector2 p) =>
        Matrix3x2.Invert(SkeletonTransform, out var inverse) ? Vector2.Transform(p, inverse) : Vector2.Zero;

    /// <summary>Back to the setup pose's local values.</summary>
    public void ResetToSetup()
    {
        var d = Definition;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY;
    }

    // Scale, then rotate, then move; then the parent's transform. Parents are computed first.
    internal void ComputeTransform()
    {
        float r = Rotation * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
        var local = new Matrix3x2(cos * ScaleX, sin * ScaleX, -sin * ScaleY, cos * ScaleY, X, Y);
        SkeletonTransform = Parent == null ? local : local * Parent.SkeletonTransform;
    }
}
