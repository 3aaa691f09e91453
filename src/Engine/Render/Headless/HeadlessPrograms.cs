// The software rasteriser's program table: program name to a C# pixel function plus what it reads from
// the material (captured when the draw is recorded, so a read-back shows the values that were drawn).
// The formulas are those of the GLSL programs of the window backend. Adding a shader is one entry here.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render.Headless;

/// <summary>Material values a pixel program reads, captured when a draw is recorded.</summary>
internal struct ProgramInputs
{
    public float Amount;
    public Color Color;
    public float Speed;
    public float Time;
    public HeadlessTexture? Texture1;
    public HeadlessTexture? Texture2;
}

/// <summary>One program of the software rasteriser.</summary>
internal sealed class PixelProgram
{
    /// <summary>Shades one pixel: <paramref name="c"/> arrives as texture times vertex colour (straight alpha) and is changed in place.</summary>
    public delegate void Shade(ref Vector4 c, Vector2 uv, in ProgramInputs inputs);

    public PixelProgram(string name, Func<Material?, ProgramInputs> capture, Shade? shade)
    {
        Name = name; Capture = capture; Run = shade;
    }

    public string Name { get; }
    public Func<Material?, ProgramInputs> Capture { get; }
    /// <summary>Null when the program is texture times colour only.</summary>
    public Shade? Run { get; }
}

/// <summary>Program name to pixel program; unknown names fall back to the default program (logged once per name).</summary>
internal static class HeadlessPrograms
{
    private static readonly Func<Material?, ProgramInputs> nothing = static _ => default;
    private static readonly Dictionary<string, PixelProgram> table = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public static readonly PixelProgram Default = Add(new PixelProgram(ShaderPrograms.Default, nothing, null));

    static HeadlessPrograms()
    {
        Add(new PixelProgram(ShaderPrograms.Image, nothing, null));
        Add(new PixelProgram(ShaderPrograms.Gray,
            static m => new ProgramInputs { Amount = Math.Clamp(m?.GetFloat("_ShowGray") ?? 0, 0, 1) },
            static (ref Vector4 c, Vector2 uv, in ProgramInputs p) =>
            {
                float lum = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
                c = new Vector4(Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), new Vector3(lum), p.Amount), c.W);
            }));
        Add(new PixelProgram(ShaderPrograms.Fill,
            static m => new ProgramInputs { Amount = Math.Clamp(m?.GetFloat("_FillPhase") ?? 0, 0, 1), Color = m?.GetColor("_FillColor") ?? default },
            static (ref Vector4 c, Vector2 uv, in ProgramInputs p) =>
                c = new Vector4(Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), new Vector3(p.Color.R, p.Color.G, p.Color.B), p.Amount), c.W)));
        Add(new PixelProgram(ShaderPrograms.Glow,
            static m => new ProgramInputs
            {
                Amount = m?.GetFloat("_GlowStrength") ?? 0, Color = m?.GetColor("_GlowColor") ?? default,
                Speed = m?.GetFloat("_FlowSpeed") ?? 0, Time = Engine.Time.TimeSinceStart,
                Texture1 = HeadlessTexture.Snapshot(m?.GetTexture("_GlowTex")), Texture2 = HeadlessTexture.Snapshot(m?.GetTexture("_FlowTex")),
            },
            static (ref Vector4 c, Vector2 uv, in ProgramInputs p) =>
            {
                float mask = p.Texture1?.Sample(uv).W ?? 1f;
                var flow = p.Texture2?.Sample(uv + new Vector2(p.Time * p.Speed, 0)) ?? Vector4.One;
                float k = mask * p.Amount * c.W;
                c.X += p.Color.R * flow.X * k; c.Y += p.Color.G * flow.Y * k; c.Z += p.Color.B * flow.Z * k;
            }));
    }

    /// <summary>The names in the table.</summary>
    public static IEnumerable<string> Names => table.Keys;

    /// <summary>The program a material draws with.</summary>
    public static PixelProgram For(Material? m)
    {
        if (m == null) return Default;
        var name = m.Shader.Program;
        if (table.TryGetValue(name, out var p)) return p;
        if (reported.Add(name)) Log.Warning($"RENDER: no program '{name}' for shader '{m.Shader.Name}'; drawing it with the default program.");
        return Default;
    }

    private static PixelProgram Add(PixelProgram p) { table[p.Name] = p; return p; }
}
