// Reads the raylib window's keyboard, mouse and typed text for the input layer (raylib is only called
// from Engine.Raylib). Positions are converted to screen space: pixels, origin at the bottom left.
using Raylib_cs;

namespace Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>The input devices of a raylib window, polled once per frame on the window's thread.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly RaylibBackend window;
    /// <summary>
    /// Built once in the constructor and holding only keys that have a raylib counterpart, so Poll
    /// does no mapping of its own.
    /// </summary>
    private readonly (KeyCode Key, KeyboardKey Raylib)[] keys;

    internal RaylibInputSource(RaylibBackend window)
    {
        this.window = window;
        var list = new List<(KeyCode, KeyboardKey)>();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (Map(k) is var r && r != KeyboardKey.Null) list.Add((k, r));
        keys = list.ToArray();
    }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        // Once the window is disposed, state is left exactly as the caller passed it, MousePresent
        // included.
        if (window.IsDisposed) return;
        state.MousePresent = true;
        var p = Raylib.GetMousePosition();
        // With a height of 720, raylib's y of 700, near the bottom edge, becomes 20.
        state.MousePosition = new System.Numerics.Vector2(p.X, window.Height - p.Y);
        state.ScrollDelta = Raylib.GetMouseWheelMoveV();
        // The index is cast straight to raylib's button, so button numbers in InputState must
        // follow raylib's order: 0 left, 1 right, 2 middle.
        for (int b = 0; b < InputState.ButtonCount; b++) state.SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        // Unlike buttons, only held keys are written; a released key is not cleared here, so that
        // must happen outside this method.
        foreach (var (key, rl) in keys) if (Raylib.IsKeyDown(rl)) state.SetKey(key, true);
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // drains it. ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, hence the
        // filter; 0x1F600 passes and is appended as two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) state.AppendText(char.ConvertFromUtf32(c));
    }

    private static KeyboardKey Map(KeyCode k)
    {
        // The three ranges map by offset, so both enums must keep them contiguous and in the same
        // order: C is A + 2 in each.
        if (k >= KeyCode.A && k <= KeyCode.Z) return KeyboardKey.A + (k - KeyCode.A);
        if (k >= KeyCode.Alpha0 && k <= KeyCode.Alpha9) return KeyboardKey.Zero + (k - KeyCode.Alpha0);
        if (k >= KeyCode.F1 && k <= KeyCode.F12) return KeyboardKey.F1 + (k - KeyCode.F1);
        return k switch
        {
            KeyCode.UpArrow => KeyboardKey.Up,
            KeyCode.DownArrow => KeyboardKey.Down,
            KeyCode.LeftArrow => KeyboardKey.Left,
            KeyCode.RightArrow => KeyboardKey.Right,
            KeyCode.Space => KeyboardKey.Space,
            KeyCode.Enter => KeyboardKey.Enter,
            KeyCode.Escape => KeyboardKey.Escape,
            KeyCode.Backspace => KeyboardKey.Backspace,
            KeyCode.Tab => KeyboardKey.Tab,
            KeyCode.Delete => KeyboardKey.Delete,
            KeyCode.LeftShift => KeyboardKey.LeftShift,
            KeyCode.RightShift => KeyboardKey.RightShift,
            KeyCode.LeftControl => KeyboardKey.LeftControl,
            KeyCode.RightControl => KeyboardKey.RightControl,
            KeyCode.LeftAlt => KeyboardKey.LeftAlt,
            KeyCode.RightAlt => KeyboardKey.RightAlt,
            _ => KeyboardKey.Null,
        };
    }
}
