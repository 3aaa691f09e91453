/*
 * Checks that shakes keep within their strength, turn as often as vibrato says, fade when asked
 * and end where they began. Frames of 1/500 s sample the motion finely enough to see its peaks and
 * turns. The tests set Tweens.Random to a fixed seed first, so a failure can be repeated.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>Shakes stay within their strength and come back to where they started.</summary>
public sealed class ShakeTests : TweenTestBase
{
    private static readonly Vector3 Start = new(5, -3, 2);

    public ShakeTests() : base(1.0 / 500) { }

    public static TheoryData<Vector3, int, float, bool> Shakes() => new()
    {
        { new Vector3(1, 1, 1), 10, 90f, true },
        { new Vector3(2, 0.5f, 0), 30, 0.05f, false },
        { new Vector3(0, 3, 0), 20, 180f, false },
        { new Vector3(0.2f, 0.2f, 4f), 50, 45f, true },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void AShakeStaysWithinItsStrengthAndReturnsToItsStart(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Tweens.Random = new Random(7);
        var node = new Node("shaken");
        node.Transform.LocalPosition = Start;
        node.Transform.ShakePosition(1f, strength, vibrato, randomness, fadeOut: fadeOut);
        var largest = Vector3.Zero;
        for (int i = 0; i < 500; i++)
        {
            Step();
            var offset = Vector3.Abs(node.Transform.LocalPosition - Start);
            // The limit holds per axis, so an axis with strength 0 may not move beyond the
            // rounding margin.
            Assert.True(offset.X <= strength.X + 1e-4f && offset.Y <= strength.Y + 1e-4f && offset.Z <= strength.Z + 1e-4f, $"offset {offset}");
            largest = Vector3.Max(largest, offset);
        }
        Step(5); // frame times add up in floats: make sure the last frame has passed the end
        Assert.Equal(Start, node.Transform.LocalPosition);
        // Without this a shake that did nothing would pass the limit check above.
        Assert.True(largest.Length() > strength.Length() * 0.3f, "the shake barely moved");
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.5f, 10)]
    [InlineData(2f, 8)]
    [InlineData(1f, 1)]
    public void VibratoIsTheNumberOfShakesOverTheDurationAndLowRandomnessAlternates(float duration, int vibrato)
    {
        Tweens.Random = new Random(3);
        var p = Vector3.Zero;
        Tweens.Shake(() => p, v => p = v, duration, new Vector3(1, 0, 0), vibrato, randomness: 0f, fadeOut: false).SetEase(Ease.Linear);
        int reversals = 0;
        float prevX = 0f, prevStep = 0f;
        // Runs ten frames past the end, so the return to the start is included: 260 frames for 0.5
        // s.
        for (int i = 0; i < duration * 500 + 10; i++)
        {
            Step();
            float stepX = p.X - prevX;
            // A reversal is a change of sign between two moving frames. Frames without movement
            // leave prevStep alone, so a pause at a peak does not hide the turn. Going out to one
            // side, across to the other and back to 0 gives two reversals for two shakes.
            if (stepX != 0f && prevStep != 0f && MathF.Sign(stepX) != MathF.Sign(prevStep)) reversals++;
            if (stepX != 0f) prevStep = stepX;
            prevX = p.X;
        }
        Assert.Equal(vibrato, reversals); // each shake turns back once, however long the shake lasts
        Assert.Equal(0f, p.X);
    }

    [Fact]
    public void FadingOutShrinksTheLaterShakes()
    {
        Tweens.Random = new Random(11);
        var p = Vector3.Zero;
        Tweens.Shake(() => p, v => p = v, 1f, new Vector3(1, 1, 1), vibrato: 20, fadeOut: true).SetEase(Ease.Linear);
        float early = 0f, late = 0f;
        for (int i = 0; i < 500; i++)
        {
            Step();
            // Compares the peaks of the first and last fifth of the shake; the linear ease keeps
            // those frames matched to the same fifths of its course.
            if (i < 100) early = MathF.Max(early, p.Length());
            if (i >= 400) late = MathF.Max(late, p.Length());
        }
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
    }
}
