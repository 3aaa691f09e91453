// Batching for the window backend. Draws are appended (already in world space) to one reusable vertex
// array and one 32-bit index array; a draw whose program, texture, blend, depth, clip or stencil state
// differs from the batch's flushes it first. A flush copies the arrays into GPU buffers and issues one
// indexed draw call, so a steady frame allocates nothing and costs one call per state change.
// GPU buffers: a ring of three sets, one per frame; the batches of a frame go one after another into
// its set, so nothing the GPU may still read (this frame's earlier batches, the two frames before) is
// overwritten and the driver never has to wait or reallocate. A set grows (new storage) when a frame needs more.
// A batch whose every draw is opaque (opaque texture, full vertex alpha, a program whose alpha is the texture's
// times the colour's) draws with blending off: alpha blending of such pixels gives exactly the source, and the
// driver then skips reading the target; a batch whose every vertex is white draws with the program's untinted variant
// (one multiply and one interpolated colour less per pixel). Neither ever splits a batch: one draw without the
// trait gives the whole batch the general path.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

using Engine.Assets;
using Engine.Render;

/// <summary>What a draw promises about itself; a batch keeps what all its draws promise, and never splits over it.</summary>
[Flags]
internal enum DrawTraits : byte
{
    None = 0,
    /// <summary>Every pixel written has alpha 1, under alpha blending with a program whose alpha is the inputs'.</summary>
    Opaque = 1,
    /// <summary>One quad: four vertices and indices 0-1-2, 0-2-3 from the first.</summary>
    Quad = 2,
    /// <summary>Every vertex colour is white.</summary>
    White = 4,
}

/// <summary>The state every draw of one batch shares.</summary>
internal struct BatchState : IEquatable<BatchState>
{
    public GpuProgram Program;
    public Material? Material;     // only for programs that read material uniforms
    public uint TextureId;
    public ShaderBlend Blend;
    public bool DepthTest, DepthWrite;
    public int ClipX, ClipY, ClipW, ClipH; // target pixels; ClipW < 0 for none
    public StencilMode Stencil;
    public byte StencilRef;

    public readonly bool Equals(BatchState o) =>
        ReferenceEquals(Program, o.Program) && ReferenceEquals(Material, o.Material) && TextureId == o.TextureId &&
        Blend == o.Blend && DepthTest == o.DepthTest && DepthWrite == o.DepthWrite &&
        ClipX == o.ClipX && ClipY == o.ClipY && ClipW == o.ClipW && ClipH == o.ClipH &&
        Stencil == o.Stencil && StencilRef == o.StencilRef;

    public override readonly bool Equals(object? obj) => obj is BatchState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Program, Material, TextureId, Blend, ClipX, ClipY, Stencil);
}

/// <summary>Collects triangles of equal state and draws each run with one call.</summary>
internal sealed unsafe class RaylibBatcher : IDisposable
{
    // OpenGL blend constants.
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int MaxVertices = 1 << 18, MaxIndices = 3 << 18;

    private readonly MeshVertex[] vertices = GC.AllocateArray<MeshVertex>(MaxVertices, pinned: true);
    private readonly uint[] indices = GC.AllocateArray<uint>(MaxIndices, pinned: true);
    private const int Sets = 3;
    private readonly uint[] vao = new uint[Sets], vbo = new uint[Sets], ebo = new uint[Sets];
    private readonly int[] vboCapacity = new int[Sets], eboCapacity = new int[Sets];
    private int set, vertexUsed, indexUsed;
    private int vertexCount, indexCount;
    private BatchState state;
    private bool hasState, flushing;
    private DrawTraits batchTraits;
    // Indices of quads 0-1-2, 0-2-3 over consecutive groups of four vertices, for batches of quads only:
    // they need no index upload.
    private readonly uint quadEbo;
    // What is bound on the GPU, so a flush only changes what differs.
    private GpuProgram? boundProgram;
    private int boundMvpVersion = -1;
    private BatchState applied;
    private bool appliedValid, blendOff;
    private Matrix4x4 mvp;
    private int mvpVersion;

    private readonly RaylibPrograms programs;
    private readonly Action beforeDraw;

    /// <summary>A batcher drawing with these programs; <paramref name="beforeDraw"/> runs before each batch is drawn (the backend starts its pass there).</summary>
    public RaylibBatcher(RaylibPrograms programs, Action beforeDraw)
    {
        this.programs = programs;
        this.beforeDraw = beforeDraw;
        for (int i = 0; i < Sets; i++)
        {
            vao[i] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao[i]);
            vbo[i] = Rlgl.LoadVertexBuffer(null, (1 << 16) * MeshVertex.SizeInBytes, true);
            vboCapacity[i] = 1 << 16;
            SetAttributes(0);
            ebo[i] = Rlgl.LoadVertexBufferElement(null, (3 << 15) * 4, true);
            eboCapacity[i] = 3 << 15;
            Rlgl.DisableVertexArray();
        }
        var quad = new uint[MaxVertices / 4 * 6];
        for (uint q = 0, i = 0; i < quad.Length; q += 4, i += 6)
        {
            quad[i] = q; quad[i + 1] = q + 1; quad[i + 2] = q + 2;
            quad[i + 3] = q; quad[i + 4] = q + 2; quad[i + 5] = q + 3;
        }
        fixed (uint* p = quad) quadEbo = Rlgl.LoadVertexBufferElement(p, quad.Length * 4, false);
    }

    /// <summary>Starts a frame: its batches go into the next buffer set.</summary>
    public void BeginFrame()
    {
        set = (set + 1) % Sets;
        vertexUsed = indexUsed = 0;
    }

    /// <summary>Draw calls issued since the counter was last reset.</summary>
    public int DrawCalls;

    /// <summary>Sets world-to-clip for the draws that follow (flushing what used the previous one).</summary>
    public void SetViewProjection(in Matrix4x4 viewProjection)
    {
        Flush();
        mvp = Matrix4x4.Transpose(viewProjection); // rlgl multiplies column vectors
        mvpVersion++;
    }

    /// <summary>Forgets what is bound (after raylib drew with its own state).</summary>
    public void Invalidate()
    {
        boundProgram = null;
        appliedValid = false;
    }

    /// <summary>Turns blending back on for raylib's own drawing (it expects it on).</summary>
    public void RestoreBlending() => SetBlending(true);

    private void SetBlending(bool on)
    {
        if (blendOff == !on) return;
        if (on) GlCalls.Enable(GlCalls.Blend); else GlCalls.Disable(GlCalls.Blend);
        blendOff = !on;
    }

    /// <summary>Room for a draw of that size with that state: flushes when the state differs or the arrays are full; returns the first vertex index.
    /// <paramref name="traits"/>: what the draw promises about itself.</summary>
    public int Begin(in BatchState s, DrawTraits traits, int vertexNeed, int indexNeed, out Span<MeshVertex> vertexSpan, out Span<uint> indexSpan)
    {
        if (!hasState || !state.Equals(s) || vertexCount + vertexNeed > MaxVertices || indexCount + indexNeed > MaxIndices)
        {
            Flush();
            state = s;
            hasState = true;
            batchTraits = traits;
        }
        else batchTraits &= traits;
        int first = vertexCount;
        vertexSpan = vertices.AsSpan(vertexCount, vertexNeed);
        indexSpan = indices.AsSpan(indexCount, indexNeed);
        vertexCount += vertexNeed;
        indexCount += indexNeed;
        return first;
    }

    /// <summary>Takes back promises the last <see cref="Begin"/> made that its draw turned out not to keep.</summary>
    public void Narrow(DrawTraits traits) => batchTraits &= traits;

    /// <summary>Gives back the unused tail of the last <see cref="Begin"/> (for example skipped triangles).</summary>
    public void Shrink(int unusedVertices, int unusedIndices)
    {
        vertexCount -= unusedVertices;
        indexCount -= unusedIndices;
    }

    /// <summary>True when a draw of that size can ever fit one batch.</summary>
    public static bool Fits(int vertexNeed, int indexNeed) => vertexNeed <= MaxVertices && indexNeed <= MaxIndices;

    /// <summary>Draws the pending batch. A flush asked for while one runs (a material texture uploaded as the batch
    /// binds it) is the same batch: it is drawn once, by the flush already running.</summary>
    public void Flush()
    {
        if (flushing) return;
        if (indexCount == 0) { vertexCount = 0; return; }
        flushing = true;
        try { Draw(); }
        finally { flushing = false; }
    }

    private void Draw()
    {
        beforeDraw();
        // State first: raylib's blend-mode switch may draw its own batch and unbind the vertex array.
        bool quads = (batchTraits & DrawTraits.Quad) != 0;
        Apply(state, (batchTraits & DrawTraits.White) != 0);
        SetBlending((batchTraits & DrawTraits.Opaque) == 0);
        Rlgl.EnableVertexArray(vao[set]);
        if (vertexUsed + vertexCount > vboCapacity[set] || (!quads && indexUsed + indexCount > eboCapacity[set])) Grow();
        fixed (MeshVertex* v = vertices) GlCalls.BufferSubData(GlCalls.ArrayBuffer, vbo[set], vertexUsed * MeshVertex.SizeInBytes, v, vertexCount * MeshVertex.SizeInBytes);
        SetAttributes(vertexUsed * MeshVertex.SizeInBytes);
        if (quads)
        {
            GlCalls.BindBuffer(GlCalls.ElementArrayBuffer, quadEbo); // the next batch with indices binds its own again
            GlCalls.DrawTriangles32(indexCount, 0);
        }
        else
        {
            fixed (uint* i = indices) GlCalls.BufferSubData(GlCalls.ElementArrayBuffer, ebo[set], indexUsed * 4, i, indexCount * 4);
            GlCalls.DrawTriangles32(indexCount, indexUsed);
            indexUsed += indexCount;
        }
        Rlgl.DisableVertexArray();
        vertexUsed += vertexCount;
        DrawCalls++;
        vertexCount = indexCount = 0;
    }

    // New, larger storage for this frame's set (earlier batches keep reading the old storage, which the driver keeps).
    private void Grow()
    {
        int vCap = Math.Max(vboCapacity[set], NextPow2(vertexUsed + vertexCount)), iCap = Math.Max(eboCapacity[set], NextPow2(indexUsed + indexCount));
        GlCalls.AllocateBuffer(GlCalls.ArrayBuffer, vbo[set], vCap * MeshVertex.SizeInBytes);
        GlCalls.AllocateBuffer(GlCalls.ElementArrayBuffer, ebo[set], iCap * 4);
        vboCapacity[set] = vCap; eboCapacity[set] = iCap;
        vertexUsed = indexUsed = 0;
    }

    private static int NextPow2(int n) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 1024));

    public void Dispose()
    {
        for (int i = 0; i < Sets; i++)
        {
            Rlgl.UnloadVertexArray(vao[i]);
            Rlgl.UnloadVertexBuffer(vbo[i]);
            Rlgl.UnloadVertexBuffer(ebo[i]);
        }
        Rlgl.UnloadVertexBuffer(quadEbo);
    }

    // Attribute layout of the bound array buffer, starting at a byte offset (where this batch's vertices are).
    private static void SetAttributes(int offset)
    {
        int stride = MeshVertex.SizeInBytes;
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, stride, offset);       // position: 3 floats
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, 0x1406, false, stride, offset + 12);  // uv: 2 floats
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, 0x1401, true, stride, offset + 20);   // colour: 4 normalised bytes
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(5, 2, 0x1406, false, stride, offset + 24);  // second uv: 2 floats
        Rlgl.EnableVertexAttribute(5);
    }

    private void Apply(in BatchState s, bool white)
    {
        if (!appliedValid || applied.Blend != s.Blend)
        {
            if (s.Blend == ShaderBlend.Additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            boundProgram = null; // raylib's blend switch draws its own batch, which leaves no program bound
        }
        var p = white ? s.Program.Untinted ?? s.Program : s.Program;
        if (!ReferenceEquals(boundProgram, p))
        {
            Rlgl.EnableShader(p.Id);
            boundProgram = p;
            boundMvpVersion = -1;
        }
        if (boundMvpVersion != mvpVersion)
        {
            if (p.MvpLoc >= 0) Rlgl.SetUniformMatrix(p.MvpLoc, mvp);
            boundMvpVersion = mvpVersion;
        }
        p.Apply?.Invoke(p, s.Material, programs);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(s.TextureId);

        if (!appliedValid || applied.DepthTest != s.DepthTest || applied.DepthWrite != s.DepthWrite)
        {
            if (s.DepthTest) { Rlgl.EnableDepthTest(); GlCalls.DepthFunc(GlCalls.Lequal); } else Rlgl.DisableDepthTest();
            if (s.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        if (!appliedValid || applied.ClipX != s.ClipX || applied.ClipY != s.ClipY || applied.ClipW != s.ClipW || applied.ClipH != s.ClipH)
            Rlgl.Scissor(s.ClipX, s.ClipY, Math.Max(0, s.ClipW), Math.Max(0, s.ClipH));
        if (!appliedValid || applied.Stencil != s.Stencil || applied.StencilRef != s.StencilRef)
        {
            switch (s.Stencil)
            {
                case StencilMode.None:
                    GlCalls.Disable(GlCalls.StencilTest);
                    Rlgl.ColorMask(true, true, true, true);
                    break;
                case StencilMode.WriteMask:
                    GlCalls.Enable(GlCalls.StencilTest);
                    GlCalls.StencilMask(0xFF);
                    GlCalls.StencilFunc(GlCalls.Always, s.StencilRef, 0xFF);
                    GlCalls.StencilOp(GlCalls.Keep, GlCalls.Keep, GlCalls.Replace);
                    Rlgl.ColorMask(false, false, false, false);
                    break;
                default:
                    GlCalls.Enable(GlCalls.StencilTest);
                    GlCalls.StencilFunc(s.Stencil == StencilMode.InsideMask ? GlCalls.Equal : GlCalls.NotEqual, s.StencilRef, 0xFF);
                    GlCalls.StencilOp(GlCalls.Keep, GlCalls.Keep, GlCalls.Keep);
                    Rlgl.ColorMask(true, true, true, true);
                    break;
            }
        }
        applied = s;
        appliedValid = true;
    }
}
