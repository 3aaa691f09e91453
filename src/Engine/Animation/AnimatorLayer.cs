namespace Engine.Animation;

/// <summary>A layer of a controller: named states, transitions between them, a default state and a weight over the layers below.</summary>
public sealed class AnimatorLayer
{
    /// <summary>Creates an empty layer.</summary>
    public AnimatorLayer(string name) { Name = name ?? ""; }

    /// <summary>Layer name.</summary>
    public string Name { get; }
    /// <summary>Weight with which the layer overrides the layers below (the first layer always counts fully).</summary>
    public float Weight { get; set; } = 1f;
    /// <summary>The states.</summary>
    public List<AnimatorState> States { get; } = new();
    /// <summary>The transitions.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>State entered when the animator starts; empty means the first state.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Adds a state and returns it.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (States.Exists(s => s.Name == name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip);
        States.Add(s);
        return s;
    }

    /// <summary>Adds a transition and returns it (from null means from any state).</summary>
    public AnimatorTransition AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to };
        t.Conditions.AddRange(conditions);
        Transitions.Add(t);
        return t;
    }
}
