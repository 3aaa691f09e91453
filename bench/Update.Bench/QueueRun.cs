/*
 * Times the game's own download path, with the engine loop driven by hand on the calling thread.
 * Fetch sets the frame rate and calls Run, which points the global application state at a fresh
 * data folder, lets the controller read both lists through RunUntil, then steps frames until the
 * queue is done. IdleFramesCpu repeats the same pacing without work, for comparison. The engine,
 * the controller and the settings are shared statics, so runs must follow one another and not
 * overlap.
 */
using System.Diagnostics;
using Engine;
using GameLib;

namespace Update.Bench;

/// <summary>The host's side: the download controller reads the lists and runs the launch queue while the engine loop runs at the
/// default frame rate; counts frames, wall and process CPU seconds, and the main thread's time per frame.</summary>
internal static class QueueRun
{
    public sealed record Result(int Frames, double Wall, double Cpu, double P99Ms, double MaxMs, bool AllVerified, int Errors);

    public static Result Fetch(string baseUrl, ContentSet set, string dataDir, int fps = 0)
    {
        int defaultFps = Application.TargetFrameRate;
        // An fps of 0 keeps the current rate. An override is undone in the finally block, even
        // when Run throws, so later rounds are paced as before.
        if (fps > 0) Application.TargetFrameRate = fps;
        try { return Run(baseUrl, set, dataDir); }
        finally { Application.TargetFrameRate = defaultFps; }
    }

    private static Result Run(string baseUrl, ContentSet set, string dataDir)
    {
        EngineLoop.Reset(new RealClock());
        Engine.Log.ConsoleEnabled = false;
        Application.Platform = RuntimePlatform.Android;
        Application.DataPath = Path.Combine(dataDir, "game");
        Application.PersistentDataPath = Path.Combine(dataDir, "data");
        Directory.CreateDirectory(Path.Combine(Application.DataPath, "android"));
        // An empty list in the data path names no bundles, so nothing is listed as shipped with
        // the game.
        File.WriteAllText(Path.Combine(Application.DataPath, "android", "md5.txt"), "");
        GlobalVar.GamePlatform = GlobalVar.Android;
        GlobalVar.CDNUrl = baseUrl + set.CdnPath;
        GameMgr.Instance.gameEnv = new Node("GameStage").AddComponent<GameEngine>();

        var controller = DownloadController.Instance;
        // Init has to finish before DownloadInit starts, and both before CompareOK is asked; the
        // coroutines advance only while RunUntil steps the loop.
        RunUntil(GameCoroutine.StartCoroutine(controller.Init()).IsDoneFunc());
        RunUntil(GameCoroutine.StartCoroutine(controller.DownloadInit(ContentSet.Version)).IsDoneFunc());
        if (!controller.CompareOK()) throw new InvalidOperationException("the remote list was not read");

        var frameMs = new List<double>(4096);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var step = new Stopwatch();
        step.Start();
        var queue = controller.StartHotfix() ?? throw new InvalidOperationException("nothing to download");
        step.Stop();
        int frames = 0;
        double next = 0;
        while (!queue.isDone)
        {
            step.Restart();
            EngineLoop.Step();
            frames++;
            frameMs.Add(step.Elapsed.TotalMilliseconds);
            // The deadline is a running sum from the start of the clock, not "now plus one frame",
            // so a slow frame is made up by shorter waits after it.
            next += 1.0 / Application.TargetFrameRate;
            double wait = next - wall.Elapsed.TotalSeconds;
            // Sleep can overrun, so it stops about 1 ms early and the spin covers the rest. That
            // spinning counts as CPU time.
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (wall.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
        }
        // Read after the last frame's wait, so the wall time covers whole frame periods.
        double seconds = wall.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        frameMs.Sort();
        var table = controller.GetGameResDic()!;
        bool verified = table.Values.All(e => e.rtype == (int)ResType.Local && File.Exists(PathUtil.HotfixPath(e.md5)));
        // The 99th percentile by nearest rank in the sorted times: with 1,000 frames, ceil(990) -
        // 1 is index 989.
        return new Result(frames, seconds, cpu, frameMs[(int)Math.Ceiling(frameMs.Count * 0.99) - 1], frameMs[^1], verified, queue.errorList.Count);
    }

    /// <summary>Process CPU seconds of <paramref name="frames"/> frames paced at the default frame rate with nothing to do: the
    /// share of the queue's CPU figure that is the frame loop itself.</summary>
    public static double IdleFramesCpu(int frames)
    {
        EngineLoop.Reset(new RealClock());
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Step();
            // Same pacing as in Run, sleep and spin included; the two must stay alike for the CPU
            // figures to be comparable.
            next += 1.0 / Application.TargetFrameRate;
            double wait = next - wall.Elapsed.TotalSeconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (wall.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
        }
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
    }

    private static Func<bool> IsDoneFunc(this RoutineHandle h) => () => h.IsDone;

    private static void RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // Guards the setup coroutines only: a list that does not arrive ends the run after 60
            // s instead of hanging it.
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("setup did not finish");
            EngineLoop.Step();
            Thread.Sleep(1);
        }
    }
}
