using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>Clicks through a manual input source, as a user would: press in one frame, release in the next.</summary>
public static class PointerClicks
{
    /// <summary>Clicks at a point of the screen given from the top left, stepping the engine a frame after the press and after the release.</summary>
    public static void Click(this ManualInputSource input, Vector2 fromTop)
    {
        input.MousePosition = new Vector2(fromTop.X, Screen.Height - fromTop.Y);
        input.PressButton();
        EngineLoop.Step();
        input.ReleaseButton();
        EngineLoop.Step();
    }
}
