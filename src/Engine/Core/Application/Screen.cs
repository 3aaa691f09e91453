namespace Engine;

/// <summary>Size of the window or of the headless frame, and the never-sleep flag.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width { get; set; } = 1280;
    /// <summary>Height in pixels.</summary>
    public static int Height { get; set; } = 720;
    /// <summary>Dots per inch reported by the display (96 on the desktop).</summary>
    public static float Dpi { get; set; } = 96;
    /// <summary>Keep the display awake; a flag on the desktop.</summary>
    public static bool NeverSleep { get; set; }
    /// <summary>Area not covered by notches or bars; the whole screen on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);
}
