using System.Numerics;

namespace Engine;

/// <summary>Keyboard, mouse, touch and named axes, latched once per frame from an <see cref="IInputSource"/> at the start of
/// the frame, so every query within a frame sees the same state. Positions are screen pixels with the origin at the bottom left.</summary>
public static class Input
{
    private static InputState current = new();
    private static InputState previous = new();
    private static readonly Dictionary<string, InputAxis> axes = InputAxis.Defaults();
    private static readonly List<Touch> touches = new();
    private static readonly Func<KeyCode, bool> heldNow = k => current.IsKeyHeld(k);
    private static Vector2 mouseDelta;
    private static string typed = "";
    private static bool hasPrevious;
    private static bool suppressed;

    /// <summary>The attached source, or null.</summary>
    public static IInputSource? Source { get; private set; }

    /// <summary>While fingers touch the screen, the first one drives the mouse position and button 0 (on by default).</summary>
    public static bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>Set by the UI layer when it took this frame's pointer input (a press on a UI element); cleared at each frame start.</summary>
    public static bool UiConsumedPointer { get; set; }

    /// <summary>Set by the UI layer when it took this frame's keyboard input (a focused text field); cleared at each frame start.</summary>
    public static bool UiConsumedKeyboard { get; set; }

    /// <summary>Hit test installed by the UI layer: is this screen point (origin bottom-left) over a UI element?</summary>
    public static Func<Vector2, bool>? UiPointerHitTest { get; set; }

    /// <summary>True when the UI consumed the pointer this frame or the pointer is over a UI element; game code ignores the pointer then.</summary>
    public static bool IsPointerOverUi
    {
        get
        {
            if (UiConsumedPointer) return true;
            if (UiPointerHitTest is not { } test) return false;
            try { return test(current.MousePosition); }
            catch (Exception e) { Log.Exception(e); return false; }
        }
    }

    /// <summary>Reads input from <paramref name="source"/> at the start of every frame, replacing an earlier source.
    /// Attach again after <see cref="EngineLoop.Reset"/>, which removes all frame hooks.</summary>
    public static void Attach(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        EngineLoop.BeforeUpdate -= Latch;
        EngineLoop.BeforeUpdate += Latch;
        Source = source;
        ClearState();
    }

    /// <summary>Stops reading input; every query then reports nothing pressed.</summary>
    public static void Detach()
    {
        EngineLoop.BeforeUpdate -= Latch;
        Source = null;
        ClearState();
    }

    /// <summary>The mouse (or simulated touch) position.</summary>
    public static Vector2 MousePosition => current.MousePosition;
    /// <summary>The mouse position with y measured from the top of the screen, as the UI measures it.</summary>
    public static Vector2 MousePositionFromTop => new(current.MousePosition.X, Screen.Height - current.MousePosition.Y);
    /// <summary>Mouse movement since the previous frame.</summary>
    public static Vector2 MouseDelta => suppressed ? Vector2.Zero : mouseDelta;
    /// <summary>Scroll wheel movement this frame.</summary>
    public static Vector2 MouseScrollDelta => suppressed ? Vector2.Zero : current.ScrollDelta;
    /// <summary>False on a device without a mouse.</summary>
    public static bool MousePresent => current.MousePresent;

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => !suppressed && current.IsButtonHeld(button);
    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => !suppressed && current.IsButtonHeld(button) && !previous.IsButtonHeld(button);
    /// <summary>True in the frame the mouse button was released.</summary>
    public static bool GetMouseButtonUp(int button) => !suppressed && !current.IsButtonHeld(button) && previous.IsButtonHeld(button);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => !suppressed && current.IsKeyHeld(key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => !suppressed && current.IsKeyHeld(key) && !previous.IsKeyHeld(key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => !suppressed && !current.IsKeyHeld(key) && previous.IsKeyHeld(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            if (suppressed) return false;
            if (current.AnyKeyHeld) return true;
            for (int b = 0; b < InputState.ButtonCount; b++) if (current.IsButtonHeld(b)) return true;
            return false;
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            if (suppressed) return false;
            for (int k = 1; k < InputState.KeySlots; k++) if (GetKeyDown((KeyCode)k)) return true;
            for (int b = 0; b < InputState.ButtonCount; b++) if (GetMouseButtonDown(b)) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => suppressed ? "" : typed;

    /// <summary>Fingers on the screen this frame, including those lifted this frame (phase Ended).</summary>
    public static IReadOnlyList<Touch> Touches => touches;
    /// <summary>Number of entries in <see cref="Touches"/>.</summary>
    public static int TouchCount => touches.Count;
    /// <summary>One entry of <see cref="Touches"/>.</summary>
    public static Touch GetTouch(int index) => touches[index];

    /// <summary>A named axis: "Horizontal" and "Vertical" (arrows and WASD, smoothed towards -1..1), "Mouse X", "Mouse Y" and
    /// "Mouse ScrollWheel" (movement this frame × 0.1). Throws <see cref="ArgumentException"/> for an unknown name.</summary>
    public static float GetAxis(string name)
    {
        var axis = Axis(name);
        if (suppressed) return 0;
        return axis.Pointer == InputAxis.PointerSource.None ? axis.Smoothed : RawOf(axis);
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 for key axes.</summary>
    public static float GetAxisRaw(string name)
    {
        var axis = Axis(name);
        return suppressed ? 0 : RawOf(axis);
    }

    /// <summary>Zeroes every axis and reports no keys or buttons for the rest of this frame; keys still held in the next frame
    /// give no fresh down event, so a press the UI swallowed does not reach the game later.</summary>
    public static void ResetInputAxes()
    {
        suppressed = true;
        foreach (var axis in axes.Values) axis.Reset();
    }

    /// <summary>Takes this frame's state from the source; runs at the start of every frame.</summary>
    internal static void Latch()
    {
        (previous, current) = (current, previous);
        current.Clear();
        if (Source != null)
        {
            try { Source.Poll(current); }
            catch (Exception e)
            {
                Log.Exception(e);
                current.Clear();
            }
        }
        bool touchDriven = SimulateMouseWithTouches && current.Touches.Count > 0;
        if (touchDriven)
        {
            current.MousePosition = current.Touches[0].Position;
            current.SetButton(0, true);
        }
        else if (!current.MousePresent) current.MousePosition = previous.MousePosition;
        // A finger landing somewhere new is a jump, not a movement.
        bool touchBegan = touchDriven && previous.Touches.Count == 0;
        mouseDelta = hasPrevious && !touchBegan ? current.MousePosition - previous.MousePosition : Vector2.Zero;
        hasPrevious = true;
        typed = current.Text;
        BuildTouches();
        suppressed = false;
        UiConsumedPointer = false;
        UiConsumedKeyboard = false;
        float dt = Time.UnscaledDeltaTime;
        foreach (var axis in axes.Values) axis.Advance(RawOf(axis), dt);
    }

    private static float RawOf(InputAxis axis) => axis.Raw(heldNow, mouseDelta, current.ScrollDelta);

    private static InputAxis Axis(string name) =>
        name != null && axes.TryGetValue(name, out var axis) ? axis
        : throw new ArgumentException($"Input axis '{name}' is not defined; known axes: {string.Join(", ", axes.Keys)}.", nameof(name));

    private static void BuildTouches()
    {
        touches.Clear();
        foreach (var (id, pos) in current.Touches)
        {
            var before = Find(previous, id);
            if (before is not { } p) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else touches.Add(new Touch(id, pos, pos - p, pos == p ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var (id, pos) in previous.Touches)
            if (Find(current, id) == null) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
    }

    private static Vector2? Find(InputState state, int fingerId)
    {
        foreach (var (id, pos) in state.Touches) if (id == fingerId) return pos;
        return null;
    }

    private static void ClearState()
    {
        current.Clear();
        previous.Clear();
        touches.Clear();
        mouseDelta = Vector2.Zero;
        typed = "";
        hasPrevious = false;
        suppressed = false;
        UiConsumedPointer = false;
        UiConsumedKeyboard = false;
        foreach (var axis in axes.Values) axis.Reset();
    }
}
