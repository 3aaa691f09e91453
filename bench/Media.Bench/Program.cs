// Media benchmarks, printed as figures against their targets:
//   video: a 640x360 video at 30 pictures per second played on the real clock; the main thread's time per
//   frame spent in the player (target under 2 ms at the 99th percentile) and whether playback kept real time.
//   audio: 64 sources mixing into an output, main-thread time per frame and bytes allocated per frame;
//   effects: particles and skinned meshes (EffectsBench.cs);
//   stop: the frame that destroys 8 playing players against an ordinary frame of the same players.
// Run: dotnet run -c Release --project bench/Media.Bench [-- video|audio|effects|stop]
using System.Diagnostics;
using Engine;
using Engine.Video;

// Picks benchmarks by the first argument, with "all" as the default, and prints one summary line
// or more for each. The video and stop cases generate their own clip with ffmpeg, which must be
// startable by name, and play it on the real clock, while the audio case steps a manual clock as
// fast as it can. Each case resets the engine loop before it builds its nodes, so the cases can
// follow one another in one process.
string which = args.Length > 0 ? args[0] : "all";
// "show" is a separate mode that "all" does not include; it takes an optional output path and
// returns before any benchmark runs.
if (which == "show") { ShowScene.Run(args.Length > 1 ? args[1] : "effects.png"); return; }
if (which is "all" or "video") VideoBench.Run();
if (which is "all" or "audio") AudioBench.Run();
if (which is "all" or "effects") EffectsBench.Run();
if (which is "all" or "stop") StopBench.Run();

static class VideoBench
{
    public static void Run()
    {
        // The process id in the name keeps the files of simultaneous runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "media-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string video = Path.Combine(dir, "v.mp4");
        var make = Process.Start(new ProcessStartInfo("ffmpeg", $"-y -v error -f lavfi -i testsrc=size=640x360:rate=30:duration=10 -c:v libx264 -pix_fmt yuv420p {video}") { UseShellExecute = false })!;
        // The player must not open the clip before ffmpeg has finished writing it.
        make.WaitForExit();
        EngineLoop.Reset(new RealClock());
        Application.TargetFrameRate = 60;
        var node = new Node("video");
        var player = new VideoPlayer { PlayOnAwake = false, Url = video, RenderMode = VideoRenderMode.TextureOnly };
        node.AddComponent(player);
        player.Play();
        var frameTimes = new List<double>();
        var watch = Stopwatch.StartNew();
        // -1 means that playback has not begun; the first step that finds the player playing sets
        // it, so start-up time counts neither as lateness nor as wall time.
        double startedAt = -1;
        long lastFrame = -1, late = 0;
        // The 30 s limit ends the loop even if the 10 s clip never starts or never stops.
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The sample covers the whole engine step, not the player alone.
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (player.IsPlaying)
            {
                if (startedAt < 0) startedAt = watch.Elapsed.TotalSeconds;
                frameTimes.Add(ms);
                // The picture that should be showing at 30 per second: 2.5 s after the start, 75
                // is due, so picture 73 still passes and 72 counts as late.
                long due = (long)((watch.Elapsed.TotalSeconds - startedAt) * 30);
                if (player.Frame < due - 2) late++;
                lastFrame = player.Frame;
            }
            else if (startedAt >= 0) break;
            // Sleeps for what is left of a 16 ms frame: a step of 3.7 ms is cut to 3 and leaves
            // 13, and one longer than 16 ms leaves no sleep.
            Thread.Sleep(Math.Max(0, 16 - (int)ms));
        }
        double wall = watch.Elapsed.TotalSeconds - startedAt;
        frameTimes.Sort();
        Console.WriteLine($"video 640x360@30, 10 s: played in {wall:F2} s wall (real time 10.00), last picture {lastFrame}, " +
                          $"frames more than 2 pictures behind: {late} of {frameTimes.Count}; main-thread ms per frame: " +
                          $"median {frameTimes[frameTimes.Count / 2]:F3}, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F3}, max {frameTimes[^1]:F3} (target p99 < 2)");
        Directory.Delete(dir, true);
    }
}

static class AudioBench
{
    /// <summary>
    /// Does the full mixing work but plays nothing: EndFrame clears the mixer, so each frame's
    /// sound is dropped and does not build up.
    /// </summary>
    private sealed class NullOutput : IAudioOutput
    {
        private readonly FrameMixer mixer = new(44100);
        public int SampleRate => 44100;
        public void Mix(AudioClip clip, double from, double step, bool loop, float volume) => mixer.Mix(clip, from, step, loop, volume);
        public void EndFrame() => mixer.Clear();
        public void Dispose() { }
    }

    public static void Run()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        Engine.Audio.Use(new NullOutput());
        var clip = AudioClip.Create("tone", 44100 * 2, 2, 44100);
        // Two seconds of stereo sound: Samples counts per channel, so the buffer needs twice as
        // many floats.
        var data = new float[clip.Samples * 2];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.2f;
        clip.SetData(data);
        for (int i = 0; i < 64; i++)
        {
            var n = new Node("s" + i);
            // Pitches run from 0.5 to about 1.48 in steps of 1/64, so the sources read the shared
            // clip at different rates. Looping keeps all 64 audible for the whole run, which is
            // longer than the clip.
            n.AddComponent(new AudioSource { Clip = clip, Loop = true, Pitch = 0.5f + i / 64f });
        }
        // Two seconds of engine time go by unmeasured, so that start-up work and first allocations
        // stay out of the figures.
        for (int i = 0; i < 120; i++) EngineLoop.Step();
        const int frames = 600;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) EngineLoop.Step();
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"audio: 64 looping sources mixed at 44.1 kHz stereo: {ms:F3} ms per 60 Hz frame, {bytes / frames} bytes allocated per frame");
        Engine.Audio.Close();
    }
}

static class StopBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "media-bench-stop-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string video = Path.Combine(dir, "v.mp4");
        var make = Process.Start(new ProcessStartInfo("ffmpeg", $"-y -v error -f lavfi -i testsrc=size=320x240:rate=30:duration=10 -c:v libx264 -pix_fmt yuv420p {video}") { UseShellExecute = false })!;
        make.WaitForExit();
        EngineLoop.Reset(new RealClock());
        var results = new List<(double Ordinary, double Destroying)>();
        for (int round = 0; round < 5; round++)
        {
            // ToList creates the eight players once. Left as a lazy query, the sequence would
            // build new players each time it is enumerated below.
            var players = Enumerable.Range(0, 8).Select(_ =>
            {
                var p = new VideoPlayer { PlayOnAwake = false, Url = video, RenderMode = VideoRenderMode.TextureOnly };
                new Node("video").AddComponent(p);
                p.Play();
                return p;
            }).ToList();
            // Waits until each player has reached picture 1, so both measured frames find them all
            // decoding. The wait has no time limit and relies on every player getting there.
            while (!players.All(p => p.Frame >= 1)) { EngineLoop.Step(); Thread.Sleep(5); }
            long t0 = Stopwatch.GetTimestamp();
            // The comparison frame is taken just before the destruction, with the same eight
            // players still running.
            EngineLoop.Step();
            double ordinary = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The timer covers both the Destroy calls and the following step, so teardown work is
            // counted whichever of the two carries it out.
            t0 = Stopwatch.GetTimestamp();
            foreach (var p in players) p.Node.Destroy();
            EngineLoop.Step();
            results.Add((ordinary, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
        var worst = results.MaxBy(r => r.Destroying);
        // The ratio compares the two averages: 6 ms against 2 ms prints 3.0. The floor of 0.001 ms
        // keeps a near-zero ordinary frame from causing a division by zero.
        double ord = results.Average(r => r.Ordinary), des = results.Average(r => r.Destroying);
        Console.WriteLine($"stop: destroying 8 playing players, 5 rounds: {des:F2} ms per frame on average (worst {worst.Destroying:F2}); " +
                          $"an ordinary frame of the same players {ord:F2} ms; ratio {des / Math.Max(ord, 0.001):F1}");
        Directory.Delete(dir, true);
    }
}
