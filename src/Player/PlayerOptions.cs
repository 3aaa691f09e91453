using System.Globalization;
using Engine;

namespace Player;

/// <summary>The player's command line.</summary>
internal sealed class PlayerOptions
{
    public const string Usage = """
        Usage: Player [options]
          --game DIR          the game's packaged folder (default: the demo game); the working directory becomes DIR
          --platform NAME     desktop | android | ios | webgl (default desktop)
          --headless          no window, no GPU, no audio device
          --frames N          quit after N frames (exit code 0; non-zero after an unhandled host error)
          --fixed-dt S        manual clock advancing S seconds per frame, run as fast as possible
          --size WxH          window or frame size in pixels (default: a window of the game's design aspect that fits
                              the display; a 1280x720 frame headless)
          --data DIR          the writable data folder
          --screenshot FILE   save a PNG of the last frame
          --log FILE          copy the log stream to FILE
          --dev               development mode
          --help              this text
        """;

    public string? GameDir { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;
    public bool Headless { get; private set; }
    public int Frames { get; private set; } = -1;
    public double? FixedDt { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool SizeGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LogFile { get; private set; }
    public bool Dev { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value");
            switch (a)
            {
                case "--game": o.GameDir = Value(); break;
                case "--platform": o.Platform = ParsePlatform(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Value(), 1); break;
                case "--fixed-dt":
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || dt <= 0 || dt > 10)
                        throw new FormatException($"--fixed-dt expects seconds in (0, 10], got '{v}'");
                    o.FixedDt = dt;
                    break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    if (parts.Length != 2) throw new FormatException($"--size expects WxH, got '{s}'");
                    o.Width = ParseInt(a, parts[0], 16);
                    o.Height = ParseInt(a, parts[1], 16);
                    o.SizeGiven = true;
                    break;
                case "--data": o.DataDir = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--log": o.LogFile = Value(); break;
                case "--dev": o.Dev = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static RuntimePlatform ParsePlatform(string v) => v.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IOS,
        "webgl" => RuntimePlatform.WebGL,
        _ => throw new FormatException($"--platform expects desktop, android, ios or webgl, got '{v}'"),
    };

    private static int ParseInt(string option, string v, int min) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new FormatException($"{option} expects a whole number of at least {min}, got '{v}'");
}
