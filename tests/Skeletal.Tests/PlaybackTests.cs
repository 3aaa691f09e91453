using static Skeletal.Tests.TestSkeletons;

namespace Skeletal.Tests;

/// <summary>Tracks: replacing at once, queueing with delay, one completion per play, events, clearing, time scale and handlers that change the tracks.</summary>
public sealed class PlaybackTests
{
    private readonly SkeletonDefinition data = ReadChain();
    private readonly AnimationPlayer player;
    private readonly List<string> log = new();

    public PlaybackTests()
    {
        player = new AnimationPlayer(data);
        player.Started += e => log.Add($"start {e.Clip.Name}");
        player.Completed += e => log.Add($"complete {e.Clip.Name}");
        player.Ended += e => log.Add($"end {e.Clip.Name}");
        player.EventRaised += (e, ev) => log.Add($"event {ev.Name} {ev.Int} {ev.String}");
    }

    private void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) player.Update(seconds);
    }

    [Fact]
    public void Setting_an_animation_replaces_the_current_one_at_once_and_drops_the_queue()
    {
        player.Play(0, "turn", true);
        player.Queue(0, "short", false, 0);
        Step(0.5f);
        log.Clear();
        var entry = player.Play(0, "beat", false);
        Assert.Same(entry, player.CurrentEntry(0));
        Assert.Null(entry.Next);
        Assert.Equal(new[] { "end turn", "start beat" }, log);
        Step(2f);
        Assert.Same(entry, player.CurrentEntry(0)); // the dropped "short" never plays
    }

    [Theory]
    // current loops?, delay, seconds stepped in 0.1 s frames, expected clip on the track afterwards
    [InlineData(false, 0f, 0.4f, "short")]  // "short" lasts 0.5 s: the next starts when it ends
    [InlineData(false, 0f, 0.6f, "beat")]
    [InlineData(false, 0.5f, 0.9f, "short")] // ... plus the delay
    [InlineData(false, 0.5f, 1.1f, "beat")]
    [InlineData(true, 0f, 0.4f, "short")]   // a looping entry finishes its loop first
    [InlineData(true, 0f, 0.6f, "beat")]
    [InlineData(true, 0.3f, 0.7f, "short")]
    [InlineData(true, 0.3f, 0.9f, "beat")]
    public void Queued_animation_starts_after_the_current_play_and_its_delay(bool loop, float delay, float seconds, string expected)
    {
        player.Play(0, "short", loop);
        player.Queue(0, "beat", false, delay);
        Step(0.1f, (int)MathF.Round(seconds / 0.1f));
        Assert.Equal(expected, player.CurrentEntry(0)!.Clip.Name);
    }

    [Fact]
    public void Time_left_over_at_a_switch_carries_into_the_next_entry()
    {
        player.Play(0, "short", false);
        var next = player.Queue(0, "beat", true, 0.25f);
        Step(1f); // 0.5 played, 0.25 waited, 0.25 into "beat"
        Assert.Same(next, player.CurrentEntry(0));
        Near(0.25f, next.Time);
    }

    [Fact]
    public void Queue_on_an_empty_track_waits_its_delay_then_plays_in_order()
    {
        var first = player.Queue(1, "short", false, 0.5f);
        player.Queue(1, "beat", false, 0);
        Assert.Same(first, player.CurrentEntry(1));
        Step(0.25f);
        Assert.True(first.Time < 0); // still waiting
        Step(0.25f, 4); // 0.5 s after the wait: "short" done
        Assert.Equal("beat", player.CurrentEntry(1)!.Clip.Name);
        Assert.Equal(new[] { "start short", "complete short", "end short", "start beat", "event step 1 " }, log);
    }

    [Fact]
    public void A_queue_of_three_plays_in_order_and_the_last_one_loops()
    {
        player.Play(0, "short", false);         // 0.5 s
        player.Queue(0, "beat", false, 0);      // 1 s
        var last = player.Queue(0, "turn", true, 0);
        Step(0.1f, 16);
        Assert.Same(last, player.CurrentEntry(0));
        Near(0.1f, last.Time);
        Assert.Equal(new[] { "complete short", "complete beat" }, log.Where(l => l.StartsWith("complete")));
        Step(0.5f, 16); // 8 s: two loops of the 4 s "turn"
        Assert.Equal(2, last.CompletedPlays);
        Assert.Same(last, player.CurrentEntry(0));
    }

    [Theory]
    // loop?, frame length, frames, expected completions of the 0.5 s clip
    [InlineData(true, 0.1f, 4, 0)]
    [InlineData(true, 0.1f, 5, 1)]
    [InlineData(true, 0.1f, 21, 4)]
    [InlineData(true, 1.75f, 1, 3)]  // one long frame crossing three loop ends
    [InlineData(true, 0.5f, 3, 3)]   // frames that land exactly on the loop ends
    [InlineData(false, 0.1f, 30, 1)] // a one-shot completes once and holds
    [InlineData(false, 10f, 1, 1)]
    public void Completion_is_raised_once_per_play(bool loop, float frame, int frames, int expected)
    {
        var entry = player.Play(0, "short", loop);
        Step(frame, frames);
        Assert.Equal(expected, log.Count(l => l == "complete short"));
        Assert.Equal(expected, entry.CompletedPlays);
    }

    [Fact]
    public void Events_fire_once_per_pass_with_their_payload_and_loops_repeat_them()
    {
        player.Play(0, "beat", true);
        Step(0.25f, 7); // 1.75 s: events at 0 and 0.5, then (second loop) again; the key at 1.0 coincides with the next loop's start
        Assert.Equal(new[]
        {
            "start beat", "event step 1 ", "event hit 7 sword", "complete beat", "event step 1 ", "event hit 7 sword",
        }, log);

        log.Clear();
        player.Play(0, "beat", false);
        Step(0.6f, 3);
        Assert.Equal(new[] { "end beat", "start beat", "event step 1 ", "event hit 7 sword", "event step 2 ", "complete beat" }, log);
    }

    [Fact]
    public void A_completion_handler_can_remove_itself_and_replace_the_animation()
    {
        int calls = 0;
        void Once(PlaybackEntry e)
        {
            calls++;
            player.Completed -= Once;
            player.Play(0, "beat", true);
        }
        player.Completed += Once;
        player.Play(0, "short", true);
        Step(1.75f); // would cross three loop ends, but the handler replaced the entry at the first
        Assert.Equal(1, calls);
        Assert.Equal("beat", player.CurrentEntry(0)!.Clip.Name);
        Step(3f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Clearing_tracks_ends_their_entries_and_leaves_the_setup_pose()
    {
        var skeleton = new Skeleton(data);
        player.Play(0, "turn", true);
        player.Play(2, "short", true);
        Step(0.5f);
        player.Pose(skeleton);
        Assert.NotEqual(90f, skeleton.FindBone("upper")!.Rotation);
        log.Clear();
        player.EmptyTracks();
        Assert.Equal(new[] { "end turn", "end short" }, log);
        Assert.Null(player.CurrentEntry(0));
        player.Pose(skeleton);
        Assert.Equal(90f, skeleton.FindBone("upper")!.Rotation);
    }

    [Theory]
    // player time scale, entry time scale, seconds, expected entry time
    [InlineData(1f, 1f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 0.5f, 1f)]
    [InlineData(0.5f, 3f, 0.5f, 0.75f)]
    [InlineData(0f, 1f, 0.5f, 0f)]
    public void Time_scales_multiply(float playerScale, float entryScale, float seconds, float expected)
    {
        player.TimeScale = playerScale;
        var entry = player.Play(0, "turn", true);
        entry.TimeScale = entryScale;
        Step(seconds);
        Near(expected, entry.Time);
    }

    [Fact]
    public void Higher_tracks_override_what_they_key()
    {
        var skeleton = new Skeleton(data);
        player.Play(0, "turn", false);
        player.Play(1, "short", false);
        Step(0.5f);
        player.Pose(skeleton);
        Near(135f, skeleton.FindBone("upper")!.Rotation); // only track 0 keys it
        Near(45f, skeleton.FindBone("tip")!.Rotation);    // track 1
    }

    [Fact]
    public void Unknown_animation_names_and_bad_tracks_are_caller_errors()
    {
        var e = Assert.Throws<ArgumentException>(() => player.Play(0, "fly", true));
        Assert.Contains("'fly'", e.Message);
        Assert.Throws<ArgumentException>(() => player.Queue(0, "fly", true, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Play(-1, "turn", true));
        Assert.Throws<ArgumentException>(() => player.Pose(new Skeleton(ReadChain()))); // another definition
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_playback_goes_on()
    {
        using var logs = new LogCapture();
        player.Completed += _ => throw new InvalidOperationException("handler broke");
        player.Play(0, "short", true);
        Step(1.1f);
        Assert.Equal(2, player.CurrentEntry(0)!.CompletedPlays);
        Assert.Contains(logs.Entries, l => l.Message.Contains("handler broke"));
    }
}
