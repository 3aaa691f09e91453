/*
 * Checks what SkeletonMesh.Build makes of a Skeleton read from the shared chain file. One test
 * builds into the same mesh again and again while slots are reordered, faded out and hidden, so
 * each build must replace what the last one left. The other repeats a whole frame, from player
 * update to mesh, and requires that it no longer allocates.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using static Skeletal.Tests.TestSkeletons;

namespace Skeletal.Tests;

/// <summary>The per-frame mesh: attachments in draw order, tints, hidden slots, and no allocation once warm.</summary>
public sealed class MeshTests
{
    [Fact]
    public void Mesh_holds_every_shown_attachment_in_draw_order_with_its_tint()
    {
        var skeleton = new Skeleton(ReadChain());
        skeleton.Color = new Color(1, 0.5f, 1, 0.5f);
        var mesh = new SkeletonMesh();
        mesh.Build(skeleton);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // Each attachment has four points and two triangles, so the cape's indices are shifted by
        // the body's 4 vertices: its last triangle 2, 3, 0 becomes 6, 7, 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.Indices[..12]);
        Near(new Vector2(104, 12), XY(mesh.Vertices[0])); // body first
        Assert.Equal(MeshVertex.PackColor(new Color(1, 0.5f, 1, 0.5f)), mesh.Vertices[0].Color);
        Near(0.5f * 0x80 / 255f, MeshVertex.UnpackColor(mesh.Vertices[4].Color).A, 1 / 255f); // skeleton alpha times the cape slot's alpha
        Assert.Equal(skeleton.Definition.Sheet.FindRegion("box")!.Map(0, 1), mesh.Vertices[0].Uv);
        Near(new Vector2(90, 0), mesh.Min);
        Near(new Vector2(110, 28), mesh.Max);

        // Reordered: the cape comes first; hidden or fully transparent slots are left out.
        (skeleton.DrawOrder[0], skeleton.DrawOrder[1]) = (skeleton.DrawOrder[1], skeleton.DrawOrder[0]);
        mesh.Build(skeleton);
        Near(new Vector2(90, 20), XY(mesh.Vertices[0]));
        skeleton.FindSlot("body")!.Color.A = 0;
        mesh.Build(skeleton);
        Assert.Equal(4, mesh.VertexCount);
        // Body is already at alpha 0, so hiding the cape leaves nothing to draw, and the bounds
        // must return to zero instead of keeping the cape's.
        skeleton.Show(skeleton.FindSlot("cape")!, null);
        mesh.Build(skeleton);
        Assert.Equal((0, 0, Vector2.Zero, Vector2.Zero), (mesh.VertexCount, mesh.IndexCount, mesh.Min, mesh.Max));
    }

    private static Vector2 XY(MeshVertex v) => new(v.Position.X, v.Position.Y);

    [Fact]
    public void Animating_and_meshing_allocates_nothing_once_warm()
    {
        var data = ReadChain();
        var skeleton = new Skeleton(data);
        var player = new AnimationPlayer(data);
        var mesh = new SkeletonMesh();
        int completions = 0;
        player.Completed += _ => completions++;
        player.EventRaised += (_, _) => { };
        player.Play(0, "turn", true);
        player.Play(1, "beat", true);

        void Frame()
        {
            player.Update(1 / 60f);
            player.Pose(skeleton);
            skeleton.ComputeTransforms();
            mesh.Build(skeleton);
        }

        // Thirty frames are 0.5 s, short of the first loop end of the 1 s "beat", so the
        // completions counted below all come after the warm-up.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0, SteadyState.AllocatedBytes(600, Frame));
        Assert.True(completions >= 10);
    }
}
