/*
 * Compares the frame rate of one bouncing-sprite scene in LÖVE, plain raylib and the engine moved
 * from C# or Lua. Run keeps one engine window open and, for each round, size and count, starts
 * LÖVE and then this program again as child processes, parses their RESULT lines, and calls
 * EngineScene in its own process. Collect waits for each child to end, so the cases run one after
 * another. Best keeps the highest rate of each case in three dictionaries, which Print turns into
 * a table. CSharpMover and LuaMover move the sprites in the engine's cases.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using LuaBridge;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;

namespace RenderBench;

/// <summary>The sprite scene side by side: LÖVE (batch and draw), plain raylib, and the engine moved from C# and from Lua.</summary>
internal static partial class SpriteBenchmark
{
    public static void Run(BenchOptions o)
    {
        // The machine is shared and software GL is noisy: each case runs its four programs back to back (LÖVE,
        // plain raylib, the engine from C#, from Lua), every case ROUNDS times, and the best frame rate of each counts.
        var love = new Dictionary<(string Mode, int N, int Px), double>();
        var raylib = new Dictionary<(int N, int Px), double>();
        var engine = new Dictionary<(string Mode, int N, int Px), double>();
        EngineWindow.Run(() =>
        {
            for (int round = 0; round < o.Rounds; round++)
                foreach (int px in o.Sizes)
                    foreach (int n in o.Counts)
                    {
                        foreach (var line in RunChild("love", o.LovePeer, n, px, o))
                        {
                            var m = LoveResult().Match(line);
                            // The mode, batch or draw, is read from the line, while n and px are
                            // those the child was started with. Invariant culture lets the decimal
                            // point parse under any locale.
                            if (m.Success) Best(love, (m.Groups[1].Value, n, px), double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
                        }
                        foreach (var line in RunSelf(o, n, px))
                        {
                            var m = RaylibResult().Match(line);
                            if (m.Success) Best(raylib, (n, px), double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                        }
                        Best(engine, ("C#", n, px), EngineScene(o, n, px, lua: false));
                        Best(engine, ("Lua", n, px), EngineScene(o, n, px, lua: true));
                    }
        });
        Console.WriteLine();
        Console.WriteLine($"Sprites: frames per second (best of {o.Rounds} rounds); ratio = engine / LÖVE SpriteBatch in this run");
        Print(o, love, raylib, engine);
    }

    /// <summary>
    /// A missing key reads as 0, so the first rate is stored as it is and later ones replace it
    /// only when higher: 58, 61, 60 leaves 61.
    /// </summary>
    private static void Best<TKey>(Dictionary<TKey, double> d, TKey key, double fps) where TKey : notnull =>
        d[key] = Math.Max(d.GetValueOrDefault(key), fps);

    private static void Print(BenchOptions o, Dictionary<(string Mode, int N, int Px), double> love, Dictionary<(int N, int Px), double> raylib, Dictionary<(string Mode, int N, int Px), double> engine)
    {
        Console.WriteLine($"{"px",3} {"N",6} | {"LÖVE batch",10} {"LÖVE draw",10} {"raylib",8} | {"engine C#",10} {"ratio",6} | {"engine Lua",10} {"ratio",6}");
        foreach (int px in o.Sizes)
            foreach (int n in o.Counts)
            {
                // A peer that printed no matching line has no entry, so its column shows NaN;
                // without a batch figure both ratios become NaN as well.
                double lb = love.GetValueOrDefault(("batch", n, px), double.NaN), ld = love.GetValueOrDefault(("draw", n, px), double.NaN);
                // The engine's rates use the plain indexer because each round stores both modes
                // for every case; at least one round must have run.
                double rl = raylib.GetValueOrDefault((n, px), double.NaN), ec = engine[("C#", n, px)], el = engine[("Lua", n, px)];
                Console.WriteLine($"{px,3} {n,6} | {lb,10:F1} {ld,10:F1} {rl,8:F1} | {ec,10:F1} {ec / lb,6:F2} | {el,10:F1} {el / lb,6:F2}");
            }
    }

    /// <summary>Only the engine's scene, for profiling: one case, moved from C# or Lua.</summary>
    public static void RunEngineOnly(BenchOptions o, int n, int px, bool lua) =>
        EngineWindow.Run(() => EngineScene(o, n, px, lua));

    private static double EngineScene(BenchOptions o, int n, int px, bool lua)
    {
        var backend = EngineWindow.FreshWorld();
        var camNode = new Node("camera");
        camNode.Transform.Position = new Vector3(BenchOptions.Width / 2f, BenchOptions.Height / 2f, -10);
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        // With the camera at the window's centre, half the height as orthographic size makes one
        // world unit one pixel, so sprites can be placed in window coordinates.
        cam.OrthographicSize = BenchOptions.Height / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.1f);

        var tex = new Texture2D(px, px) { Name = "sprite" };
        var top = SpriteField.Pixels(px);
        var rows = tex.GetRawData();
        // For px = 2, y = 0 copies source bytes 8 to 15 to the start, and y = 1 puts bytes 0 to 7
        // after them.
        for (int y = 0; y < px; y++) Array.Copy(top, (px - 1 - y) * px * 4, rows, y * px * 4, px * 4); // Texture2D rows go bottom first
        tex.Apply();
        var sprite = new Sprite(tex, new Rect(0, 0, px, px), new Vector2(0, 1), 1); // pivot top-left: the peer places sprites by that corner

        var field = new SpriteField(n, px);
        var transforms = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var node = new Node("s");
            // SpriteField measures y down from the top edge while world y goes up: field y = 0
            // puts the sprite's top at world y = Height. The movers make the same conversion.
            node.Transform.SetLocalPosition(field.X[i], BenchOptions.Height - field.Y[i], 0);
            node.AddComponent<SpriteRenderer>().Sprite = sprite;
            transforms[i] = node.Transform;
        }
        var driver = new Node("driver");
        LuaEnv? env = null;
        if (lua)
        {
            env = new LuaEnv();
            // Must come before DoString: the script copies this array into its own table while
            // loading and then clears the global. It also picks its own start positions, so its
            // first update replaces the ones set above. The update function exists only after the
            // script has run.
            env.Set("transforms", transforms);
            env.DoString(LuaMover.Source(n, px), "mover");
            driver.AddComponent<LuaMover>().Tick = env.Get<Action>("update");
        }
        else driver.AddComponent<CSharpMover>().Setup(field, transforms);
        Action step = EngineLoop.Step;

        var (fps, _) = Fps.Measure(o, step);
        Console.WriteLine($"RESULT engine {(lua ? "lua" : "csharp")} {n} {fps:F1} px={px} drawcalls={backend.LastFrameDrawCalls}");
        // The order matters: the mover drops its delegate into Lua and the world is reset first,
        // so that the collection and finalizers can release what pointed into the environment
        // before the last Tick and TryDispose. In the C# case there is no LuaMover and env is
        // null, so those calls are skipped.
        driver.GetComponent<LuaMover>()?.Clear();
        env?.Tick();
        EngineLoop.Reset(new RealClock());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env?.Tick();
        env?.TryDispose(out _);
        tex.Destroy();
        return fps;
    }

    private static IEnumerable<string> RunChild(string file, string arg, int n, int px, BenchOptions o)
    {
        var psi = new ProcessStartInfo(file, arg) { RedirectStandardOutput = true, RedirectStandardError = true };
        // A single count and a single size, not the lists in the options, ask the peer for just
        // this case.
        psi.Environment["SPRITE_NS"] = n.ToString();
        psi.Environment["SPRITE_PX"] = px.ToString();
        psi.Environment["FRAMES"] = o.Frames.ToString();
        psi.Environment["MAXSEC"] = o.MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Collect(psi);
    }

    private static IEnumerable<string> RunSelf(BenchOptions o, int n, int px)
    {
        var self = typeof(SpriteBenchmark).Assembly.Location;
        var host = Environment.ProcessPath!;
        // Started as "dotnet X.dll", the process path is the dotnet host, which needs the
        // assembly's path as its first argument. Otherwise the path is this program's own
        // executable and that argument would be taken for the case name.
        bool viaDotnet = Path.GetFileNameWithoutExtension(host) == "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (viaDotnet) psi.ArgumentList.Add(self);
        // Program reads the case name, the count and the size by position, so this order must
        // match its raylib-plain case.
        psi.ArgumentList.Add("raylib-plain"); psi.ArgumentList.Add(n.ToString()); psi.ArgumentList.Add(px.ToString());
        psi.Environment["FRAMES"] = o.Frames.ToString();
        psi.Environment["MAXSEC"] = o.MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Collect(psi);
    }

    // The window this process opened asked Mesa for its driver thread; the peers run with their own defaults.
    private static readonly bool userSetDriverThread = Environment.GetEnvironmentVariable("mesa_glthread") != null;

    private static List<string> Collect(ProcessStartInfo psi)
    {
        if (!userSetDriverThread) psi.Environment.Remove("mesa_glthread");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        var lines = new List<string>();
        string? line;
        // ReadLine returns null once the child has closed its output, so the loop lasts as long as
        // the child prints. Each line is echoed as progress and kept for the caller to match.
        while ((line = p.StandardOutput.ReadLine()) != null) { Console.WriteLine("  " + line); lines.Add(line); }
        p.WaitForExit();
        return lines;
    }

    /// <summary>
    /// Groups are mode, count and rate: "RESULT love batch 1000 812.5" gives batch, 1000 and 812.5.
    /// Any run of spaces may separate the columns.
    /// </summary>
    [GeneratedRegex(@"^RESULT love (\w+)\s+(\d+)\s+([\d.]+)")]
    private static partial Regex LoveResult();

    /// <summary>
    /// Only the rate is captured, and single spaces are required: "RESULT raylib draw 1000 950.3"
    /// gives 950.3.
    /// </summary>
    [GeneratedRegex(@"^RESULT raylib draw \d+ ([\d.]+)")]
    private static partial Regex RaylibResult();
}

/// <summary>Moves every sprite from C# once per frame, like the peer's loop.</summary>
internal sealed class CSharpMover : Component
{
    /// <summary>
    /// Both stay null until Setup runs, which must happen before the first frame. The field needs
    /// at least as many sprites as there are transforms, since they are paired by index.
    /// </summary>
    private SpriteField field = null!;
    private Transform[] transforms = null!;

    public void Setup(SpriteField f, Transform[] t) { field = f; transforms = t; }

    protected override void Update()
    {
        // Moves the whole field first, so the loop below writes this frame's positions.
        field.Move();
        var x = field.X; var y = field.Y;
        for (int i = 0; i < transforms.Length; i++) transforms[i].SetLocalPosition(x[i], BenchOptions.Height - y[i], 0);
    }
}

/// <summary>Calls the Lua script's update function once per frame.</summary>
internal sealed class LuaMover : Component
{
    /// <summary>
    /// Holds the script's global update function; while it is null, a frame moves nothing.
    /// </summary>
    public Action? Tick;

    public void Clear() => Tick = null;

    protected override void Update() => Tick?.Invoke();

    /// <summary>The peer's move loop in Lua, setting each transform through the numeric setter.</summary>
    public static string Source(int n, int px) => $$"""
        local W, H, PX, N = {{BenchOptions.Width}}, {{BenchOptions.Height}}, {{px}}, {{n}}
        local trs, xs, ys, vx, vy = {}, {}, {}, {}, {}
        local seed = 12345
        local function rnd() seed = (seed * 1103515245 + 12345) % 2147483648; return seed / 2147483648 end
        for i = 1, N do
          trs[i] = transforms[i - 1]
          xs[i], ys[i] = rnd() * (W - PX), rnd() * (H - PX)
          vx[i], vy[i] = rnd() * 2 - 1, rnd() * 2 - 1
        end
        transforms = nil
        function update()
          for i = 1, N do
            local x, y = xs[i] + vx[i], ys[i] + vy[i]
            if x < 0 or x > W - PX then vx[i] = -vx[i]; x = xs[i] end
            if y < 0 or y > H - PX then vy[i] = -vy[i]; y = ys[i] end
            xs[i], ys[i] = x, y
            trs[i]:SetLocalPosition(x, H - y, 0)
          end
        end
        """;
}
