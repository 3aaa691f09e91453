// Draws every particle of the ParticleSystem on its node as camera-facing quads, all in one draw of one
// material, sorted with the other renderers by its sorting layer and order. The vertex buffer is kept and
// grown, so a steady frame allocates nothing.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render.Particles;

/// <summary>Draws the <see cref="ParticleSystem"/> of its node: one camera-facing quad per particle, one draw per system.</summary>
public sealed class ParticleRenderer : Renderer
{
    private static Texture2D? softDot;
    private MeshVertex[] vertices = new MeshVertex[256];
    private int[] indices = new int[384];
    private int quadCount;
    private ParticleSystem? system;

    /// <summary>The particle texture; null uses the material's "_MainTex", or a soft round dot without one.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The system drawn: the one on the same node.</summary>
    public ParticleSystem? System => system is { IsDestroyed: false } s && s.Node == Node ? s : system = Node.GetComponent<ParticleSystem>();

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            var s = System;
            if (s == null || s.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var local = s.SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in s.Particles)
            {
                var w = Vector3.Transform(p.Position, local);
                var r = new Vector3(p.StartSize);
                min = Vector3.Min(min, w - r);
                max = Vector3.Max(max, w + r);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <inheritdoc/>
    protected internal override bool Prepare(in CameraFrame camera)
    {
        var s = System;
        if (s == null || s.ParticleCount == 0) return false;
        // Camera-facing axes: the view's right and up in world space.
        Matrix4x4.Invert(camera.View, out var viewToWorld);
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, viewToWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, viewToWorld));
        var toWorld = s.SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        int n = s.ParticleCount;
        if (vertices.Length < n * 4) { vertices = new MeshVertex[n * 4 * 3 / 2]; indices = new int[n * 6 * 3 / 2]; }
        var size = s.SizeOverLifetime;
        var color = s.ColorOverLifetime;
        int q = 0;
        foreach (ref readonly var p in s.Particles)
        {
            float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
            float half = p.StartSize * (size?.Evaluate(t) ?? 1f) * 0.5f;
            var c = p.StartColor;
            if (color != null) c = c * color.Evaluate(t);
            uint packed = MeshVertex.PackColor(c);
            var centre = Vector3.Transform(p.Position, toWorld);
            var rx = right * half;
            var uy = up * half;
            int v = q * 4;
            vertices[v] = new MeshVertex(centre - rx - uy, new Vector2(0, 0), packed);
            vertices[v + 1] = new MeshVertex(centre + rx - uy, new Vector2(1, 0), packed);
            vertices[v + 2] = new MeshVertex(centre + rx + uy, new Vector2(1, 1), packed);
            vertices[v + 3] = new MeshVertex(centre - rx + uy, new Vector2(0, 1), packed);
            int i = q * 6;
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
            q++;
        }
        quadCount = q;
        return true;
    }

    /// <inheritdoc/>
    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        var mat = DrawMaterial;
        backend.DrawTriangles(new TriangleDraw(vertices.AsSpan(0, quadCount * 4), indices.AsSpan(0, quadCount * 6), mat)
        {
            Texture = Texture ?? mat?.MainTexture ?? SoftDot,
            Tint = mat?.Color ?? Color.White,
        });
    }

    /// <summary>A 32×32 white dot fading to transparent at its edge, the texture of particles without one.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (softDot is { IsDestroyed: false }) return softDot;
            var t = new Texture2D(32, 32) { Name = "Particle dot" };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16f;
                    t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1 - d * d, 0, 1)));
                }
            t.Apply();
            return softDot = t;
        }
    }
}
