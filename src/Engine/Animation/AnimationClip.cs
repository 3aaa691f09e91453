using Engine.Assets;

namespace Engine.Animation;

/// <summary>Keyframed curves of local position, rotation, scale and material floats and colours, with a length, a loop flag and events.</summary>
public sealed partial class AnimationClip : Asset
{
    private readonly List<ClipBinding> bindings = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name = "") { Name = name; }

    /// <summary>Whether the clip repeats (the default of states made from it).</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: as set, otherwise the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0;
            foreach (var b in bindings) foreach (var c in b.Curves) if (c != null) end = MathF.Max(end, c.EndTime);
            return end;
        }
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Clip length must be a finite number of at least 0.");
            length = value;
        }
    }

    /// <summary>The animated properties.</summary>
    public IReadOnlyList<ClipBinding> Bindings => bindings;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Sets the curve of one channel of a property (creating the binding); a null curve clears the channel.</summary>
    public void SetCurve(string path, AnimatedProperty property, int channel, AnimationCurve? curve, string materialProperty = "")
    {
        var binding = Binding(path, property, materialProperty);
        if ((uint)channel >= (uint)binding.Curves.Length)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"{property} has {binding.Curves.Length} channel(s).");
        binding.Curves[channel] = curve;
    }

    /// <summary>Sets the curves of all channels of a property at once (x, y, z; or r, g, b, a; or the one float).</summary>
    public void SetCurves(string path, AnimatedProperty property, params AnimationCurve?[] curves)
    {
        for (int i = 0; i < curves.Length; i++) SetCurve(path, property, i, curves[i], "");
    }

    /// <summary>Sets the curves of a material property of the node's renderer.</summary>
    public void SetMaterialCurves(string path, string materialProperty, params AnimationCurve?[] curves)
    {
        var property = curves.Length == 1 ? AnimatedProperty.MaterialFloat : AnimatedProperty.MaterialColor;
        for (int i = 0; i < curves.Length; i++) SetCurve(path, property, i, curves[i], materialProperty);
    }

    /// <summary>Adds an event; events are kept in time order.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0) throw new ArgumentOutOfRangeException(nameof(animationEvent), "Event time must be a finite number of at least 0.");
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > animationEvent.Time) i--;
        events.Insert(i, animationEvent);
    }

    /// <summary>Removes every event.</summary>
    public void ClearEvents() => events.Clear();

    private ClipBinding Binding(string path, AnimatedProperty property, string? materialProperty)
    {
        materialProperty ??= "";
        foreach (var b in bindings)
            if (b.Path == path && b.Property == property && b.MaterialProperty == materialProperty) return b;
        var nb = new ClipBinding(path, property, materialProperty);
        bindings.Add(nb);
        return nb;
    }
}
