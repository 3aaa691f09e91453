namespace Engine.Animation;

/// <summary>The curves of one animated property of one node (found by a slash path below the animator's node; "" is the node itself).</summary>
public sealed class ClipBinding
{
    /// <summary>Creates an empty binding.</summary>
    public ClipBinding(string path, AnimatedProperty property, string materialProperty = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = property;
        MaterialProperty = materialProperty ?? "";
        if (property is AnimatedProperty.MaterialFloat or AnimatedProperty.MaterialColor && MaterialProperty.Length == 0)
            throw new ArgumentException("Material curves need a material property name.", nameof(materialProperty));
        Curves = new AnimationCurve?[ChannelCount(property)];
    }

    /// <summary>Slash path of the animated node relative to the animator's node.</summary>
    public string Path { get; }
    /// <summary>The property animated.</summary>
    public AnimatedProperty Property { get; }
    /// <summary>The material property name for material curves.</summary>
    public string MaterialProperty { get; }
    /// <summary>One curve per channel; a missing curve leaves that channel at its rest value.</summary>
    public AnimationCurve?[] Curves { get; }

    /// <summary>Number of channels of a property (3 for transforms, 1 for floats, 4 for colours).</summary>
    public static int ChannelCount(AnimatedProperty property) => property switch
    {
        AnimatedProperty.MaterialFloat => 1,
        AnimatedProperty.MaterialColor => 4,
        _ => 3,
    };
}
