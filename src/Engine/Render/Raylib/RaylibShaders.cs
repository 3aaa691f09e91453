// GLSL 330 programs for the named sprite shaders (raylib's default shader covers Sprites/Default,
// UI/Image and Unlit/Texture). The attribute and uniform names are raylib's defaults, so its batcher
// feeds them: vertexPosition, vertexTexCoord, vertexColor, mvp, texture0.
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>The compiled sprite shaders and their uniform locations.</summary>
internal sealed unsafe class RaylibShaders : IDisposable
{
    /// <summary>
    /// The out names must match the in names of the three fragment stages below, or the programs do
    /// not link.
    /// </summary>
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

    /// <summary>
    /// _ShowGray blends from the tinted colour (0) to its luminance (1). Pure red has luminance
    /// 0.299, so at 0.5 it becomes (0.65, 0.15, 0.15). Alpha is kept.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _ShowGray;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(lum), _ShowGray), c.a);
        }
        """;

    /// <summary>
    /// Only the rgb of _FillColor is used, so its alpha has no effect. At _FillPhase 1 the sprite
    /// is a flat silhouette that keeps its own alpha.
    /// </summary>
    private const string FillFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _FillPhase;
        uniform vec4 _FillColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, _FillColor.rgb, _FillPhase), c.a);
        }
        """;

    /// <summary>
    /// The glow is added to the sprite's colour where the alpha of _GlowTex lets it through, and is
    /// scaled by the sprite's alpha so that transparent pixels gain nothing. The flow lookup slides
    /// along u: _Time 2 with _FlowSpeed 0.5 shifts it by 1.0, one full texture width.
    /// </summary>
    private const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _GlowTex;
        uniform sampler2D _FlowTex;
        uniform vec4 _GlowColor;
        uniform float _GlowStrength;
        uniform float _FlowSpeed;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float mask = texture(_GlowTex, fragTexCoord).a;
            vec3 flow = texture(_FlowTex, fragTexCoord + vec2(_Time * _FlowSpeed, 0.0)).rgb;
            c.rgb += _GlowColor.rgb * mask * flow * _GlowStrength * c.a;
            finalColor = c;
        }
        """;

    public RlShader Gray, Fill, Glow;
    /// <summary>
    /// A location is -1 when the program has no such active uniform; SetFloat and SetColor then do
    /// nothing.
    /// </summary>
    public int ShowGrayLoc, FillPhaseLoc, FillColorLoc;
    public int GlowTexLoc, FlowTexLoc, GlowColorLoc, GlowStrengthLoc, FlowSpeedLoc, TimeLoc;
    /// <summary>
    /// True only when the matching field holds a program compiled here; Dispose uses these to
    /// decide what to unload.
    /// </summary>
    public bool HasGray, HasFill, HasGlow;

    /// <summary>
    /// raylib's window must already be open, since compiling needs its OpenGL context.
    /// </summary>
    public RaylibShaders()
    {
        HasGray = Load(GrayFragment, "Sprites/Gray", out Gray);
        HasFill = Load(FillFragment, "Sprites/FillColor", out Fill);
        HasGlow = Load(GlowFragment, "Custom/EquipGlow", out Glow);
        // The lookups run even after a failed load: raylib's default shader has none of these
        // uniforms, so their locations come out as -1.
        ShowGrayLoc = Raylib.GetShaderLocation(Gray, "_ShowGray");
        FillPhaseLoc = Raylib.GetShaderLocation(Fill, "_FillPhase");
        FillColorLoc = Raylib.GetShaderLocation(Fill, "_FillColor");
        GlowTexLoc = Raylib.GetShaderLocation(Glow, "_GlowTex");
        FlowTexLoc = Raylib.GetShaderLocation(Glow, "_FlowTex");
        GlowColorLoc = Raylib.GetShaderLocation(Glow, "_GlowColor");
        GlowStrengthLoc = Raylib.GetShaderLocation(Glow, "_GlowStrength");
        FlowSpeedLoc = Raylib.GetShaderLocation(Glow, "_FlowSpeed");
        TimeLoc = Raylib.GetShaderLocation(Glow, "_Time");
    }

    public void SetFloat(RlShader s, int loc, float value)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &value, ShaderUniformDataType.Float);
    }

    public void SetColor(RlShader s, int loc, Color c)
    {
        if (loc < 0) return;
        // The colour is copied to a local because raylib reads four consecutive floats through a
        // pointer.
        var v = c.ToVector4();
        Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (HasGray) Raylib.UnloadShader(Gray);
        if (HasFill) Raylib.UnloadShader(Fill);
        if (HasGlow) Raylib.UnloadShader(Glow);
        // Clearing the flags makes a second Dispose do nothing instead of unloading the same
        // programs again.
        HasGray = HasFill = HasGlow = false;
    }

    /// <summary>
    /// Compiles a fragment stage with the shared vertex stage. The out shader is assigned even on
    /// false, so callers go by the result, not by the shader value; the name is used only in the
    /// warning.
    /// </summary>
    private static bool Load(string fragment, string name, out RlShader shader)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        // A failed compile leaves raylib's default shader in place.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"RENDER: shader '{name}' did not compile; sprites using it draw with the default shader.");
            return false;
        }
        return true;
    }
}
