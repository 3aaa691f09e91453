/*
 * Checks the geometry of TweenPath and the transform moves that follow it. The path tests compare
 * positions looked up by point index with positions looked up by distance along the path. The
 * movement tests then step a node along waypoints and check where it passes, where it ends and
 * which way it faces. A frame is 1/200 s, so a move of 1 s takes 200 frames and samples the curve
 * densely.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Tweening.Tests;

/// <summary>Paths through points and path moves of transforms.</summary>
public sealed class PathTests : TweenTestBase
{
    private static readonly Vector3[] Points = { new(0, 0, 0), new(3, 4, 0), new(6, -2, 1), new(10, 0, 0) };

    public PathTests() : base(1.0 / 200) { }

    [Theory]
    [InlineData(PathType.CatmullRom, 10)]
    [InlineData(PathType.CatmullRom, 1)]
    [InlineData(PathType.Linear, 10)]
    public void APathPassesThroughEveryPoint(PathType type, int resolution)
    {
        var path = TweenPath.Create(Points, type, resolution);
        for (int i = 0; i < Points.Length; i++)
        {
            // Evaluate takes a point index, while PointAtDistance takes a length along the path;
            // DistanceOfPoint links the two, so the round trip must return to the same point.
            Assert.True(MathUtil.Approximately(Points[i], path.Evaluate(i)));
            Assert.True(Vector3.Distance(Points[i], path.PointAtDistance(path.DistanceOfPoint(i))) < 1e-4f);
        }
        // A distance beyond the end is held at the last point and does not extrapolate.
        Assert.True(MathUtil.Approximately(Points[^1], path.PointAtDistance(path.Length + 5f)));
    }

    [Fact]
    public void AFinerResolutionMeasuresMoreOfTheCurve()
    {
        float coarse = TweenPath.Create(Points, PathType.CatmullRom, 1).Length;
        float fine = TweenPath.Create(Points, PathType.CatmullRom, 50).Length;
        float chords = 0f;
        for (int i = 1; i < Points.Length; i++) chords += Vector3.Distance(Points[i - 1], Points[i]);
        Assert.Equal(chords, coarse, 4); // one sample per segment measures the straight chords
        Assert.True(fine > coarse);
    }

    [Fact]
    public void ArcLengthGivesAnEvenSpeedAlongAStraightLine()
    {
        // The segments are 1 and 9 long on purpose. Half the length lies 4 into the second
        // segment, at x = 5, whereas half the point index would give x = 1.
        var path = TweenPath.Create(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(10, 0, 0) }, PathType.Linear);
        Assert.Equal(10f, path.Length, 4);
        Assert.Equal(5f, path.PointAtDistance(5f).X, 4);
    }

    [Fact]
    public void APathMoveStartsWhereTheTransformIsAndPassesThroughTheWaypoints()
    {
        var node = new Node("mover");
        node.Transform.LocalPosition = Points[0];
        var t = node.Transform.LocalMoveAlongPath(Points, 1f, resolution: 30).SetEase(Ease.Linear);
        var closest = new float[Points.Length];
        Array.Fill(closest, float.MaxValue);
        for (int frame = 0; frame < 200; frame++)
        {
            Step();
            // Keeps the nearest approach to each waypoint over the whole move. The straight chords
            // add up to about 16.4, so a frame covers a little over 0.08, and the closest frame
            // should lie well inside the 0.1 limit.
            for (int i = 0; i < Points.Length; i++)
                closest[i] = MathF.Min(closest[i], Vector3.Distance(node.Transform.LocalPosition, Points[i]));
        }
        Step(5); // frame times add up in floats: make sure the last frame has passed the end
        Assert.Equal(Points.Length, t.Path.PointCount); // the first waypoint is where it stood: not repeated
        Assert.All(closest, d => Assert.True(d < 0.1f, $"closest approach {d}"));
        Assert.Equal(Points[^1], node.Transform.LocalPosition);
    }

    [Fact]
    public void AWorldPathMoveFollowsWorldPointsUnderAMovedParent()
    {
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new Node("child", parent.Transform);
        // A single waypoint is enough, because the path begins at the transform's current world
        // position, (100, 0, 0). The end is local (-100, 5, 0) once the parent's offset is taken
        // off.
        child.Transform.MoveAlongPath(new[] { new Vector3(0, 5, 0) }, 0.5f, PathType.Linear);
        Step(100);
        Assert.True(MathUtil.Approximately(new Vector3(0, 5, 0), child.Transform.Position));
        Assert.True(MathUtil.Approximately(new Vector3(-100, 5, 0), child.Transform.LocalPosition));
    }

    [Fact]
    public void LookingAlongAPathIn3DPointsTheForwardAxisAlongTheMove()
    {
        var node = new Node("mover");
        node.Transform.LocalMoveAlongPath(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) }, 1f, PathType.Linear).SetLookAt(0f);
        // A quarter of the way along, the node is still moving, so the direction of travel is
        // defined.
        Step(50);
        Assert.True(MathUtil.Approximately(new Vector3(1, 0, 0), node.Transform.Forward));
    }

    [Fact]
    public void LookingAlongAPathInTopDown2DTurnsAboutZOnly()
    {
        var node = new Node("mover");
        node.Transform.LocalMoveAlongPath(new[] { new Vector3(0, 10, 0) }, 1f, PathType.Linear, PathMode.TopDown2D)
            .SetLookAt(0f, MathUtil.Forward);
        Step(50);
        var rotation = node.Transform.LocalRotation;
        // Moving up y turns the node's x axis onto y, a quarter turn about z, and leaves its z
        // axis where it was.
        Assert.True(MathUtil.Approximately(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, rotation)));
        Assert.True(MathUtil.Approximately(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation)));
    }

    [Fact]
    public void AnEmptyPathIsRefused()
    {
        var node = new Node("mover");
        Assert.Throws<ArgumentException>(() => node.Transform.MoveAlongPath(Array.Empty<Vector3>(), 1f));
        // The refusal must come before a tween is registered, or a broken one would stay in the
        // update.
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }
}
