using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>An input source driven by code, for tests and headless runs: press and release keys and buttons, move the
/// mouse, put fingers down. Taps and clicks hold for exactly one frame; scrolling and typing count for the next frame only.</summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly HashSet<KeyCode> heldKeys = new();
    private readonly HashSet<KeyCode> tappedKeys = new();
    private readonly bool[] heldButtons = new bool[InputState.ButtonCount];
    private readonly bool[] clickedButtons = new bool[InputState.ButtonCount];
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly StringBuilder typed = new();
    private Vector2 scroll;

    /// <summary>The mouse position (screen pixels, origin bottom-left).</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>False to behave as a phone without a mouse.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Holds a key down until <see cref="Release(KeyCode)"/>.</summary>
    public void Press(KeyCode key) => heldKeys.Add(key);
    /// <summary>Lets a key go.</summary>
    public void Release(KeyCode key) => heldKeys.Remove(key);
    /// <summary>Presses a key for the next frame only.</summary>
    public void Tap(KeyCode key) => tappedKeys.Add(key);

    /// <summary>Holds a mouse button down until <see cref="ReleaseButton"/>.</summary>
    public void PressButton(int button = 0) => heldButtons[CheckButton(button)] = true;
    /// <summary>Lets a mouse button go.</summary>
    public void ReleaseButton(int button = 0) => heldButtons[CheckButton(button)] = false;
    /// <summary>Presses a mouse button for the next frame only.</summary>
    public void Click(int button = 0) => clickedButtons[CheckButton(button)] = true;

    /// <summary>Adds scroll movement reported in the next frame.</summary>
    public void Scroll(Vector2 delta) => scroll += delta;
    /// <summary>Types characters reported in the next frame.</summary>
    public void Type(string text) => typed.Append(text);

    /// <summary>Puts a finger down, or moves it.</summary>
    public void TouchDown(int fingerId, Vector2 position) => fingers[fingerId] = position;
    /// <summary>Lifts a finger.</summary>
    public void TouchUp(int fingerId) => fingers.Remove(fingerId);

    /// <summary>Lets every key, button and finger go.</summary>
    public void ReleaseAll()
    {
        heldKeys.Clear();
        tappedKeys.Clear();
        Array.Clear(heldButtons);
        Array.Clear(clickedButtons);
        fingers.Clear();
    }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        state.MousePresent = MousePresent;
        state.MousePosition = MousePosition;
        state.ScrollDelta = scroll;
        foreach (var k in heldKeys) state.SetKey(k, true);
        foreach (var k in tappedKeys) state.SetKey(k, true);
        for (int b = 0; b < InputState.ButtonCount; b++) state.SetButton(b, heldButtons[b] || clickedButtons[b]);
        foreach (var (id, pos) in fingers) state.SetTouch(id, pos);
        state.AppendText(typed.ToString());
        tappedKeys.Clear();
        Array.Clear(clickedButtons);
        typed.Clear();
        scroll = Vector2.Zero;
    }

    private static int CheckButton(int button) =>
        (uint)button < InputState.ButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0..4.");
}
