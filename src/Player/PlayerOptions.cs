/*
 * Turns the argument array into the options object that PlayerHost uses to find the game folder,
 * set up the engine and bound the run. Parse walks the array once, left to right, passing values
 * that need conversion or checking to helpers. A rejected value raises a FormatException, which
 * PlayerHost.Run prints with the usage text before returning exit code 64. Paths are made absolute
 * here, so Parse has to run before Configure moves the working directory into the game folder.
 */
using System.Globalization;
using Engine;

namespace Player;

/// <summary>The player's command line.</summary>
internal sealed class PlayerOptions
{
    /// <summary>
    /// The size limits, default frame size and exit codes are typed out here as literals, so a
    /// change to MinSide, MaxSide, the Width and Height defaults or PlayerHost's exit codes has to
    /// be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: Player [options]
          --game DIR          the game's packaged folder (default: the demo game); the working directory becomes DIR
          --platform NAME     desktop | android | ios | webgl (default desktop)
          --headless          no window, no GPU, no audio device (without --frames the run goes on until Ctrl+C)
          --frames N          quit after N frames (exit 0; 70 when a script error or an unhandled host error was logged)
          --fixed-dt S        manual clock advancing S seconds per frame, run as fast as possible
          --size WxH          window or frame size in pixels, 16 to 8192 a side (default: a window of the game's
                              design aspect that fits the display; a 1280x720 frame headless)
          --data DIR          the writable data folder (default: one folder per game under the user's data folder)
          --screenshot FILE   save a PNG of the last frame (relative to the directory the player was started in)
          --log FILE          append a copy of the log stream to FILE (its folder is made when missing)
          --dev               development mode (docs/howto/player.md, "Development mode"):
                                - the full list of script-surface gaps on the console, not only their count
                                - scripts' os.getenv reads the host's environment variables (otherwise nil)
                                - a call into the scripts running over 5 s logs a warning with its traceback
                                - phone and browser builds launch without a version-info reply (no "Error Code=101")
                                - the error overlay and the F12 console are on on every platform
          --help              this text
        Exit status: 0 after the requested frames (or the game's own quit code); 64 bad command line; 70 a script error
        or an unhandled host error was logged; 73 the data folder cannot be used; 75 another player uses the data
        folder; 130 stopped with Ctrl+C.
        """;

    /// <summary>Smallest window or frame side in pixels.</summary>
    public const int MinSide = 16;
    /// <summary>Largest window or frame side in pixels (a frame of 8192 x 8192 RGBA already takes 256 MiB).</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Null makes GameFolder.Resolve search for the demo game.
    /// </summary>
    public string? GameDir { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;
    public bool Headless { get; private set; }
    /// <summary>
    /// Negative means no frame limit. The option accepts only 1 and up, so a negative value can
    /// come only from this default.
    /// </summary>
    public int Frames { get; private set; } = -1;
    /// <summary>
    /// Null selects the real clock in PlayerHost.Configure; a value selects a manual clock with
    /// that step.
    /// </summary>
    public double? FixedDt { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Distinguishes an explicit size from the defaults, which Width and Height alone cannot do
    /// when 1280x720 is typed out.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LogFile { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>
    /// PlayerHost.Run tests this before looking for a game, so help works without one; a bad option
    /// beside it still fails the parse.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so a value is not read again as an option: for
            // "--frames 5 --dev", i goes from 0 to 1 here and the loop then moves on to 2. The
            // next argument is taken even when it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value");
            switch (a)
            {
                case "--game": o.GameDir = FullPath(a, Value(), "a folder"); break;
                case "--platform": o.Platform = ParsePlatform(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Value(), 1, int.MaxValue); break;
                case "--fixed-dt":
                    var v = Value();
                    // The invariant culture keeps the decimal point a dot on every locale. NaN
                    // needs the IsFinite test, because both range comparisons are false for it.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !double.IsFinite(dt) || dt <= 0 || dt > 10)
                        throw new FormatException($"--fixed-dt expects seconds in (0, 10], got '{v}'");
                    o.FixedDt = dt;
                    break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    // "800x600" gives two parts; "800" gives one and "1x2x3" three, and both are
                    // refused. "800x" passes here but fails in ParseInt on its empty second part.
                    if (parts.Length != 2) throw new FormatException($"--size expects WxH, got '{s}'");
                    o.Width = ParseInt(a, parts[0], MinSide, MaxSide);
                    o.Height = ParseInt(a, parts[1], MinSide, MaxSide);
                    o.SizeGiven = true;
                    break;
                case "--data": o.DataDir = FullPath(a, Value(), "a folder"); break;
                case "--screenshot": o.Screenshot = WritableFile(a, Value(), createFolder: false); break;
                case "--log": o.LogFile = WritableFile(a, Value(), createFolder: true); break;
                case "--dev": o.Dev = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // A repeated option overwrites the earlier one, so "--frames 5 --frames 9" yields 9.
        return o;
    }

    // Paths are resolved against the directory the player was started in (the run later moves into the game folder).
    private static string FullPath(string option, string v, string what)
    {
        // Only the form of the path is checked; whether a game folder exists is tested later by
        // GameFolder.Resolve.
        try { return Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"{option} expects {what}, got '{v}'");
        }
    }

    // Checked now, so a run does not end by failing to write what it was asked for; the log's folder is made when missing.
    private static string WritableFile(string option, string v, bool createFolder)
    {
        string full = FullPath(option, v, "a file path");
        // Must be read before the probe below, which creates a missing file.
        bool existed = File.Exists(full);
        try
        {
            if (createFolder && Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // OpenOrCreate does not truncate, so an existing log keeps its contents.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            // Removes only a file the probe itself made; a folder created for the log stays.
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing screenshot folder also ends here, since DirectoryNotFoundException is an
            // IOException.
            throw new FormatException($"{option}: '{full}' cannot be written ({e.Message})");
        }
        return full;
    }

    private static RuntimePlatform ParsePlatform(string v) => v.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IOS,
        "webgl" => RuntimePlatform.WebGL,
        _ => throw new FormatException($"--platform expects desktop, android, ios or webgl, got '{v}'"),
    };

    /// <summary>
    /// Overflow makes TryParse return false, so 3000000000 is refused like any non-number. A max of
    /// int.MaxValue counts as no upper limit in the message.
    /// </summary>
    private static int ParseInt(string option, string v, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new FormatException(max == int.MaxValue
                ? $"{option} expects a whole number of at least {min}, got '{v}'"
                : $"{option} expects whole numbers from {min} to {max}, got '{v}'");
}
