// Bone channels key values relative to the setup pose: rotation and translation are added to the
// setup values, scale multiplies them. Angles interpolate as plain numbers (0 to 360 is a full turn).
namespace Skeletal;

/// <summary>Which local value of a bone a channel animates.</summary>
public enum BoneProperty : byte
{
    /// <summary>Rotation in degrees, added to the setup rotation.</summary>
    Rotate,
    /// <summary>Offset (x, y), added to the setup position.</summary>
    Translate,
    /// <summary>Scale (x, y), multiplying the setup scale.</summary>
    Scale,
}

/// <summary>Keys of one bone property: one value per key for rotation, two (x, y) for translation and scale.</summary>
public sealed class BoneChannel : Channel
{
    private readonly float[] values;

    /// <summary>Creates a channel for a bone; <paramref name="values"/> holds one value per key for rotation, two for the others.</summary>
    public BoneChannel(int boneIndex, BoneProperty property, KeyTimes keys, float[] values) : base(keys)
    {
        if (values.Length != keys.Count * Stride(property)) throw new ArgumentException("Values must match the keys.", nameof(values));
        BoneIndex = boneIndex; Property = property; this.values = values;
    }

    /// <summary>Index of the animated bone.</summary>
    public int BoneIndex { get; }
    /// <summary>The animated property.</summary>
    public BoneProperty Property { get; }

    /// <summary>Values per key for a property.</summary>
    public static int Stride(BoneProperty property) => property == BoneProperty.Rotate ? 1 : 2;

    /// <inheritdoc/>
    public override void Pose(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Definition;
        int k = Keys.Locate(time, out float f);
        int next = Math.Min(k + 1, Keys.Count - 1);
        if (Property == BoneProperty.Rotate)
        {
            bone.Rotation = setup.Rotation + Lerp(values[k], values[next], f);
            return;
        }
        float x = Lerp(values[k * 2], values[next * 2], f), y = Lerp(values[k * 2 + 1], values[next * 2 + 1], f);
        if (Property == BoneProperty.Translate) { bone.X = setup.X + x; bone.Y = setup.Y + y; }
        else { bone.ScaleX = setup.ScaleX * x; bone.ScaleY = setup.ScaleY * y; }
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;
}
