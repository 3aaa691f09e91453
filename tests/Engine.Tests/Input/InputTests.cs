/*
 * Checks the static Input class by feeding it from a manual source and stepping the engine loop.
 * Changes made on the source become visible in Input only when the next step polls it, so a test
 * sets the source, steps and then reads. The constructor resets the loop and attaches the source,
 * and Dispose detaches it so that the shared Input state does not carry it into other tests. The
 * 0.1 s clock fixes the size of smoothing steps at 0.3 per frame.
 */
using System.Numerics;

// Not "Engine.Tests.Input": a namespace of that name would hide the Input class from every test namespace beside it.
namespace Engine.Tests.Inputs;

public sealed class InputTests : IDisposable
{
    private readonly ManualInputSource source = new();

    public InputTests()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        Input.Attach(source);
    }

    public void Dispose() => Input.Detach();

    // (held, down, up) as reported in each frame
    private static (bool, bool, bool) Key(KeyCode k) => (Input.GetKey(k), Input.GetKeyDown(k), Input.GetKeyUp(k));
    /// <summary>
    /// The same (held, down, up) triple as Key, so one expected sequence can serve both devices.
    /// </summary>
    private static (bool, bool, bool) Button(int b) => (Input.GetMouseButton(b), Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void Press_and_release_give_one_down_and_one_up_edge(string device)
    {
        // The device is hidden behind three delegates, so keys and buttons go through the very
        // same sequence of frames.
        Action press = device == "key" ? () => source.Press(KeyCode.Space) : () => source.PressButton(1);
        Action release = device == "key" ? () => source.Release(KeyCode.Space) : () => source.ReleaseButton(1);
        Func<(bool, bool, bool)> read = device == "key" ? () => Key(KeyCode.Space) : () => Button(1);

        // Five snapshots: idle, pressed, still held, released, idle again. Down is set only in the
        // second and up only in the fourth.
        var frames = new List<(bool, bool, bool)>();
        EngineLoop.Step(); frames.Add(read());
        press();
        EngineLoop.Step(); frames.Add(read());
        EngineLoop.Step(); frames.Add(read());
        release();
        EngineLoop.Step(); frames.Add(read());
        EngineLoop.Step(); frames.Add(read());

        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], frames);
    }

    [Fact]
    public void Tap_and_click_hold_for_exactly_one_frame()
    {
        // Press and release both happen before the step, yet neither is lost: the first frame
        // reports the press and the second the release.
        source.Tap(KeyCode.Enter);
        source.Click();
        EngineLoop.Step();
        Assert.Equal((true, true, false), Key(KeyCode.Enter));
        Assert.Equal((true, true, false), Button(0));
        Assert.True(Input.AnyKeyDown);
        EngineLoop.Step();
        Assert.Equal((false, false, true), Key(KeyCode.Enter));
        Assert.Equal((false, false, true), Button(0));
        // A key in its release frame no longer counts as held, so AnyKey is false while GetKeyUp
        // is still true.
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void State_is_latched_once_per_frame()
    {
        EngineLoop.Step();
        source.Press(KeyCode.A);
        source.MousePosition = new Vector2(10, 20);
        Assert.False(Input.GetKey(KeyCode.A)); // not before the next frame starts
        Assert.Equal(Vector2.Zero, Input.MousePosition);
        EngineLoop.Step();
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        // MousePosition counts y from the bottom edge, so 20 up from there is Height - 20 from the
        // top.
        Assert.Equal(new Vector2(10, Screen.Height - 20), Input.MousePositionFromTop);
    }

    [Theory]
    [InlineData(new[] { KeyCode.D }, "Horizontal", 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, "Horizontal", -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.RightArrow }, "Horizontal", 0f)]
    [InlineData(new[] { KeyCode.W }, "Vertical", 1f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.S }, "Vertical", -1f)]
    [InlineData(new[] { KeyCode.W }, "Horizontal", 0f)]
    public void Key_axes_read_arrows_and_wasd(KeyCode[] held, string axis, float raw)
    {
        // Opposite keys cancel, as A and RightArrow give 0, while two keys for the same direction
        // still give -1 and not -2.
        foreach (var k in held) source.Press(k);
        EngineLoop.Step();
        Assert.Equal(raw, Input.GetAxisRaw(axis));
        Assert.Equal(raw * 0.3f, Input.GetAxis(axis), 4); // 3 units per second over a 0.1 s frame
    }

    [Fact]
    public void Smoothed_axis_rises_falls_and_snaps_when_reversed()
    {
        var values = new List<float>();
        // Rounding removes the float error of repeated 0.3 steps, so the list can be compared
        // exactly.
        void Frame() { EngineLoop.Step(); values.Add(MathF.Round(Input.GetAxis("Horizontal"), 3)); }

        source.Press(KeyCode.RightArrow);
        // The fourth frame would reach 1.2 but is held at 1.
        for (int i = 0; i < 4; i++) Frame();
        source.Release(KeyCode.RightArrow);
        Frame();
        source.Press(KeyCode.LeftArrow);
        // On reversal the value drops to zero before moving: 0.7 becomes -0.3, where plain
        // smoothing would give 0.4.
        Frame();

        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 0.7f, -0.3f], values);
    }

    [Fact]
    public void Mouse_axes_follow_pointer_movement()
    {
        source.MousePosition = new Vector2(100, 100);
        EngineLoop.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // the first frame has nothing to compare with
        source.MousePosition = new Vector2(130, 80);
        source.Scroll(new Vector2(0, 2));
        EngineLoop.Step();
        // The pointer moved by (30, -20) and the wheel by 2; the axes report a tenth of that,
        // compared with a tolerance because the scaled floats are inexact.
        Assert.Equal((3f, -2f, 0.2f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse ScrollWheel")), new Tolerance());
        // With no new movement or scrolling, both axes fall back to zero in the next frame.
        EngineLoop.Step();
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse ScrollWheel")));
    }

    [Fact]
    public void Reset_zeroes_axes_and_swallows_the_press_for_good()
    {
        source.Press(KeyCode.D);
        source.PressButton(0);
        EngineLoop.Step();
        // The second frame uses up the down edge, leaving D and the button plainly held before the
        // reset.
        EngineLoop.Step();
        Assert.True(Input.GetAxis("Horizontal") > 0);

        // The reset takes effect at once, within the current frame; the asserts below run without
        // a step.
        Input.ResetInputAxes();
        Assert.Equal((0f, 0f), (Input.GetAxis("Horizontal"), Input.GetAxisRaw("Horizontal")));
        Assert.Equal((false, false, false), Key(KeyCode.D));
        Assert.Equal((false, false, false), Button(0));

        EngineLoop.Step();
        Assert.Equal((true, false, false), Key(KeyCode.D)); // still held, but no second down edge
        Assert.Equal((true, false, false), Button(0));
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 4); // smoothing starts again from zero
    }

    [Fact]
    public void Unknown_axis_is_a_clear_error()
    {
        // The message must name a valid axis, so a caller who mistyped one can see what is
        // accepted.
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
        Assert.Contains("Horizontal", e.Message);
    }

    [Fact]
    public void Touches_report_phases_and_drive_the_pointer()
    {
        // Without a mouse, the pointer position and button 0 come from touches alone.
        source.MousePresent = false;
        var phases = new List<string>();
        // One string per frame, listing finger and phase in the order of Input.Touches; a frame
        // without touches gives an empty string.
        void Frame() { EngineLoop.Step(); phases.Add(string.Join(",", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"))); }

        source.TouchDown(7, new Vector2(50, 60));
        Frame();
        Assert.Equal((true, true, false), Button(0));
        Assert.Equal(new Vector2(50, 60), Input.MousePosition);
        // A finger landing is not a movement, so the jump to (50, 60) gives no delta.
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        // TouchDown for a finger that is already down moves it, so 7 is reported as Moved and not
        // Began.
        source.TouchDown(7, new Vector2(55, 60));
        source.TouchDown(8, new Vector2(5, 5));
        Frame();
        // The pointer follows the first finger; the arrival of finger 8 at (5, 5) adds nothing to
        // the delta.
        Assert.Equal(new Vector2(5, 0), Input.MouseDelta);
        Frame();
        source.TouchUp(7);
        source.TouchUp(8);
        Frame();
        Assert.Equal((false, false, true), Button(0));
        Assert.Equal(new Vector2(55, 60), Input.MousePosition); // no mouse: the pointer stays where the finger left
        // Ended lasts one frame, so this one finds the touch list empty.
        Frame();

        Assert.Equal(["7:Began", "7:Moved,8:Began", "7:Stationary,8:Stationary", "7:Ended,8:Ended", ""], phases);
    }

    [Fact]
    public void Ui_consumption_lasts_for_the_frame_it_was_set_in()
    {
        source.MousePosition = new Vector2(10, 10);
        EngineLoop.Step();
        Assert.False(Input.IsPointerOverUi);
        // The flags are set after the frame has begun and count immediately; the next step clears
        // both.
        Input.UiConsumedPointer = true;
        Input.UiConsumedKeyboard = true;
        Assert.True(Input.IsPointerOverUi);
        EngineLoop.Step();
        Assert.False(Input.UiConsumedPointer || Input.UiConsumedKeyboard);

        // The hit test answers without a step, using the latched position: x = 10 is inside, and
        // 80 is outside once a step has taken it over. It is static, so the finally block removes
        // it for later tests.
        Input.UiPointerHitTest = p => p.X < 50;
        try
        {
            Assert.True(Input.IsPointerOverUi);
            source.MousePosition = new Vector2(80, 10);
            EngineLoop.Step();
            Assert.False(Input.IsPointerOverUi);
        }
        finally { Input.UiPointerHitTest = null; }
    }

    [Fact]
    public void Typed_text_is_reported_for_one_frame()
    {
        source.Type("hé");
        // Text typed between two steps is appended in order and arrives as one string.
        source.Type("!");
        EngineLoop.Step();
        Assert.Equal("hé!", Input.InputString);
        EngineLoop.Step();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void Failing_source_reports_nothing_and_logs()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            // Attaching replaces the working source from the constructor.
            Input.Attach(new FailingSource());
            EngineLoop.Step();
        }
        finally { Log.MessageReceived -= OnLog; }
        // The source marks A as held before it throws, so a false AnyKey shows that a half-filled
        // poll is discarded.
        Assert.False(Input.AnyKey);
        Assert.Single(errors, e => e.Contains("device gone"));
    }

    private sealed class FailingSource : IInputSource
    {
        public void Poll(InputState state)
        {
            // Set before the throw on purpose, to leave partial state behind for the test.
            state.SetKey(KeyCode.A, true);
            throw new InvalidOperationException("device gone");
        }
    }

    /// <summary>
    /// Compares the axis triples part by part, each within 1e-4.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant can ensure.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
