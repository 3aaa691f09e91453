/*
 * Checks how SkeletalAnimator behaves as a scene component when the engine loop drives it. Each
 * test creates a node from the sample hero, sets tracks, time scales, colours or materials, and
 * calls EngineLoop.Step, one call per frame. Pose changes are seen through a bone's position and
 * meshing through the mesh's revision number.
 */
using Engine;
using Engine.Assets;
using Engine.Render;

namespace Skeletal.Tests;

/// <summary>The scene component: built at once, advanced by scaled or unscaled time, meshed each frame, material overrides, forced updates.</summary>
public sealed class AnimatorComponentTests
{
    private readonly SkeletonDefinition hero = SampleHero.Load();

    /// <summary>
    /// The test framework makes a new instance per test, so each one starts from a reset engine
    /// whose manual clock gives 0.1 s frames.
    /// </summary>
    public AnimatorComponentTests() => EngineLoop.Reset(new ManualClock(0.1));

    [Fact]
    public void A_new_node_has_its_skeleton_tracks_and_mesh_at_once()
    {
        var animator = SkeletalAnimator.CreateNode(hero);
        Assert.Equal("hero", animator.Node.Name);
        Assert.Null(animator.Transform.Parent);
        Assert.NotNull(animator.Player);
        Assert.True(animator.Mesh.VertexCount > 0);
        Assert.InRange(animator.Mesh.Max.Y - animator.Mesh.Min.Y, 1.9f, 2.2f);
    }

    [Theory]
    // game time scale, unscaled?, component time scale, expected entry time after three 0.1 s frames
    [InlineData(1f, false, 1f, 0.3f)]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(0f, true, 1f, 0.3f)]
    [InlineData(0.5f, false, 2f, 0.3f)]
    [InlineData(0.5f, true, 0.5f, 0.15f)]
    public void Advances_by_scaled_or_unscaled_time_times_its_own_scale(float gameScale, bool unscaled, float scale, float expected)
    {
        var animator = SkeletalAnimator.CreateNode(hero);
        animator.UseUnscaledTime = unscaled;
        animator.TimeScale = scale;
        var entry = animator.Player!.Play(0, "walk", true);
        Time.TimeScale = gameScale;
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        // Without the unscaled flag both scales multiply: 3 × 0.1 × 0.5 × 2 = 0.3. With it the
        // game scale drops out: 3 × 0.1 × 0.5 = 0.15, as in the last row.
        Assert.Equal(expected, entry.Time, 3);
    }

    [Fact]
    public void Each_frame_poses_then_meshes_with_the_skeleton_colour()
    {
        var animator = SkeletalAnimator.CreateNode(hero);
        animator.Player!.Play(0, "walk", true);
        var hand = animator.Skeleton!.FindBone("hand")!;
        var before = hand.SkeletonPosition;
        int revision = animator.Mesh.Revision;
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.NotEqual(before, hand.SkeletonPosition);
        // One mesh build per step: three steps raise the revision by exactly three, so a second
        // build in a frame would fail here.
        Assert.Equal(revision + 3, animator.Mesh.Revision);

        animator.Skeleton.Color = new Color(1, 1, 1, 0.25f);
        EngineLoop.Step();
        // The colour is packed into the vertex, so alpha comes back slightly rounded and is
        // compared to two decimals.
        Assert.Equal(0.25f, MeshVertex.UnpackColor(animator.Mesh.Vertices[0].Color).A, 2);
    }

    [Fact]
    public void Force_render_update_poses_and_meshes_without_advancing_time()
    {
        var animator = SkeletalAnimator.CreateNode(hero);
        var entry = animator.Player!.Play(0, "attack", false);
        EngineLoop.Step(); // 0.1 s into the attack
        // With no track left to pose the bones, the forced update has only the setup pose to show,
        // so the hand must move.
        animator.Player.EmptyTracks();
        int revision = animator.Mesh.Revision;
        var hand = animator.Skeleton!.FindBone("hand")!;
        var posed = hand.SkeletonPosition;
        animator.ForceRenderUpdate();
        Assert.Equal(revision + 1, animator.Mesh.Revision);
        Assert.NotEqual(posed, hand.SkeletonPosition); // back in the setup pose
        // The entry keeps the 0.1 s from the single step, so the forced update added no time.
        Assert.Equal(0.1f, entry.Time, 3);
    }

    [Fact]
    public void Material_overrides_replace_the_keyed_material()
    {
        var animator = SkeletalAnimator.CreateNode(hero);
        var original = hero.Material;
        Assert.Same(original, animator.DrawMaterial);
        Assert.Same(hero.Sheet.Texture, original.MainTexture);
        var gray = new Material(Shader.Find(Shader.GrayOut)!) { Name = original.Name + "_new" };
        // Overrides are looked up by the material they replace, and DrawMaterial reflects adding
        // or removing one without a frame step.
        animator.MaterialOverrides[original] = gray;
        Assert.Same(gray, animator.DrawMaterial);
        animator.MaterialOverrides.Remove(original);
        Assert.Same(original, animator.DrawMaterial);
    }
}
