/*
 * Checks video playback on real files: preparing, playing, looping, stopping, failing and drawing.
 * Each test starts on a reset engine whose manual clock moves 0.1 s per step, which is one picture
 * of the 10 fps pattern, while decoding goes on in real time. The tests therefore step frames and
 * sleep briefly until a state is reached, instead of counting on a fixed number of steps. The
 * encoded files come from a fixture shared by the class, so tests read or copy them but do not
 * change them.
 */
using System.Diagnostics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using Engine.Tests.Core;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlayerTests : IClassFixture<VideoFixture>, IDisposable
{
    private readonly VideoFixture videos;

    public VideoPlayerTests(VideoFixture videos)
    {
        this.videos = videos;
        EngineLoop.Reset(new ManualClock(0.1));
    }

    /// <summary>
    /// The tool folder is static, so the value set by the missing-ffmpeg case would otherwise carry
    /// over into later tests.
    /// </summary>
    public void Dispose() => VideoTools.ToolFolder = null;

    private static VideoPlayer Player(string url, AudioSource? sound = null)
    {
        var node = new Node("video");
        // Everything is set before the component joins the node, and PlayOnAwake is off, so
        // playback begins only when a test asks for it.
        var player = new VideoPlayer { PlayOnAwake = false, Url = url, RenderMode = VideoRenderMode.TextureOnly, TargetAudioSource = sound };
        node.AddComponent(player);
        return player;
    }

    // Steps frames (0.1 s of video clock each) until the condition holds; the decoder runs on its own thread,
    // so a frame may find nothing new yet: wait a little in real time between frames, bounded.
    private static void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is real time, not engine time: the manual clock would run on even if the
            // decoder hung.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            EngineLoop.Step();
            Thread.Sleep(5);
        }
    }

    [FfmpegFact]
    public void Prepares_plays_frame_by_frame_and_reaches_the_end()
    {
        var node = new Node("speaker");
        var sound = new AudioSource { PlayOnAwake = false };
        node.AddComponent(sound);
        var player = Player(videos.Pattern, sound);
        var events = new List<string>();
        player.Prepared += _ => events.Add("prepared");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, e) => events.Add("error " + e);

        player.Prepare();
        // Stopping on any event lets an early error end the wait at once, and the next assertion
        // then shows its text instead of a timeout.
        StepUntil(() => player.IsPrepared || events.Count > 0, "prepared");
        Assert.Equal(["prepared"], events);
        Assert.Equal((160, 120), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 3);
        Assert.Equal(2, player.Length, 1);
        // 2 s at 10 pictures per second gives 20 pictures, numbered 0 to 19.
        Assert.Equal(20, player.FrameCount);
        Assert.Equal(0, player.Frame);
        Assert.Equal(2, sound.Clip!.Channels);
        // The range leaves room for the encoded sound not being exactly 2 s long.
        Assert.InRange(sound.Clip.Length, 1.9f, 2.1f);

        player.Play();
        var shown = new List<long>();
        bool checkedFrame = false;
        while (player.IsPlaying)
        {
            // Wait for the decoder so each 0.1 s step shows a new picture, and compare one of them to ffmpeg's.
            var watch = Stopwatch.StartNew();
            long before = player.Frame;
            EngineLoop.Step();
            // The first pass does not wait here, since nothing has been shown yet. Later passes
            // keep stepping until the picture changes, playback ends or 10 s pass, so a stalled
            // decoder cannot hang the loop.
            while (player.IsPlaying && player.Frame == before && shown.Count > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
                EngineLoop.Step();
            }
            shown.Add(player.Frame);
            // A slow decoder may make the clock skip pictures: compare the first one shown from index 5 on.
            if (player.Frame >= 5 && !checkedFrame)
            {
                // The reference is picked by the index actually on show, so skipped pictures do
                // not upset the comparison.
                AssertSamePicture(videos.ReferenceFrame(videos.Pattern, (int)player.Frame), player.Texture!.GetRawData());
                checkedFrame = true;
            }
            // Bounds the outer loop: 20 pictures need far fewer than 200 passes.
            Assert.True(shown.Count < 200, "the video never ended");
        }
        Assert.True(checkedFrame);
        Assert.Equal(["prepared", "started", "end"], events);
        // Negative values mean no picture was on show and are left out; the highest index must be
        // that of the last picture.
        Assert.Equal(19, shown.Where(f => f >= 0).Max());
        // Distinct keeps first-seen order, so 0, 1, 3 equals its sorted self, while 0, 3, 1 would
        // fail.
        Assert.Equal(shown.Distinct().Order(), shown.Distinct()); // pictures only move forward
        Assert.False(sound.IsPlaying);
    }

    [FfmpegFact]
    public void A_corrupt_file_raises_the_error_event_without_blocking_frames()
    {
        using var log = new LogCapture();
        var player = Player(videos.Corrupt);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        // Play is called without Prepare, so the failure has to come out of the preparation that
        // Play starts by itself.
        player.Play();
        StepUntil(() => error != null, "the error event");
        Assert.Equal(VideoState.Failed, player.State);
        Assert.False(player.IsPrepared);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("VIDEO: "));
    }

    /// <summary>
    /// The missing-ffmpeg case is plain inline data because it needs no installed tool; the other
    /// two must get past the tool lookup to reach their own failure.
    /// </summary>
    [Theory]
    [InlineData("missing ffmpeg")]
    [NeedsInlineData("ffmpeg", "missing file")]
    [NeedsInlineData("ffmpeg", "no source")]
    public void Unplayable_sources_raise_the_error_event(string what)
    {
        using var log = new LogCapture();
        string url = what == "no source" ? "" : Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid() + ".mp4");
        // A folder that does not exist makes the lookup fail even on a machine where ffmpeg is
        // installed.
        if (what == "missing ffmpeg") VideoTools.ToolFolder = Path.Combine(Path.GetTempPath(), "no-tools-" + Guid.NewGuid());
        var player = Player(url);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Prepare();
        StepUntil(() => error != null, "the error event");
        if (what == "missing ffmpeg") Assert.Contains("install ffmpeg", error);
        Assert.Equal(VideoState.Failed, player.State);
    }

    [FfmpegTheory]
    [InlineData("take:1.mp4")]
    [InlineData("ünï cødé, 'quoted' & spaced.mp4")]
    public void Files_with_odd_names_play_like_any_other(string fileName)
    {
        // Copied next to the tests and named by a bare relative name too: it must never be read as an option or a protocol.
        string name = Guid.NewGuid().ToString("N")[..6] + fileName;
        // The six hex digits in front keep runs from colliding. With "take:1.mp4" the bare name
        // has a colon after its first word, just like a protocol prefix.
        File.Copy(videos.Pattern, name);
        try
        {
            // The full path starts with a directory, which hides the colon problem; the bare name
            // is the case that exposes it.
            foreach (var url in new[] { Path.GetFullPath(name), name })
            {
                var player = Player(url);
                string? error = null;
                player.ErrorReceived += (_, e) => error = e;
                player.Play();
                // An error also ends the wait, so the assertion below reports it directly. Frame 1
                // shows that decoding went past the first picture.
                StepUntil(() => error != null || player.Frame >= 1, "the first pictures of " + url);
                Assert.Null(error);
                // Destroyed inside the loop so that the player is gone before the next one starts
                // and before the file is deleted.
                player.Node.Destroy();
            }
        }
        finally { File.Delete(name); }
    }

    [FfmpegFact]
    public void Many_players_destroyed_while_playing_leave_no_decoder_running()
    {
        // Taken before the players exist, so that only decoders started from here on are counted
        // at the end.
        var others = DecoderPids();
        var players = Enumerable.Range(0, 8).Select(_ => Player(videos.Pattern)).ToList();
        foreach (var p in players) p.Play();
        // Destroying waits until all eight decoders have delivered pictures, so each player is
        // torn down in the middle of its work.
        StepUntil(() => players.All(p => p.Frame >= 1), "every player showing pictures");
        foreach (var p in players) p.Node.Destroy();
        EngineLoop.Step();
        Assert.All(players, p => Assert.Equal(VideoState.Idle, p.State));
        // Polled rather than asserted once, because the processes end in their own time after the
        // players are idle.
        StepUntil(() => DecoderProcesses(others) == 0, "every decoder process ending");
    }

    // Decoders left by earlier tests of the class (players they did not destroy).
    private static HashSet<string> DecoderPids() =>
        Directory.GetDirectories("/proc").Select(d => Path.GetFileName(d)!)
            .Where(n => { try { return File.ReadAllText($"/proc/{n}/comm").StartsWith("ff"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; } })
            .ToHashSet();

    // ffmpeg and ffprobe processes started by this test run and still alive (zombies included until reaped),
    // but for those in <paramref name="except"/>.
    private static int DecoderProcesses(HashSet<string> except)
    {
        string self = Environment.ProcessId.ToString();
        int count = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // A process can end between the listing and the read, and /proc also has folders that
            // are not processes; both raise an exception and are skipped.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or brackets, so the split starts
                // two characters after the last ")". From "42 (ffmpeg) S 7 ..." it leaves "S",
                // "7", ..., which makes fields[1] the parent's process id.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] == self && stat.Contains("(ff") && !except.Contains(Path.GetFileName(dir))) count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return count;
    }

    [FfmpegFact]
    public void Looping_starts_over_and_stop_rewinds()
    {
        var player = Player(videos.Pattern);
        player.IsLooping = true;
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.Play();
        // Frame 2 after one loop point shows that pictures advance again, not merely that the
        // event was raised.
        StepUntil(() => loops == 1 && player.Frame >= 2, "playback after the loop point");
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.Equal(VideoState.Idle, player.State);
        // -1 means no picture, as opposed to 0, the first one.
        Assert.Equal(-1, player.Frame);
        Assert.Equal(0, player.Time);
    }

    [FfmpegTheory]
    [InlineData(VideoRenderMode.CameraFarPlane)]
    [InlineData(VideoRenderMode.RenderTexture)]
    public void The_picture_shows_on_a_cameras_far_plane_or_in_a_render_texture(VideoRenderMode mode)
    {
        // The screen has the size of the video, so a stretched picture maps pixel to pixel and
        // both can be sampled at the same coordinates.
        Graphics.Init(new HeadlessBackend(160, 120));
        try
        {
            var cam = new Node("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.CullingMask = 1 << 5; // only the UI layer, as a video camera is set up
            var target = new RenderTexture(160, 120);
            var player = Player(videos.Pattern);
            player.RenderMode = mode;
            player.TargetCamera = cam;
            // Both targets are set in both cases, so the mode alone decides where the picture
            // goes.
            player.TargetTexture = target;
            player.AspectRatio = VideoAspectRatio.Stretch;
            player.Play();
            StepUntil(() => player.IsPlaying && player.Frame >= 0, "the first picture");
            EngineLoop.Step();
            var shot = mode == VideoRenderMode.RenderTexture ? target.ToTexture2D() : Graphics.CaptureScreen();
            var picture = player.Texture!;
            // The stretched picture fills the view: sample a few places against the picture itself.
            foreach (var (x, y) in new[] { (20, 20), (80, 60), (140, 100) })
            {
                var want = picture.GetPixel(x, y);
                var got = shot.GetPixel(x, y);
                // The three channel differences are added up, so 0.1 is the allowance for the
                // whole pixel, enough for rounding but not for a wrong picture.
                Assert.True(Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) < 0.1f, $"at {x},{y}: {want} vs {got}");
            }
        }
        finally { Graphics.Shutdown(); }
    }

    private static void AssertSamePicture(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        long diff = 0;
        // Bytes are widened to int before the subtraction, so a negative difference does not wrap
        // around.
        for (int i = 0; i < expected.Length; i++) diff += Math.Abs(expected[i] - actual[i]);
        // The mean covers all bytes, alpha included. For 160x120 RGBA that is 76,800 bytes, so the
        // differences must total less than 76,800; small decoder rounding passes, a neighbouring
        // picture's moved parts should not.
        Assert.True(diff / (double)expected.Length < 1.0, $"mean difference {diff / (double)expected.Length:F2} per channel");
    }
}
