/*
 * Loads the sample hero and checks it as a game would use it: its content, its size in the setup
 * pose, and how its clips behave when an AnimationPlayer is advanced in small fixed steps. The
 * tests count what the player raises through its events, so they depend on the clip lengths and
 * event keys stored in the sample files.
 */
namespace Skeletal.Tests;

/// <summary>The sample hero: its animations, events and size, and the one-shot-then-idle pattern characters use.</summary>
public sealed class SampleCharacterTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each loads its own copy; a failed load
    /// throws here, before the test body runs.
    /// </summary>
    private readonly SkeletonDefinition hero = SampleHero.Load();

    [Fact]
    public void Hero_has_twenty_bones_a_sheet_and_the_three_animations()
    {
        Assert.Equal(20, hero.Bones.Count);
        Assert.Equal((512, 256), (hero.Sheet.Texture!.Width, hero.Sheet.Texture.Height));
        Assert.Equal(new[] { "attack", "idle", "walk" }, hero.Clips.Keys.Order());
        Assert.IsType<WeightedMeshAttachment>(hero.FindPiece("cape"));
    }

    [Fact]
    public void Hero_stands_about_two_units_tall_on_the_origin()
    {
        // No player touches this skeleton, so the bounds are those of the setup pose.
        var skeleton = new Skeleton(hero);
        Assert.True(skeleton.TryGetBounds(out var min, out var max));
        Assert.InRange(min.Y, -0.05f, 0.05f); // feet on the ground
        Assert.InRange(max.Y - min.Y, 1.9f, 2.2f);
        Assert.InRange(skeleton.FindBone("head")!.SkeletonPosition.Y, 1.5f, 1.6f);
    }

    [Theory]
    // animation, loop, seconds, expected "footstep" events, expected "hit" events, expected completions
    [InlineData("walk", true, 1.7f, 5, 0, 2)]
    [InlineData("attack", false, 1.0f, 0, 1, 1)]
    [InlineData("idle", true, 4.1f, 0, 0, 2)]
    public void Animations_raise_their_events_and_completions(string name, bool loop, float seconds, int steps, int hits, int completions)
    {
        var player = new AnimationPlayer(hero);
        int footsteps = 0, hitCount = 0, done = 0;
        // Both handlers are attached before Play so that nothing raised from the start of the clip
        // is missed.
        player.EventRaised += (_, e) => { if (e.Name == "footstep") footsteps++; else if (e.Name == "hit") hitCount++; };
        player.Completed += _ => done++;
        player.Play(0, name, loop);
        // A looping clip completes once per pass, which is why idle reports two completions in 4.1
        // s, while the one-shot attack reports one.
        for (float t = 0; t < seconds; t += 0.05f) player.Update(0.05f);
        Assert.Equal((steps, hits, completions), (footsteps, hitCount, done));
    }

    [Fact]
    public void A_one_shot_attack_falls_back_to_looping_idle()
    {
        var player = new AnimationPlayer(hero);
        var ends = new List<string>();
        player.Completed += e => ends.Add(e.Clip.Name);
        player.Play(0, "attack", false);
        player.Queue(0, "idle", true, 0);
        for (int i = 0; i < 60; i++) player.Update(1 / 30f); // 2 s
        Assert.Equal("idle", player.CurrentEntry(0)!.Clip.Name);
        // Idle must be playing but not yet have finished a pass within the 2 s, or its name would
        // follow here.
        Assert.Equal(new[] { "attack" }, ends);
    }
}
