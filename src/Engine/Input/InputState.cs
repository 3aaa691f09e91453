using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>The complete state of the input devices at one moment, written by an <see cref="IInputSource"/> each frame.
/// Positions are in screen pixels with the origin at the bottom left.</summary>
public sealed class InputState
{
    /// <summary>Number of mouse buttons tracked (0 left, 1 right, 2 middle, 3 and 4 the side buttons).</summary>
    public const int ButtonCount = 5;
    internal static readonly int KeySlots = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;

    private readonly bool[] keys = new bool[KeySlots];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly List<(int FingerId, Vector2 Position)> touches = new();
    private readonly StringBuilder text = new();

    /// <summary>False when the device has no mouse (a phone): the pointer then follows touches only.</summary>
    public bool MousePresent { get; set; } = true;
    /// <summary>The mouse position.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Scroll wheel movement since the previous frame (y up is away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Fingers on the screen, by id and position.</summary>
    public IReadOnlyList<(int FingerId, Vector2 Position)> Touches => touches;
    /// <summary>Characters typed since the previous frame.</summary>
    public string Text => text.ToString();

    /// <summary>Marks a key held or released; <see cref="KeyCode.None"/> and unknown values are ignored.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (IsKeySlot(key)) keys[(int)key] = held;
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyHeld(KeyCode key) => IsKeySlot(key) && keys[(int)key];

    /// <summary>Marks a mouse button held or released; buttons outside 0..4 are ignored.</summary>
    public void SetButton(int button, bool held)
    {
        if ((uint)button < ButtonCount) buttons[button] = held;
    }

    /// <summary>True while the mouse button is held.</summary>
    public bool IsButtonHeld(int button) => (uint)button < ButtonCount && buttons[button];

    /// <summary>Adds a finger on the screen (a finger id already present is moved).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) { touches[i] = (fingerId, position); return; }
        touches.Add((fingerId, position));
    }

    /// <summary>Appends typed characters.</summary>
    public void AppendText(string typed) => text.Append(typed);

    /// <summary>True when any key is held.</summary>
    public bool AnyKeyHeld => Array.IndexOf(keys, true) >= 0;

    /// <summary>Forgets everything (no keys, buttons, touches, text; mouse present at the origin).</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        touches.Clear();
        text.Clear();
        MousePresent = true;
        MousePosition = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    private static bool IsKeySlot(KeyCode key) => key != KeyCode.None && (uint)key < (uint)KeySlots;
}
