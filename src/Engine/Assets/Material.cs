using System.Numerics;

namespace Engine.Assets;

/// <summary>A shader plus property values; reading a property the shader lacks gives a default, writing one is kept but unused.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Creates a material for a shader, with "_Color" white.</summary>
    public Material(Shader shader) { Shader = shader; Name = shader.Name; colors["_Color"] = Color.White; }

    /// <summary>Copies a material's shader and every property value.</summary>
    public Material(Material source)
    {
        Shader = source.Shader; Name = source.Name; RenderQueue = source.RenderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    /// <summary>The shader.</summary>
    public Shader Shader { get; set; }
    /// <summary>Draw order bucket (lower first); below <see cref="TransparentQueue"/> the material is opaque: drawn first, and writing depth in 3D passes.</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>The render queue where transparent materials start (2500).</summary>
    public const int TransparentQueue = 2500;

    /// <summary>The render queue of ordinary opaque geometry (2000).</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>A number unique to this material (groups draws of one material together for batching).</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    private static int nextId;
    /// <summary>The "_Color" property.</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => Shader.HasProperty(name);

    /// <summary>A float property, 0 when unset.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>A colour property, clear when unset.</summary>
    public Color GetColor(string name) => colors.GetValueOrDefault(name);
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => colors[name] = value;
    /// <summary>A vector property, zero when unset.</summary>
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);
    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    /// <summary>A texture property, null when unset.</summary>
    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);
    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture2D? value) => textures[name] = value;
}
