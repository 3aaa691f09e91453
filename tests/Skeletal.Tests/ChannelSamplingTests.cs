using System.Numerics;
using Engine;
using static Skeletal.Tests.TestSkeletons;

namespace Skeletal.Tests;

/// <summary>Clip channels sampled at given times: linear, stepped and curve keys, clamping outside the keys, slot and draw-order keys.</summary>
public sealed class ChannelSamplingTests
{
    private static Skeleton PosedAt(float time)
    {
        var data = ReadChain();
        var skeleton = new Skeleton(data);
        skeleton.ResetPose();
        data.FindClip("turn")!.Pose(skeleton, time);
        skeleton.ComputeTransforms();
        return skeleton;
    }

    [Theory]
    // time, expected rotation of "upper" (setup 90 plus the keyed offset)
    [InlineData(0f, 90f)]
    [InlineData(0.5f, 135f)]   // linear halfway 0 -> 90
    [InlineData(1f, 180f)]
    [InlineData(1.5f, 180f)]   // stepped: holds 90 until the next key
    [InlineData(1.999f, 180f)]
    [InlineData(2f, 270f)]
    [InlineData(2.5f, 180f)]   // linear 180 -> 0
    [InlineData(3.5f, 140f)]   // symmetric curve: halfway in time is halfway in value (0 -> 100)
    [InlineData(3.1f, 91.5f)]  // ... and starts slowly: a tenth of the time gives about 1.5 of 100
    [InlineData(4f, 190f)]
    [InlineData(9f, 190f)]     // after the last key: held
    [InlineData(-1f, 90f)]     // before the first key: the first key
    public void Rotation_keys_interpolate_step_and_curve(float time, float expected)
    {
        var upper = PosedAt(time).FindBone("upper")!;
        Near(expected, upper.Rotation, 0.6f);
    }

    [Theory]
    // time, expected root x and y, expected root scale x and y
    [InlineData(0f, 100f, 0f, 1f, 1f)]
    [InlineData(1f, 105f, -2f, 2f, 0.75f)]
    [InlineData(2f, 110f, -4f, 3f, 0.5f)]
    [InlineData(5f, 110f, -4f, 3f, 0.5f)]
    public void Translate_adds_to_setup_and_scale_multiplies_it(float time, float x, float y, float sx, float sy)
    {
        var root = PosedAt(time).FindBone("root")!;
        Near(new Vector2(x, y), new Vector2(root.X, root.Y));
        Near(new Vector2(sx, sy), new Vector2(root.ScaleX, root.ScaleY));
    }

    [Theory]
    // time, expected alpha of "body", expected attachment name (null: hidden), expected first slot drawn
    [InlineData(0f, 1f, "box", "cape")]      // before the first draw-order key, that key holds
    [InlineData(0.5f, 0.75f, "box", "cape")]
    [InlineData(1f, 0.5f, "box-small", "cape")]
    [InlineData(2.9f, 0f, "box-small", "cape")]
    [InlineData(3f, 0f, null, "body")]
    public void Slot_colour_attachment_and_draw_order_keys(float time, float alpha, string? attachment, string firstDrawn)
    {
        var skeleton = PosedAt(time);
        var body = skeleton.FindSlot("body")!;
        Near(alpha, body.Color.A);
        Assert.Equal(attachment, body.Attachment?.Name);
        Assert.Equal(firstDrawn, skeleton.DrawOrder[0].Name);
    }

    [Fact]
    public void Clip_duration_is_its_last_key_unless_given()
    {
        var data = ReadChain();
        Assert.Equal(4f, data.FindClip("turn")!.Duration);
        Assert.Equal(1f, data.FindClip("beat")!.Duration);
        Assert.Equal(0f, data.FindClip("empty")!.Duration);
    }
}
