namespace TestSupport;

/// <summary>
/// What a test needs from the machine (a display, xvfb-run, nginx, ffmpeg, sox, python3, a file) and, when it is missing, the
/// skip reason. Every reason starts with "[needs NAME]" so scripts/test.sh can count such skips from the test output and fail CI.
/// GAMEHOST_TESTS_WITHOUT (names separated by commas or spaces) makes the named needs count as missing, to check that path.
/// </summary>
public static class TestNeeds
{
    /// <summary>The environment variable naming needs to treat as missing.</summary>
    public const string WithoutVariable = "GAMEHOST_TESTS_WITHOUT";

    /// <summary>Null when a display is configured (on Linux: DISPLAY set), otherwise why not.</summary>
    public static string? Display()
    {
        if (Pretended("window") is { } pretended) return pretended;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return Reason("window", "no display: neither DISPLAY nor WAYLAND_DISPLAY is set; run under xvfb-run");
        if (string.IsNullOrEmpty(x11))
            return Reason("window", "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (or XWayland)");
        return null;
    }

    /// <summary>Null when xvfb-run is on PATH (each case starts its own virtual display), otherwise why not.</summary>
    public static string? Xvfb() => Pretended("window") ?? (OnPath("xvfb-run") != null ? null : Reason("window", "needs xvfb-run"));

    /// <summary>Null when nginx is installed, otherwise why not.</summary>
    public static string? Nginx() =>
        Pretended("nginx") ?? (NginxHost.Binary != null ? null : Reason("nginx", "nginx is not installed: run scripts/test.sh as root once"));

    /// <summary>Null when ffmpeg is installed, otherwise why not.</summary>
    public static string? Ffmpeg() => Tool("ffmpeg");

    /// <summary>Null when sox is installed, otherwise why not.</summary>
    public static string? Sox() => Tool("sox");

    /// <summary>Null when python3 is on PATH, otherwise why not.</summary>
    public static string? Python() => Pretended("python3") ?? (OnPath("python3") != null ? null : Reason("python3", "python3 is not installed"));

    /// <summary>Null when the file (a system font) exists, otherwise why not.</summary>
    public static string? File(string path) => System.IO.File.Exists(path) ? null : Reason("file", $"Needs {path}.");

    /// <summary>Null when a need named as in the skip reasons ("window", "nginx", "ffmpeg", "sox", "python3") is met, otherwise why not.</summary>
    public static string? Of(string need) => need switch
    {
        "window" => Display(),
        "nginx" => Nginx(),
        "ffmpeg" => Ffmpeg(),
        "sox" => Sox(),
        "python3" => Python(),
        _ => throw new ArgumentException($"unknown need '{need}'", nameof(need)),
    };

    /// <summary>The full path of a program on PATH (or in /usr/bin), or null.</summary>
    public static string? OnPath(string program)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            if (d.Length == 0) continue;
            var candidate = Path.Combine(d, program);
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? Tool(string program) =>
        Pretended(program) ?? (OnPath(program) != null ? null : Reason(program, $"{program} is not installed: run scripts/test.sh as root once"));

    private static string Reason(string need, string why) => $"[needs {need}] {why}";

    private static string? Pretended(string need)
    {
        var names = (Environment.GetEnvironmentVariable(WithoutVariable) ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
        return names.Contains(need) ? Reason(need, $"{WithoutVariable} names {need}") : null;
    }
}
