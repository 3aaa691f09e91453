/*
 * Runs the transform and material tween helpers on a manual clock and compares the engine state
 * they leave behind. The nodes are a child under a parent at x = 10, so world and local values
 * differ and a helper that writes the wrong space is noticed. A test starts tweens, calls Step to
 * run frames of 0.25 s, then reads the node or material back. Two tests set a finer Clock.Step
 * first, because they measure the path and not just the end.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Tweening;

namespace Tweening.Tests;

/// <summary>Transform and material helpers (one frame = 0.25 s, linear eases).</summary>
public sealed class HelperTests : TweenTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this node exists before
    /// EngineLoop.Reset is called; the child is created after it.
    /// </summary>
    private readonly Node parent = new("parent");
    private readonly Node node;

    public HelperTests()
    {
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        node = new Node("child", parent.Transform);
    }

    [Fact]
    public void WorldAndLocalMovesWriteTheirOwnSpace()
    {
        // The child starts at world (10, 0, 0), so two of four linear frames bring it halfway, to
        // (12, 2, 0).
        node.Transform.MoveTo(new Vector3(14, 4, 0), 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.True(MathUtil.Approximately(new Vector3(12, 2, 0), node.Transform.Position));
        // The world move still has half its time left and would go on writing the position during
        // the local move.
        Tweens.KillAll();
        node.Transform.LocalMoveTo(new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear);
        Step(4);
        Assert.Equal(new Vector3(0, 0, 8), node.Transform.LocalPosition);
    }

    [Fact]
    public void SingleAxisMovesLeaveTheOtherAxesAlone()
    {
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        node.Transform.LocalMoveYTo(6f, 1f);
        // Both moves run at once on one position, so each must leave the other's axis alone. World
        // x 20 minus the parent's 10 gives local x 10, while z keeps its 3.
        node.Transform.MoveXTo(20f, 1f);
        Step(4);
        Assert.Equal(new Vector3(10, 6, 3), node.Transform.LocalPosition);
        Assert.Equal(20f, node.Transform.Position.X, 4);
    }

    [Fact]
    public void ScaleTweensReachTheirEnd()
    {
        node.Transform.ScaleTo(2f, 1f);
        Step(4);
        Assert.Equal(new Vector3(2), node.Transform.LocalScale);
        node.Transform.ScaleZTo(5f, 1f);
        Step(4);
        Assert.Equal(new Vector3(2, 2, 5), node.Transform.LocalScale);
    }

    [Theory]
    [InlineData(RotateMode.FastBeyond360, 1080f)] // three full turns about x
    [InlineData(RotateMode.Fast, 0f)]             // the shortest way to the same pose is no turn at all
    public void LocalRotationCanTurnBeyond360Degrees(RotateMode mode, float expectedTurn)
    {
        node.Transform.LocalRotateTo(new Vector3(1080, 0, 0), 1f, mode).SetEase(Ease.Linear);
        // Sum the angle travelled in frames of 1/40 of the tween, each far below half a turn.
        Clock.Step = 1.0 / 40;
        float travelled = 0f;
        var prev = node.Transform.LocalRotation;
        // 45 frames of 1/40 s last 1.125 s, so the tween ends inside the loop and the frames after
        // it add nothing. In the 1080 degree case each moving frame turns 27 degrees.
        for (int i = 0; i < 45; i++)
        {
            Step();
            travelled += MathUtil.Angle(prev, node.Transform.LocalRotation);
            prev = node.Transform.LocalRotation;
        }
        Assert.Equal(expectedTurn, travelled, 0);
        // 1080 degrees is three whole turns, so both modes end in the identity pose and only the
        // angle travelled tells them apart.
        Assert.True(MathUtil.Approximately(Quaternion.Identity, node.Transform.LocalRotation));
    }

    [Fact]
    public void WorldRotationTurnsToTheGivenAngles()
    {
        // With the parent turned, a tween that wrote the local rotation would miss the expected
        // world rotation.
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        node.Transform.RotateTo(new Vector3(0, 0, 45), 1f);
        Step(4);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(0, 0, 45), node.Transform.Rotation));
    }

    [Fact]
    public void AJumpHopsToItsHeightAndLandsOnTheEnd()
    {
        Clock.Step = 0.01;
        node.Transform.LocalJumpTo(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        float highest = 0f;
        // 110 frames of 0.01 s run past the 1 s jump. The fine step also makes some frame land
        // close enough to the peak for the two-decimal comparison.
        for (int i = 0; i < 110; i++)
        {
            Step();
            highest = MathF.Max(highest, node.Transform.LocalPosition.Y);
        }
        Assert.Equal(2f, highest, 2);
        Assert.Equal(new Vector3(4, 0, 0), node.Transform.LocalPosition);
    }

    [Fact]
    public void MaterialColourAlphaFloatAndVectorTween()
    {
        var m = new Material(Shader.Find(Shader.WhiteFill)!) { Color = new Color(1, 0, 0, 1) };
        m.ColorTo(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        m.FloatTo(1f, "_FillPhase", 1f).SetEase(Ease.Linear);
        m.FadeTo(0f, "_FillColor", 1f).SetEase(Ease.Linear);
        m.VectorTo(new Vector4(4), "_Offset", 1f).SetEase(Ease.Linear);
        // Half of the second has passed: red has gone from 1 to 0.5, blue from 0 to 0.5, and the
        // float and vector are midway too.
        Step(2);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), m.Color);
        Assert.Equal(0.5f, m.GetFloat("_FillPhase"), 5);
        Assert.Equal(new Vector4(2), m.GetVector("_Offset"));
        // The count covers the four tweens above. Killing them leaves alpha at 1 for the fade that
        // follows.
        Assert.Equal(4, m.KillTweens());
        m.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Step(4);
        Assert.Equal(0f, m.Color.A);
    }

    [Fact]
    public void HelpersTagTheirTweensWithTheTransform()
    {
        node.Transform.LocalMoveTo(Vector3.One, 1f);
        node.Transform.ScaleTo(2f, 1f);
        node.Transform.ShakePosition(1f);
        node.Transform.LocalMoveAlongPath(new[] { Vector3.One }, 1f);
        Assert.True(Tweens.IsTweening(node.Transform));
        // Completing jumps each tween to its end, which is why the scale is already 2 without a
        // frame, and leaves nothing for KillTweens to count.
        Assert.Equal(4, node.Transform.CompleteTweens());
        Assert.Equal(new Vector3(2), node.Transform.LocalScale);
        Assert.Equal(0, node.Transform.KillTweens());
    }
}
