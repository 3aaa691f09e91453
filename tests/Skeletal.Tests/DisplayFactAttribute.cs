using Engine;
using Engine.Raylib;

namespace Skeletal.Tests;

/// <summary>A fact that runs only when a display is present (run under xvfb-run), skipped otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibBackend.HasDisplay(out var reason)) Skip = $"Needs a display ({reason}); run under xvfb-run.";
    }
}
