using Engine.Raylib;

namespace Engine.Tests.Render;

/// <summary>A fact that runs only when a display is present (DISPLAY or WAYLAND_DISPLAY set), skipped otherwise; optionally also needs a file.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    private string? requiresFile;

    public DisplayFactAttribute()
    {
        if (!RaylibBackend.HasDisplay(out var reason)) Skip = $"Needs a display ({reason}); run under xvfb-run.";
    }

    /// <summary>A file the test needs (a system font); the test is skipped when it is missing.</summary>
    public string? RequiresFile
    {
        get => requiresFile;
        set
        {
            requiresFile = value;
            if (Skip == null && value != null && !File.Exists(value)) Skip = $"Needs {value}.";
        }
    }
}
