using System.Numerics;

namespace Tweening;

/// <summary>
/// Displaces a position back and forth around its start value and returns to it. Each shake reaches at most the
/// strength on each axis; <c>vibrato</c> is the number of shakes over the whole duration; each shake heads roughly opposite the
/// previous one, turned by up to <c>randomness</c> degrees; with fade-out the shakes shrink towards the end.
/// </summary>
public sealed class ShakeTweener : Tweener
{
    internal ValueAccessor<Vector3> accessor;
    private Vector3 strength;
    private int vibrato;
    private float randomness;
    private bool fadeOut;
    private Vector3 startValue;
    // Offsets from the start: [0] and [count - 1] are zero, the shakes lie between.
    private Vector3[] offsets = new Vector3[16];
    private int offsetCount;

    /// <summary>The largest displacement on each axis.</summary>
    public Vector3 Strength => strength;

    /// <summary>The position the shake started from and returns to.</summary>
    public Vector3 StartValue => startValue;

    internal void Setup(float seconds, Vector3 shakeStrength, int shakes, float randomnessDegrees, bool fade)
    {
        duration = Seconds(seconds, "duration");
        strength = Vector3.Abs(shakeStrength);
        vibrato = Math.Max(1, shakes);
        randomness = Math.Clamp(randomnessDegrees, 0f, 180f);
        fadeOut = fade;
    }

    internal override bool Startup()
    {
        startValue = accessor.Get();
        int shakes = vibrato;
        offsetCount = shakes + 2;
        if (offsets.Length < offsetCount) offsets = new Vector3[offsetCount];
        offsets[0] = offsets[offsetCount - 1] = Vector3.Zero;
        var mask = new Vector3(strength.X > 0f ? 1f : 0f, strength.Y > 0f ? 1f : 0f, strength.Z > 0f ? 1f : 0f);
        var rng = Tweens.Random;
        var dir = RandomDirection(rng, mask);
        for (int i = 0; i < shakes; i++)
        {
            if (i > 0) dir = Turn(-dir, randomness * ((float)rng.NextDouble() * 2f - 1f), rng, mask);
            float size = fadeOut ? (float)(shakes - i) / shakes : 1f;
            offsets[i + 1] = dir * strength * size;
        }
        return true;
    }

    internal override void ApplyAt(float position, int loop, bool fireCallbacks)
    {
        float e = Math.Clamp(Progress(position, loop, false), 0f, 1f);
        float f = e * (offsetCount - 1);
        int i = Math.Min((int)f, offsetCount - 2);
        var v = startValue + Vector3.Lerp(offsets[i], offsets[i + 1], f - i);
        accessor.Write(snapping ? ValueOps<Vector3>.Instance.Snap(v) : v);
    }

    internal override void ResetState()
    {
        base.ResetState();
        accessor.Clear();
        offsetCount = 0;
    }

    internal override void ReturnToPool() => TweenPool<ShakeTweener>.Return(this);

    // A unit direction within the axes that have strength (all zero when none has).
    private static Vector3 RandomDirection(Random rng, Vector3 mask)
    {
        if (mask == Vector3.Zero) return Vector3.Zero;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(Signed(rng), Signed(rng), Signed(rng)) * mask;
            float len = v.Length();
            if (len > 1e-3f && len <= 1f) return v / len;
        }
        return Vector3.Normalize(mask);
    }

    // Turns a unit direction by a signed angle about a random axis across it, then keeps it within the shaking axes.
    private static Vector3 Turn(Vector3 dir, float degrees, Random rng, Vector3 mask)
    {
        if (dir == Vector3.Zero) return dir;
        var axis = Vector3.Cross(dir, RandomDirection(rng, Vector3.One));
        if (mask.X + mask.Y + mask.Z == 2f) axis = Vector3.One - mask; // a shake within a plane turns within that plane
        if (axis.LengthSquared() < 1e-8f) return dir;
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f))) * mask;
        float len = turned.Length();
        return len > 1e-4f ? turned / len : dir;
    }

    private static float Signed(Random rng) => (float)rng.NextDouble() * 2f - 1f;
}
