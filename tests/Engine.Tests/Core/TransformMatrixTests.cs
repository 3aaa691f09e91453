/*
 * Compares the engine's world matrices with a product built step by step from System.Numerics
 * calls. Reference builds one node's local matrix and Near compares two matrices; the pose test
 * chains three nodes and checks the matrix, its inverse, the rotation, a world-position set and a
 * late change to the grandparent. The other tests hold the numeric setters to the vector
 * properties and to zero allocations. The constructor resets the engine loop before each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>The shortcuts for plain translations and for translated parents give the full scale × rotation × translation × parent result.</summary>
public class TransformMatrixTests
{
    public TransformMatrixTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor applies first. With the
    /// translation moved to the front, the position itself would be scaled and rotated.
    /// </summary>
    private static Matrix4x4 Reference(Vector3 p, Vector3 euler, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// The tolerance of 1e-4 applies to each element, because a shortcut and the full product may
    /// round differently.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
    }

    private static readonly Vector3 Zero = Vector3.Zero, One = Vector3.One;

    /// <summary>
    /// Grandparent and parent share a pose, so it counts twice: in the first case the child lands
    /// at (1, 2, 3) + 2 × (3, 4, 5) = (7, 10, 13).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        // case, grandparent and parent (same pose for both), child: position, euler, scale
        { "all translations", new(3, 4, 5), Zero, One, new(1, 2, 3), Zero, One },
        { "translated parents, rotated child", new(3, 4, 5), Zero, One, new(1, 2, 3), new(10, 20, 30), One },
        { "translated parents, scaled child", new(-3, 0, 1), Zero, One, new(1, 0, 0), Zero, new(2, 3, 4) },
        { "rotated parents", new(1, 0, 0), new(0, 90, 0), One, new(0, 0, 1), Zero, One },
        { "scaled parents, rotated child", Zero, Zero, new(2, 2, 1), new(1, 1, 0), new(0, 0, 45), new(1, 2, 1) },
        { "everything", new(1, 2, 3), new(30, 60, 90), new(1, 2, 3), new(-1, 5, 2), new(80, 190, 5), new(0.5f, 1, 2) },
        { "negative scale", new(1, 0, 0), Zero, new(-1, 1, 1), new(2, 0, 0), new(0, 45, 0), One },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_matrices_match_the_full_product(string pose, Vector3 pp, Vector3 pe, Vector3 ps, Vector3 cp, Vector3 ce, Vector3 cs)
    {
        var grand = new Node("g").Transform;
        var parent = new Node("p", grand).Transform;
        var child = new Node("c", parent).Transform;
        foreach (var t in new[] { grand, parent }) { t.SetLocalPosition(pp.X, pp.Y, pp.Z); t.SetLocalEulerAngles(pe.X, pe.Y, pe.Z); t.SetLocalScale(ps.X, ps.Y, ps.Z); }
        child.SetLocalPosition(cp.X, cp.Y, cp.Z); child.SetLocalEulerAngles(ce.X, ce.Y, ce.Z); child.SetLocalScale(cs.X, cs.Y, cs.Z);
        var parentWorld = Reference(pp, pe, ps) * Reference(pp, pe, ps);
        var expected = Reference(cp, ce, cs) * parentWorld;
        Near(expected, child.LocalToWorldMatrix);
        // Invert returns false for a singular matrix, so such a pose fails here by name before a
        // meaningless inverse is compared.
        Assert.True(Matrix4x4.Invert(expected, out var inverse), pose);
        Near(inverse, child.WorldToLocalMatrix);
        // Quaternion products apply the rightmost factor first, the reverse of the matrices. The
        // comparison counts only for unscaled ancestors, because scale combined with rotation can
        // shear, which no single rotation describes.
        Assert.True(MathUtil.Approximately(MathUtil.Euler(pe) * MathUtil.Euler(pe) * MathUtil.Euler(ce), child.Rotation) || ps != One, pose);

        // Setting the world position lands the child there whatever its parents are.
        child.SetPosition(7, -2, 9);
        // The pattern always matches and only names the determinant; a missed position is accepted
        // solely where the chain is nearly singular.
        Assert.True(MathUtil.Approximately(new Vector3(7, -2, 9), child.Position) || (expected.GetDeterminant() is var d && MathF.Abs(d) < 1e-6f), $"{pose}: {child.Position}");

        // A change up the chain reaches the cached child, also when a translated parent turns into a rotated one.
        grand.LocalEulerAngles = new Vector3(0, 0, 90);
        parentWorld = Reference(pp, pe, ps) * Reference(pp, new Vector3(0, 0, 90), ps);
        // SetPosition changed the child's local position, so the expected matrix reads it back
        // instead of using cp.
        Near(Reference(child.LocalPosition, child.LocalEulerAngles, cs) * parentWorld, child.LocalToWorldMatrix);
    }

    [Fact]
    public void Numeric_setters_equal_the_vector_properties()
    {
        var a = new Node("a").Transform;
        var b = new Node("b").Transform;
        a.SetLocalPosition(1, 2, 3); a.SetLocalEulerAngles(10, 20, 30); a.SetLocalScale(2, 2, 2);
        b.LocalPosition = new Vector3(1, 2, 3); b.LocalEulerAngles = new Vector3(10, 20, 30); b.LocalScale = new Vector3(2, 2, 2);
        Near(b.LocalToWorldMatrix, a.LocalToWorldMatrix);
        var child = new Node("c", a).Transform;
        // The parent is moved, turned and scaled, so the setter has to undo all three to land on
        // these world coordinates.
        child.SetPosition(4, 5, 6);
        Assert.True(MathUtil.Approximately(new Vector3(4, 5, 6), child.Position));
    }

    [Fact]
    public void Moving_with_numeric_setters_allocates_nothing()
    {
        var stage = new Node("stage").Transform;
        stage.SetLocalPosition(10, 0, 0);
        var sprites = Enumerable.Range(0, 100).Select(_ => new Node("s", stage).Transform).ToArray();
        float sum = 0;
        void Frame(float f)
        {
            // Reading M41, the world x, makes each sprite's matrix part of the measured work, even
            // if setters only mark it as out of date.
            foreach (var s in sprites) { s.SetLocalPosition(f, f, 0); s.SetLocalScale(1, 1, 1); s.SetLocalEulerAngles(0, 0, f); sum += s.LocalToWorldMatrix.M41; }
        }
        // Runs outside the measurement, so one-time allocations don't count.
        Frame(0);
        int f = 1;
        Assert.Equal(0, SteadyState.AllocatedBytes(19, () => Frame(f++)));
        Assert.True(sum > 0);
    }
}
