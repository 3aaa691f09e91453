using System.Numerics;
using static Skeletal.Tests.TestSkeletons;

namespace Skeletal.Tests;

/// <summary>Bone transforms through parent chains, and attachment vertices (sprites and weighted meshes) in skeleton space.</summary>
public sealed class PoseTests
{
    [Theory]
    // bone, expected skeleton position, expected skeleton rotation
    [InlineData("root", 100f, 0f, 0f)]
    [InlineData("upper", 100f, 20f, 90f)]
    [InlineData("lower", 100f, 30f, 90f)]
    [InlineData("tip", 100f, 40f, 90f)] // 5 along lower's x axis, which its own scale 2 doubles
    public void Setup_pose_places_bones_through_their_parents(string bone, float x, float y, float rotation)
    {
        var skeleton = new Skeleton(ReadChain());
        var b = skeleton.FindBone(bone)!;
        Near(new Vector2(x, y), b.SkeletonPosition);
        Near(rotation, b.SkeletonRotation);
    }

    [Fact]
    public void Moving_a_parent_moves_the_whole_chain()
    {
        var skeleton = new Skeleton(ReadChain());
        var upper = skeleton.FindBone("upper")!;
        upper.Rotation = 0; // now pointing along +x
        skeleton.FindBone("root")!.Y = -20;
        skeleton.ComputeTransforms();
        Near(new Vector2(100, 0), upper.SkeletonPosition);
        Near(new Vector2(110, 0), skeleton.FindBone("lower")!.SkeletonPosition);
        Near(new Vector2(120, 0), skeleton.FindBone("tip")!.SkeletonPosition);
        Assert.Null(skeleton.FindBone("nope"));
    }

    [Fact]
    public void Sprite_corners_follow_the_slot_bone()
    {
        var skeleton = new Skeleton(ReadChain());
        var slot = skeleton.FindSlot("body")!;
        var corners = new Vector2[4];
        slot.Attachment!.PlaceVertices(skeleton.Bones, slot.Bone, corners);
        // A 16x8 box centred on "upper" at (100, 20), turned 90 degrees: 8 wide and 16 tall in skeleton space.
        Near(new Vector2(104, 12), corners[0]);
        Near(new Vector2(104, 28), corners[1]);
        Near(new Vector2(96, 28), corners[2]);
        Near(new Vector2(96, 12), corners[3]);
    }

    [Fact]
    public void Weighted_mesh_vertices_sit_where_given_in_setup_and_blend_their_bones_when_posed()
    {
        var skeleton = new Skeleton(ReadChain());
        var slot = skeleton.FindSlot("cape")!;
        var mesh = (WeightedMeshAttachment)slot.Attachment!;
        var v = new Vector2[4];
        mesh.PlaceVertices(skeleton.Bones, slot.Bone, v);
        Near(new Vector2(90, 20), v[0]);
        Near(new Vector2(110, 20), v[1]);
        Near(new Vector2(110, 0), v[2]);
        Near(new Vector2(90, 0), v[3]);
        Assert.Equal(2, mesh.InfluenceCount(3));
        Near(0.75f, mesh.Influence(3, 0).Weight); // weights 3 and 1 normalised

        // Turning "upper" by -90 degrees about (100, 20) swings its children with it; "root" stays.
        skeleton.FindBone("upper")!.Rotation = 0;
        skeleton.ComputeTransforms();
        mesh.PlaceVertices(skeleton.Bones, slot.Bone, v);
        Near(new Vector2(100, 30), v[0]);                                   // upper only: (90,20) turned about (100,20)
        Near((new Vector2(100, 10) + new Vector2(100, 10)) / 2, v[1]);      // half upper, half lower: both carry it to (100, 10)
        Near(new Vector2(110, 0), v[2]);                                    // the slot's bone, root
        Near(new Vector2(90, 0) * 0.75f + new Vector2(80, 30) * 0.25f, v[3]);  // lower now carries (90,0) to (80,30)
    }

    [Fact]
    public void Bounds_are_known_as_soon_as_the_skeleton_is_built()
    {
        var skeleton = new Skeleton(ReadChain());
        Assert.True(skeleton.TryGetBounds(out var min, out var max));
        Near(new Vector2(90, 0), min);
        Near(new Vector2(110, 28), max);
    }

    [Fact]
    public void Skins_replace_pieces_while_worn()
    {
        var skeleton = new Skeleton(ReadChain());
        var body = skeleton.FindSlot("body")!;
        Assert.Equal("box", body.Attachment!.Name);
        Assert.True(skeleton.UseSkin("small"));
        Assert.Equal("box-small", body.Attachment!.Name);
        Assert.Equal("cape", skeleton.FindSlot("cape")!.Attachment!.Name); // not replaced by the skin
        Assert.True(skeleton.Show(body, "box"));
        Assert.Equal("box-small", body.Attachment!.Name); // shown through the skin
        Assert.False(skeleton.Show(body, "cape"));        // a piece of another slot
        Assert.False(skeleton.UseSkin("missing"));
        Assert.True(skeleton.UseSkin(null));
        Assert.Equal("box", body.Attachment!.Name);
    }
}
