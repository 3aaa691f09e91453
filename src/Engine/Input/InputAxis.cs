namespace Engine;

/// <summary>A named axis: keys that push it towards +1 and -1 (smoothed by sensitivity and gravity), or a pointer movement.</summary>
internal sealed class InputAxis
{
    public enum PointerSource { None, MouseX, MouseY, ScrollWheel }

    // Key axes move at this many units per second towards their target, and jump to 0 when reversing.
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;
    // Pointer axes report pixels (or scroll steps) times this factor.
    private const float PointerScale = 0.1f;

    private InputAxis(string name, KeyCode[] positive, KeyCode[] negative, PointerSource pointer)
    {
        Name = name; Positive = positive; Negative = negative; Pointer = pointer;
    }

    public string Name { get; }
    public KeyCode[] Positive { get; }
    public KeyCode[] Negative { get; }
    public PointerSource Pointer { get; }
    /// <summary>The smoothed value of a key axis.</summary>
    public float Smoothed { get; private set; }

    /// <summary>The axes every game can rely on.</summary>
    public static Dictionary<string, InputAxis> Defaults() => new[]
    {
        new InputAxis("Horizontal", [KeyCode.RightArrow, KeyCode.D], [KeyCode.LeftArrow, KeyCode.A], PointerSource.None),
        new InputAxis("Vertical", [KeyCode.UpArrow, KeyCode.W], [KeyCode.DownArrow, KeyCode.S], PointerSource.None),
        new InputAxis("Mouse X", [], [], PointerSource.MouseX),
        new InputAxis("Mouse Y", [], [], PointerSource.MouseY),
        new InputAxis("Mouse ScrollWheel", [], [], PointerSource.ScrollWheel),
    }.ToDictionary(a => a.Name, StringComparer.Ordinal);

    /// <summary>-1, 0 or +1 from the keys, or the scaled pointer movement.</summary>
    public float Raw(Func<KeyCode, bool> held, System.Numerics.Vector2 mouseDelta, System.Numerics.Vector2 scroll) => Pointer switch
    {
        PointerSource.MouseX => mouseDelta.X * PointerScale,
        PointerSource.MouseY => mouseDelta.Y * PointerScale,
        PointerSource.ScrollWheel => scroll.Y * PointerScale,
        _ => (Positive.Any(held) ? 1f : 0f) - (Negative.Any(held) ? 1f : 0f),
    };

    /// <summary>Moves the smoothed value of a key axis one frame towards its raw value.</summary>
    public void Advance(float raw, float dt)
    {
        if (Pointer != PointerSource.None) return;
        if (raw == 0)
        {
            Smoothed = MoveTowards(Smoothed, 0, Gravity * dt);
            return;
        }
        if (Smoothed != 0 && MathF.Sign(Smoothed) != MathF.Sign(raw)) Smoothed = 0;
        Smoothed = MoveTowards(Smoothed, raw, Sensitivity * dt);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Drops the smoothed value to 0.</summary>
    public void Reset() => Smoothed = 0;
}
