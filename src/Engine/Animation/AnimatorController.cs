using Engine.Assets;

namespace Engine.Animation;

/// <summary>An animation state machine description: parameters and layers of states and transitions; many animators can share one.</summary>
public sealed partial class AnimatorController : Asset
{
    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name = "") { Name = name; }

    /// <summary>The parameters.</summary>
    public List<AnimatorParameter> Parameters { get; } = new();
    /// <summary>The layers, lowest first.</summary>
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Adds a layer and returns it.</summary>
    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }

    /// <summary>Adds a parameter.</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Parameters.Exists(p => p.Name == name)) throw new ArgumentException($"Controller already has a parameter '{name}'.", nameof(name));
        Parameters.Add(new AnimatorParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0));
    }
}
