namespace Engine;

/// <summary>Kind of a shader property.</summary>
public enum ShaderPropertyType
{
    /// <summary>A float or range.</summary>
    Float,
    /// <summary>A colour.</summary>
    Color,
    /// <summary>A 4-component vector.</summary>
    Vector,
    /// <summary>A texture.</summary>
    Texture,
}

/// <summary>A named shader and the properties it declares; the render backend implements it by name.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPropertyType> properties;

    static Shader()
    {
        Register(new Shader(DefaultSprite, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)));
        Register(new Shader(GrayOut, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_ShowGray", ShaderPropertyType.Float)));
        Register(new Shader(WhiteFill, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_FillColor", ShaderPropertyType.Color), ("_FillPhase", ShaderPropertyType.Float)));
        Register(new Shader(Image, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)));
        Register(new Shader(EquipGlow, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            ("_GlowTex", ShaderPropertyType.Texture), ("_GlowColor", ShaderPropertyType.Color), ("_GlowStrength", ShaderPropertyType.Float),
            ("_FlowTex", ShaderPropertyType.Texture), ("_FlowSpeed", ShaderPropertyType.Float)));
        Register(new Shader(Unlit, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)));
    }

    /// <summary>The default sprite shader.</summary>
    public const string DefaultSprite = "Sprites/Default";
    /// <summary>Sprite shader with a grey-out switch "_ShowGray".</summary>
    public const string GrayOut = "Sprites/Gray";
    /// <summary>Sprite shader that blends towards a fill colour by "_FillPhase".</summary>
    public const string WhiteFill = "Sprites/FillColor";
    /// <summary>The image shader used for afterimages.</summary>
    public const string Image = "UI/Image";
    /// <summary>Equipment glow with glow and flow textures.</summary>
    public const string EquipGlow = "Custom/EquipGlow";
    /// <summary>Unlit textured meshes.</summary>
    public const string Unlit = "Unlit/Texture";

    /// <summary>Creates a shader declaring the given properties.</summary>
    public Shader(string name, params (string Name, ShaderPropertyType Type)[] declared)
    {
        Name = name;
        properties = declared.ToDictionary(p => p.Name, p => p.Type, StringComparer.Ordinal);
    }

    /// <summary>Shader name.</summary>
    public string Name { get; }
    /// <summary>Declared property names with their kinds.</summary>
    public IReadOnlyDictionary<string, ShaderPropertyType> Properties => properties;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name);

    /// <summary>Adds or replaces a shader by name.</summary>
    public static void Register(Shader shader) { lock (registry) registry[shader.Name] = shader; }

    /// <summary>The registered shader with that name, or null.</summary>
    public static Shader? Find(string name) { lock (registry) return registry.GetValueOrDefault(name); }
}
