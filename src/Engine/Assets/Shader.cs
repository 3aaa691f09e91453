namespace Engine.Assets;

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

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum ShaderBlend
{
    /// <summary>Alpha blending: colour = src × a + dst × (1 − a).</summary>
    Alpha,
    /// <summary>Additive: colour = src × a + dst.</summary>
    Additive,
}

/// <summary>The names of the programs the render backends implement (each backend keeps one table from these names to its implementation).</summary>
public static class ShaderPrograms
{
    /// <summary>Texture times vertex colour.</summary>
    public const string Default = "default";
    /// <summary>Blends towards luminance by "_ShowGray".</summary>
    public const string Gray = "gray";
    /// <summary>Blends the colour towards "_FillColor" by "_FillPhase", keeping alpha.</summary>
    public const string Fill = "fill";
    /// <summary>Adds "_GlowTex" alpha × "_GlowColor" × "_GlowStrength", modulated by "_FlowTex" scrolling at "_FlowSpeed".</summary>
    public const string Glow = "glow";
    /// <summary>The image program of UI images and afterimages: texture times tint, the tint's alpha fading the whole image.</summary>
    public const string Image = "image";
}

/// <summary>A named shader: the properties it declares, the program that draws it and its blend.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPropertyType> properties;

    static Shader()
    {
        Register(new Shader(DefaultSprite, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)));
        Register(new Shader(GrayOut, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_ShowGray", ShaderPropertyType.Float)) { Program = ShaderPrograms.Gray });
        Register(new Shader(WhiteFill, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_FillColor", ShaderPropertyType.Color), ("_FillPhase", ShaderPropertyType.Float)) { Program = ShaderPrograms.Fill });
        Register(new Shader(Image, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)) { Program = ShaderPrograms.Image });
        Register(new Shader(Afterimage, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)) { Program = ShaderPrograms.Image });
        Register(new Shader(EquipGlow, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            ("_GlowTex", ShaderPropertyType.Texture), ("_GlowColor", ShaderPropertyType.Color), ("_GlowStrength", ShaderPropertyType.Float),
            ("_FlowTex", ShaderPropertyType.Texture), ("_FlowSpeed", ShaderPropertyType.Float)) { Program = ShaderPrograms.Glow });
        Register(new Shader(Unlit, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)));
        Register(new Shader(Additive, ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color)) { Blend = ShaderBlend.Additive });
    }

    /// <summary>The default sprite shader.</summary>
    public const string DefaultSprite = "Sprites/Default";
    /// <summary>Sprite shader with a grey-out switch "_ShowGray".</summary>
    public const string GrayOut = "Sprites/Gray";
    /// <summary>Sprite shader that blends towards a fill colour by "_FillPhase".</summary>
    public const string WhiteFill = "Sprites/FillColor";
    /// <summary>The UI image shader (texture times tint).</summary>
    public const string Image = "UI/Image";
    /// <summary>The image shader used for afterimages: the texture under a "_Color" tint whose alpha fades it.</summary>
    public const string Afterimage = "Quarro-Image";
    /// <summary>Texture times tint, added to what is drawn (glows, sparks).</summary>
    public const string Additive = "Sprites/Additive";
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
    /// <summary>Name of the program that draws it (one of <see cref="ShaderPrograms"/>; unknown names draw with the default program).</summary>
    public string Program { get; init; } = ShaderPrograms.Default;
    /// <summary>How its output is blended.</summary>
    public ShaderBlend Blend { get; init; }
    /// <summary>Declared property names with their kinds.</summary>
    public IReadOnlyDictionary<string, ShaderPropertyType> Properties => properties;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name);

    /// <summary>Adds or replaces a shader by name.</summary>
    public static void Register(Shader shader) { lock (registry) registry[shader.Name] = shader; }

    /// <summary>The registered shader with that name, or null.</summary>
    public static Shader? Find(string name) { lock (registry) return registry.GetValueOrDefault(name); }
}
