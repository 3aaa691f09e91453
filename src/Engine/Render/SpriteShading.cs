namespace Engine;

/// <summary>The shader programs the backends implement for sprites.</summary>
internal enum SpriteShaderKind : byte
{
    /// <summary>Texture times tint ("Sprites/Default", "UI/Image", "Unlit/Texture", and any unknown shader).</summary>
    Default,
    /// <summary>Blends towards luminance by "_ShowGray" ("Sprites/Gray").</summary>
    Gray,
    /// <summary>Blends the colour towards "_FillColor" by "_FillPhase", keeping alpha ("Sprites/FillColor").</summary>
    Fill,
    /// <summary>Adds a glow texture scaled by "_GlowColor" and "_GlowStrength", modulated by a scrolling flow texture ("Custom/EquipGlow").</summary>
    Glow,
}

/// <summary>A material reduced to what the sprite shaders read.</summary>
internal struct SpriteShading
{
    public SpriteShaderKind Kind;
    /// <summary>_ShowGray, _FillPhase or _GlowStrength.</summary>
    public float Amount;
    /// <summary>_FillColor or _GlowColor.</summary>
    public Color Color;
    /// <summary>_FlowSpeed.</summary>
    public float Speed;
    /// <summary>_GlowTex.</summary>
    public Texture2D? Texture1;
    /// <summary>_FlowTex.</summary>
    public Texture2D? Texture2;

    public static SpriteShading From(Material? m)
    {
        if (m == null) return default;
        switch (m.Shader.Name)
        {
            case Shader.GrayOut:
                return new SpriteShading { Kind = SpriteShaderKind.Gray, Amount = Math.Clamp(m.GetFloat("_ShowGray"), 0, 1) };
            case Shader.WhiteFill:
                return new SpriteShading { Kind = SpriteShaderKind.Fill, Amount = Math.Clamp(m.GetFloat("_FillPhase"), 0, 1), Color = m.GetColor("_FillColor") };
            case Shader.EquipGlow:
                return new SpriteShading
                {
                    Kind = SpriteShaderKind.Glow, Amount = m.GetFloat("_GlowStrength"), Color = m.GetColor("_GlowColor"),
                    Speed = m.GetFloat("_FlowSpeed"), Texture1 = m.GetTexture("_GlowTex"), Texture2 = m.GetTexture("_FlowTex"),
                };
            default:
                return default;
        }
    }

    /// <summary>True when two shadings draw identically (so draws can share a batch).</summary>
    public readonly bool SameAs(in SpriteShading o) =>
        Kind == o.Kind && Amount == o.Amount && Color == o.Color && Speed == o.Speed &&
        ReferenceEquals(Texture1, o.Texture1) && ReferenceEquals(Texture2, o.Texture2);
}
