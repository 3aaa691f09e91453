/*
 * Checks the pose arithmetic of Transform and the angle helpers in MathUtil on small cases, many
 * of which can be worked out by hand. The position tests build a parent and child and read the
 * world position, which must follow later changes to the parent even after it has been read once.
 * The rotation tests lean on comparing quaternions, since different Euler angles can describe one
 * rotation. The constructor resets the engine loop, so nodes from one test aren't roots in the
 * next.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    public TransformTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// The squared length is compared, so 1e-8 allows a distance of 1e-4.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).LengthSquared() < 1e-8f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Scale applies first, then rotation, then the parent's position. In the last row (0, 0, 1)
    /// doubles to (0, 0, 2), the turn about y makes it (2, 0, 0), and adding (0, 5, 0) gives (2, 5,
    /// 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> WorldCases => new()
    {
        // parent position, parent euler, parent scale, child local position, expected child world position
        { Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3), new(1, 2, 3) },
        { new(10, 0, 0), Vector3.Zero, Vector3.One, new(1, 0, 0), new(11, 0, 0) },
        { Vector3.Zero, new(0, 90, 0), Vector3.One, new(0, 0, 1), new(1, 0, 0) },   // +z turns to +x about y
        { Vector3.Zero, new(90, 0, 0), Vector3.One, new(0, 0, 1), new(0, -1, 0) },  // +z pitches down about x
        { Vector3.Zero, new(0, 0, 90), Vector3.One, new(1, 0, 0), new(0, 1, 0) },   // +x rolls up about z
        { new(0, 5, 0), new(0, 90, 0), new(2, 2, 2), new(0, 0, 1), new(2, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void Child_world_position_composes_parent_pose(Vector3 pp, Vector3 pe, Vector3 ps, Vector3 local, Vector3 expected)
    {
        var parent = new Node("p");
        parent.Transform.LocalPosition = pp;
        parent.Transform.LocalEulerAngles = pe;
        parent.Transform.LocalScale = ps;
        var child = new Node("c", parent.Transform);
        child.Transform.LocalPosition = local;
        Near(expected, child.Transform.Position);
        Near(local, child.Transform.InverseTransformPoint(child.Transform.Position) + local); // round trip through world
        // Going back through the parent undoes the same three steps, so the child's local position
        // must come out.
        Near(local, parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void World_follows_parent_changes_after_caching()
    {
        var parent = new Node("p");
        var child = new Node("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read gives the transform a world position to cache; without it, the check after the
        // move couldn't show a stale value.
        Near(new(0, 0, 1), child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(0, 3, 0);
        Near(new(0, 3, 1), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_pose(bool worldStays)
    {
        var a = new Node("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = new Node("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Taken before the reparenting, since a later read would compare the new pose with itself.
        var world = b.Transform.Position;
        var worldRot = b.Transform.Rotation;
        // With false, b keeps its local (1, 2, 3) and so moves in the world; with true, its local
        // values must change to cancel a's offset and 45 degree turn.
        b.Transform.SetParent(a.Transform, worldStays);
        if (worldStays)
        {
            Near(world, b.Transform.Position);
            Assert.True(MathUtil.Approximately(worldRot, b.Transform.Rotation));
        }
        else Near(new(1, 2, 3), b.Transform.LocalPosition);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.DoesNotContain(b, SceneManager.ActiveScene.RootNodes);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_rejected()
    {
        var a = new Node("a");
        var b = new Node("b", a.Transform);
        // Accepting this would close a loop from a to b and back, and a walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Angles are written from 0 to 360, and ToEuler has to answer in that range: 350 must not come
    /// back as -10.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(0, 270, 0), new(45, 0, 300), new(80, 190, 5), new(350, 10, 359),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_round_trip_gives_same_rotation(Vector3 euler)
    {
        var q = MathUtil.Euler(euler);
        var back = MathUtil.ToEuler(q);
        Assert.True(MathUtil.Approximately(q, MathUtil.Euler(back)), $"{euler} -> {back}");
        // Past 90 degrees of pitch another triple gives the same turn, such as (100, 0, 0) and
        // (80, 180, 180), so the angles themselves are compared only outside that band.
        if (euler.X < 90 || euler.X > 270) Near(euler, back);
    }

    [Fact]
    public void Euler_gimbal_lock_still_round_trips()
    {
        // At a pitch of 90, yaw and roll turn about the same axis, so 30 and 10 can't be recovered
        // separately; only the rotation is compared.
        var q = MathUtil.Euler(90, 30, 10);
        Assert.True(MathUtil.Approximately(q, MathUtil.Euler(MathUtil.ToEuler(q))));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 1)]
    public void LookRotation_points_forward_along_direction(float x, float y, float z)
    {
        // A rotated unit vector keeps length 1, so (1, 1, 1), of length 1.73, must be normalized
        // before the two can match.
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        Near(dir, Vector3.Transform(MathUtil.Forward, MathUtil.LookRotation(dir)));
    }

    [Fact]
    public void RotateTowards_and_angle()
    {
        var from = Quaternion.Identity;
        var to = MathUtil.Euler(0, 90, 0);
        Assert.Equal(90f, MathUtil.Angle(from, to), 3);
        Assert.Equal(30f, MathUtil.Angle(from, MathUtil.RotateTowards(from, to, 30)), 3);
        // A limit of 500 exceeds the 90 degrees between the two, so the result must stop at the
        // target and not turn past it.
        Assert.True(MathUtil.Approximately(to, MathUtil.RotateTowards(from, to, 500)));
        Assert.Equal(90f, MathUtil.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
    }
}
