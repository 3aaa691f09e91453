// The window backend's program table: program name to a GLSL 330 program and the uniforms it reads from
// the material. Every program shares one vertex stage (position, texture coordinates, colour; raylib binds
// these attribute names to its fixed locations when it links; the second texture coordinates are in the
// vertex buffer for programs that declare vertexTexCoord2).
// Adding a shader is one entry here (and one in the software rasteriser's table).
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

using Engine.Assets;

/// <summary>One compiled program of the window backend.</summary>
internal sealed unsafe class GpuProgram
{
    public GpuProgram(string name, uint id, bool readsMaterial, bool keepsAlpha) { Name = name; Id = id; ReadsMaterial = readsMaterial; KeepsAlpha = keepsAlpha; }
    public string Name { get; }
    public uint Id { get; }
    /// <summary>True when the program has uniforms taken from the material (draws of different materials then batch apart).</summary>
    public bool ReadsMaterial { get; }
    /// <summary>True when the alpha it writes is the texture's times the vertex colour's (opaque inputs then write opaque pixels).</summary>
    public bool KeepsAlpha { get; }
    /// <summary>The same program without the vertex colour, for batches whose every vertex is white; null when there is none.</summary>
    public GpuProgram? Untinted { get; set; }
    public int MvpLoc = -1, Texture0Loc = -1;
    public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    /// <summary>Sets the material's uniforms (the program is bound); null when there are none.</summary>
    public Action<GpuProgram, Material?, RaylibPrograms>? Apply;

    public int Loc(string name) => Locations.GetValueOrDefault(name, -1);
}

/// <summary>Program name to compiled program; unknown names fall back to the default program (logged once per name).</summary>
internal sealed unsafe class RaylibPrograms : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    private const string DefaultBody = """
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    // The default program for all-white vertices: the texture as it is.
    private const string UntintedBody = """
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // Mask shapes cover where they are not transparent: the rest is discarded so it writes no stencil.
    private const string MaskBody = """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    private const string GrayBody = """
        uniform float _ShowGray;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(lum), clamp(_ShowGray, 0.0, 1.0)), c.a);
        }
        """;

    private const string FillBody = """
        uniform float _FillPhase;
        uniform vec4 _FillColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, _FillColor.rgb, clamp(_FillPhase, 0.0, 1.0)), c.a);
        }
        """;

    private const string GlowBody = """
        uniform sampler2D _GlowTex;
        uniform sampler2D _FlowTex;
        uniform vec4 _GlowColor;
        uniform float _GlowStrength;
        uniform float _FlowSpeed;
        uniform float _Time;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float mask = texture(_GlowTex, fragTexCoord).a;
            vec3 flow = texture(_FlowTex, fragTexCoord + vec2(_Time * _FlowSpeed, 0.0)).rgb;
            c.rgb += _GlowColor.rgb * mask * flow * _GlowStrength * c.a;
            finalColor = c;
        }
        """;

    private readonly Dictionary<string, GpuProgram> table = new(StringComparer.Ordinal);
    private readonly List<GpuProgram> variants = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Func<Texture2D?, RlTexture> textureOf;

    /// <summary>Compiles every program; <paramref name="textureOf"/> gives the GPU texture of a material texture (white when none).</summary>
    public RaylibPrograms(Func<Texture2D?, RlTexture> textureOf)
    {
        this.textureOf = textureOf;
        Default = Compile(ShaderPrograms.Default, DefaultBody, false) ?? throw new InvalidOperationException("RENDER: the default program did not compile.");
        var untinted = Compile("untinted", UntintedBody, false, register: false);
        Default.Untinted = untinted;
        var image = Compile(ShaderPrograms.Image, DefaultBody, false);
        if (image != null) image.Untinted = untinted;
        Mask = Compile("mask", MaskBody, false) ?? Default;
        var gray = Compile(ShaderPrograms.Gray, GrayBody, true, "_ShowGray");
        if (gray != null) gray.Apply = static (p, m, _) => SetFloat(p.Loc("_ShowGray"), m?.GetFloat("_ShowGray") ?? 0);
        var fill = Compile(ShaderPrograms.Fill, FillBody, true, "_FillPhase", "_FillColor");
        if (fill != null) fill.Apply = static (p, m, _) =>
        {
            SetFloat(p.Loc("_FillPhase"), m?.GetFloat("_FillPhase") ?? 0);
            SetColor(p.Loc("_FillColor"), m?.GetColor("_FillColor") ?? default);
        };
        var glow = Compile(ShaderPrograms.Glow, GlowBody, true, "_GlowTex", "_FlowTex", "_GlowColor", "_GlowStrength", "_FlowSpeed", "_Time");
        if (glow != null) glow.Apply = static (p, m, self) =>
        {
            SetColor(p.Loc("_GlowColor"), m?.GetColor("_GlowColor") ?? default);
            SetFloat(p.Loc("_GlowStrength"), m?.GetFloat("_GlowStrength") ?? 0);
            SetFloat(p.Loc("_FlowSpeed"), m?.GetFloat("_FlowSpeed") ?? 0);
            SetFloat(p.Loc("_Time"), Time.TimeSinceStart);
            self.BindSampler(p.Loc("_GlowTex"), 1, m?.GetTexture("_GlowTex"));
            self.BindSampler(p.Loc("_FlowTex"), 2, m?.GetTexture("_FlowTex"));
        };
    }

    /// <summary>The default program (texture times colour).</summary>
    public GpuProgram Default { get; }

    /// <summary>The program of stencil mask shapes (discards transparent pixels).</summary>
    public GpuProgram Mask { get; }

    /// <summary>The names in the table.</summary>
    public IEnumerable<string> Names => table.Keys;

    /// <summary>The program a material draws with.</summary>
    public GpuProgram For(Material? m)
    {
        if (m == null) return Default;
        var name = m.Shader.Program;
        if (table.TryGetValue(name, out var p)) return p;
        if (reported.Add(name)) Log.Warning($"RENDER: no program '{name}' for shader '{m.Shader.Name}'; drawing it with the default program.");
        return Default;
    }

    public void Dispose()
    {
        foreach (var p in table.Values) Rlgl.UnloadShaderProgram(p.Id);
        foreach (var p in variants) Rlgl.UnloadShaderProgram(p.Id);
        table.Clear();
        variants.Clear();
    }

    private GpuProgram? Compile(string name, string body, bool readsMaterial, params string[] uniforms) =>
        Compile(name, body, readsMaterial, register: true, uniforms);

    // A program not registered by name is a variant that only the batcher picks.
    private GpuProgram? Compile(string name, string body, bool readsMaterial, bool register, params string[] uniforms)
    {
        uint id;
        fixed (byte* v = System.Text.Encoding.UTF8.GetBytes(Vertex + "\0"))
        fixed (byte* f = System.Text.Encoding.UTF8.GetBytes(Header + body + "\0"))
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // A failed compile gives raylib's default program, which lacks the second texture coordinates: skip the entry.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"RENDER: program '{name}' did not compile; shaders using it draw with the default program.");
            return null;
        }
        // Every program here writes the texture's alpha times the colour's except the mask, which writes no colour.
        var p = new GpuProgram(name, id, readsMaterial, keepsAlpha: body != MaskBody) { MvpLoc = Location(id, "mvp"), Texture0Loc = Location(id, "texture0") };
        foreach (var u in uniforms) p.Locations[u] = Location(id, u);
        Rlgl.EnableShader(id);
        int unit = 0;
        if (p.Texture0Loc >= 0) Rlgl.SetUniform(p.Texture0Loc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        if (register) table[name] = p;
        else variants.Add(p);
        return p;
    }

    private static int Location(uint program, string name)
    {
        fixed (byte* n = System.Text.Encoding.UTF8.GetBytes(name + "\0")) return Rlgl.GetLocationUniform(program, (sbyte*)n);
    }

    private static void SetFloat(int loc, float value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetColor(int loc, Color c)
    {
        if (loc < 0) return;
        var v = c.ToVector4();
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void BindSampler(int loc, int unit, Texture2D? texture)
    {
        if (loc < 0) return;
        var t = textureOf(texture);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(t.Id);
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }
}
