using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>The arithmetic a value tween needs for one value type.</summary>
internal abstract class ValueOps<T> where T : struct
{
    private static readonly ValueOps<T>? instance = Create();

    /// <summary>The operations for T; fails with a clear error for types the library does not tween.</summary>
    public static ValueOps<T> Instance =>
        instance ?? throw new NotSupportedException($"Tweening values of type {typeof(T).Name} is not supported.");

    /// <summary>a + (b − a)·t, without clamping t (so eases may overshoot and incremental loops may go on).</summary>
    public abstract T Lerp(T a, T b, float t);
    /// <summary>The value <paramref name="change"/> applied on top of <paramref name="start"/>.</summary>
    public abstract T Add(T start, T change);
    /// <summary>The value rounded to whole numbers where that means something.</summary>
    public abstract T Snap(T value);

    private static ValueOps<T>? Create()
    {
        object? ops = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatOps(),
            var t when t == typeof(double) => new DoubleOps(),
            var t when t == typeof(Vector2) => new Vector2Ops(),
            var t when t == typeof(Vector3) => new Vector3Ops(),
            var t when t == typeof(Vector4) => new Vector4Ops(),
            var t when t == typeof(Color) => new ColorOps(),
            var t when t == typeof(Quaternion) => new QuaternionOps(),
            _ => null,
        };
        return (ValueOps<T>?)ops;
    }

    protected static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}

internal sealed class FloatOps : ValueOps<float>
{
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float start, float change) => start + change;
    public override float Snap(float value) => Round(value);
}

internal sealed class DoubleOps : ValueOps<double>
{
    public override double Lerp(double a, double b, float t) => a + (b - a) * t;
    public override double Add(double start, double change) => start + change;
    public override double Snap(double value) => Math.Round(value, MidpointRounding.AwayFromZero);
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 start, Vector2 change) => start + change;
    public override Vector2 Snap(Vector2 v) => new(Round(v.X), Round(v.Y));
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 start, Vector3 change) => start + change;
    public override Vector3 Snap(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
}

internal sealed class Vector4Ops : ValueOps<Vector4>
{
    public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public override Vector4 Add(Vector4 start, Vector4 change) => start + change;
    public override Vector4 Snap(Vector4 v) => new(Round(v.X), Round(v.Y), Round(v.Z), Round(v.W));
}

// Colour channels live in 0..1, so rounding them would only flip between black and white: snapping leaves colours alone.
internal sealed class ColorOps : ValueOps<Color>
{
    public override Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public override Color Add(Color start, Color change) => start + change;
    public override Color Snap(Color value) => value;
}

// Rotations take the shorter arc; a relative end value is a further rotation applied after the start rotation.
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public override Quaternion Add(Quaternion start, Quaternion change) => Quaternion.Normalize(change * start);
    public override Quaternion Snap(Quaternion value) => value;
}
