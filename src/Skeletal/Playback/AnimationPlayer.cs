// Tracks of clips over a skeleton. Each track plays one entry at a time; entries queued behind it take
// over when it completes a play (plus their delay). Update advances time and raises events; Pose poses a
// skeleton: setup pose first, then every track in index order (higher tracks override what they key).
//
// Timing: an entry's events fire when its time passes them (half-open interval from the previous time),
// an event at the very end of a non-looping clip fires with its completion; each completed play raises
// Completed once, so a looping entry raises it every loop. Handlers may change the tracks (play, queue, empty):
// the update of a track stops as soon as a handler replaced its entry.
using Engine;

namespace Skeletal;

/// <summary>Plays clips of one skeleton definition on numbered tracks, with queueing, delays, time scale and events.</summary>
public sealed class AnimationPlayer
{
    // Guards a looping clip of tiny length against an unbounded number of completions in one update.
    private const int MaxPlaysPerUpdate = 1000;

    private PlaybackEntry?[] tracks = new PlaybackEntry?[2];

    /// <summary>Creates a player for clips of a skeleton definition.</summary>
    public AnimationPlayer(SkeletonDefinition definition) =>
        Definition = definition ?? throw new ArgumentNullException(nameof(definition));

    /// <summary>The skeleton definition whose clips are played.</summary>
    public SkeletonDefinition Definition { get; }
    /// <summary>Speed of every track; 0 pauses.</summary>
    public float TimeScale { get; set; } = 1;
    /// <summary>Number of track slots (one past the highest track used).</summary>
    public int TrackCount { get; private set; }

    /// <summary>Raised when an entry becomes the current entry of its track.</summary>
    public event Action<PlaybackEntry>? Started;
    /// <summary>Raised each time an entry completes a play (every loop of a looping entry counts).</summary>
    public event Action<PlaybackEntry>? Completed;
    /// <summary>Raised when a current entry leaves its track (replaced, followed by the next, or emptied).</summary>
    public event Action<PlaybackEntry>? Ended;
    /// <summary>Raised when playback passes an event of the entry's clip.</summary>
    public event Action<PlaybackEntry, ClipEvent>? EventRaised;

    /// <summary>The entry playing on a track, or null.</summary>
    public PlaybackEntry? CurrentEntry(int track) => track >= 0 && track < TrackCount ? tracks[track] : null;

    /// <summary>Plays a clip by name on a track at once, replacing the current entry and dropping the queued ones; throws for an unknown name.</summary>
    public PlaybackEntry Play(int track, string name, bool loop) => Play(track, Clip(name), loop);

    /// <summary>Plays a clip on a track at once, replacing the current entry and dropping the queued ones.</summary>
    public PlaybackEntry Play(int track, SkeletonClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureTrack(track);
        var old = tracks[track];
        var entry = new PlaybackEntry(track, clip, loop, 0);
        tracks[track] = entry;
        if (old != null)
        {
            old.Next = null;
            Raise(Ended, old);
            if (tracks[track] != entry) return entry;
        }
        Raise(Started, entry);
        return entry;
    }

    /// <summary>Queues a clip by name after the last entry of a track (or starts it after the delay when the track is empty); throws for an unknown name.</summary>
    public PlaybackEntry Queue(int track, string name, bool loop, float delay) => Queue(track, Clip(name), loop, delay);

    /// <summary>
    /// Queues a clip after the last entry of a track: it starts once the entry before it completes a play
    /// (its end, or the end of its current loop) and <paramref name="delay"/> more seconds of that entry's time have passed.
    /// On an empty track it becomes current at once and starts after <paramref name="delay"/> seconds.
    /// </summary>
    public PlaybackEntry Queue(int track, SkeletonClip clip, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureTrack(track);
        if (!(delay > 0)) delay = 0; // negative and NaN delays mean none
        var entry = new PlaybackEntry(track, clip, loop, delay);
        var current = tracks[track];
        if (current == null)
        {
            entry.time = -delay;
            tracks[track] = entry;
            Raise(Started, entry);
            return entry;
        }
        var last = current;
        while (last.Next != null) last = last.Next;
        last.Next = entry;
        if (last == current) entry.startAt = StartTimeAfter(current, delay);
        return entry;
    }

    /// <summary>Empties one track; its current entry ends.</summary>
    public void EmptyTrack(int track)
    {
        var entry = CurrentEntry(track);
        if (entry == null) return;
        tracks[track] = null;
        entry.Next = null;
        Raise(Ended, entry);
    }

    /// <summary>Empties every track.</summary>
    public void EmptyTracks()
    {
        for (int i = 0; i < TrackCount; i++) EmptyTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds times <see cref="TimeScale"/>, raising events, completions and switches to queued entries.</summary>
    public void Update(float delta)
    {
        double dt = delta * TimeScale;
        if (!(dt > 0)) dt = 0;
        for (int t = 0; t < TrackCount; t++)
            if (tracks[t] is { } entry) Advance(t, entry, dt);
    }

    /// <summary>Poses a skeleton: setup pose, then each track's current entry at its clip time (entries still waiting for their delay are skipped).</summary>
    public void Pose(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Definition != Definition) throw new ArgumentException("The skeleton was built from another definition.", nameof(skeleton));
        skeleton.ResetPose();
        for (int t = 0; t < TrackCount; t++)
        {
            var entry = tracks[t];
            if (entry != null && entry.time >= 0) entry.Clip.Pose(skeleton, entry.ClipTime);
        }
    }

    private SkeletonClip Clip(string name) =>
        Definition.FindClip(name ?? throw new ArgumentNullException(nameof(name)))
        ?? throw new ArgumentException($"Skeleton '{Definition.Name}' has no animation '{name}'.", nameof(name));

    private void EnsureTrack(int track)
    {
        if (track < 0 || track > 63) throw new ArgumentOutOfRangeException(nameof(track), $"Track {track} is outside 0..63.");
        if (track >= tracks.Length) Array.Resize(ref tracks, Math.Max(track + 1, tracks.Length * 2));
        if (track >= TrackCount) TrackCount = track + 1;
    }

    // The time of `previous` at which an entry queued behind it with `delay` takes over.
    private static double StartTimeAfter(PlaybackEntry previous, float delay)
    {
        double d = previous.Clip.Duration, now = Math.Max(previous.time, 0);
        double end = d <= 0 ? now : previous.Loop ? (Math.Floor(now / d) + 1) * d : Math.Max(d, now);
        return end + delay;
    }

    private void Advance(int track, PlaybackEntry entry, double dt)
    {
        while (true)
        {
            double from = entry.time, to = from + dt * entry.TimeScale;
            var next = entry.Next;
            bool switching = next != null && to >= next.startAt;
            if (switching) to = Math.Max(from, next!.startAt);
            entry.time = to;
            if (!Progress(track, entry, from, to) || !switching) return;

            double used = entry.TimeScale > 0 ? (to - from) / entry.TimeScale : 0;
            dt = Math.Max(0, dt - used);
            tracks[track] = next;
            entry.Next = null;
            Raise(Ended, entry);
            if (tracks[track] != next) return;
            Raise(Started, next!);
            if (tracks[track] != next) return;
            if (next!.Next is { } after) after.startAt = StartTimeAfter(next, after.Delay);
            entry = next;
        }
    }

    // Raises the events and completions between two times of an entry; false when a handler replaced it.
    private bool Progress(int track, PlaybackEntry entry, double from, double to)
    {
        if (to < 0) return true;
        var clip = entry.Clip;
        double d = clip.Duration, a = Math.Max(from, 0);
        if (d <= 0)
        {
            // A zero-length clip completes when it first plays, and a looping one again on every later step.
            if (entry.completedOnce && (!entry.Loop || to <= from)) return true;
            if (!FireEvents(track, entry, 0, double.PositiveInfinity)) return false;
            return Complete(track, entry);
        }
        if (!entry.Loop)
        {
            if (entry.completedOnce) return true;
            if (to < d) return FireEvents(track, entry, a, to);
            // Events at the very end (the clip's last instant) fire with the completion.
            if (!FireEvents(track, entry, a, double.PositiveInfinity)) return false;
            return Complete(track, entry);
        }
        double period = Math.Floor(a / d);
        for (int plays = 0; plays < MaxPlaysPerUpdate; plays++)
        {
            double start = period * d;
            if (!FireEvents(track, entry, a - start, Math.Min(to - start, d))) return false;
            if (to - start < d) return true;
            if (!Complete(track, entry)) return false;
            period++;
            a = period * d;
        }
        return true;
    }

    private bool Complete(int track, PlaybackEntry entry)
    {
        entry.completedOnce = true;
        entry.CompletedPlays++;
        Raise(Completed, entry);
        return tracks[track] == entry;
    }

    // Events with lo <= time < hi.
    private bool FireEvents(int track, PlaybackEntry entry, double lo, double hi)
    {
        if (EventRaised == null || hi <= lo) return true;
        var events = entry.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time >= hi) break;
            if (e.Time < lo) continue;
            RaiseEvent(entry, e);
            if (tracks[track] != entry) return false;
        }
        return true;
    }

    // A failing handler is logged; playback goes on.
    private static void Raise(Action<PlaybackEntry>? handlers, PlaybackEntry entry)
    {
        if (handlers == null) return;
        try { handlers(entry); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RaiseEvent(PlaybackEntry entry, ClipEvent e)
    {
        try { EventRaised?.Invoke(entry, e); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
