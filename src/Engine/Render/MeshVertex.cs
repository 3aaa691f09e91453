// The vertex every draw is made of, and the stencil modes a draw can use.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>One vertex of a triangle draw: position, texture coordinates, colour (packed RGBA bytes) and a second set of texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex
{
    /// <summary>Position in the draw's local space (the draw's world matrix maps it to world space).</summary>
    public Vector3 Position;
    /// <summary>Texture coordinates, 0..1 with v = 0 at the texture's bottom row.</summary>
    public Vector2 Uv;
    /// <summary>Colour as RGBA bytes, red in the lowest byte (see <see cref="PackColor"/>).</summary>
    public uint Color;
    /// <summary>Second texture coordinates (for programs that read a second texture); zero when unused.</summary>
    public Vector2 Uv2;

    /// <summary>Size of one vertex in bytes (the GPU vertex layout).</summary>
    public const int SizeInBytes = 32;

    /// <summary>Creates a vertex with a colour.</summary>
    public MeshVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position; Uv = uv; Color = PackColor(color); Uv2 = default;
    }

    /// <summary>Creates a vertex with an already packed colour.</summary>
    public MeshVertex(Vector3 position, Vector2 uv, uint packedColor)
    {
        Position = position; Uv = uv; Color = packedColor; Uv2 = default;
    }

    /// <summary>Packs a colour into RGBA bytes (red lowest), clamping each channel to 0..1.</summary>
    public static uint PackColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }

    /// <summary>Unpacks RGBA bytes into a colour.</summary>
    public static Color UnpackColor(uint rgba) =>
        Engine.Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>Multiplies two packed colours channel by channel.</summary>
    public static uint MultiplyColor(uint a, uint b)
    {
        if (b == 0xFFFFFFFFu) return a;
        if (a == 0xFFFFFFFFu) return b;
        static uint Ch(uint x, uint y, int shift) => ((((x >> shift) & 0xFF) * ((y >> shift) & 0xFF) + 127) / 255) << shift;
        return Ch(a, b, 0) | Ch(a, b, 8) | Ch(a, b, 16) | Ch(a, b, 24);
    }
}

/// <summary>How a draw uses the stencil buffer (for masks that are not rectangles).</summary>
public enum StencilMode : byte
{
    /// <summary>The stencil is neither read nor written.</summary>
    None,
    /// <summary>The draw writes its reference value into the stencil where it covers and draws no colour (a mask shape).</summary>
    WriteMask,
    /// <summary>The draw shows only where the stencil equals its reference value (content inside a mask).</summary>
    InsideMask,
    /// <summary>The draw shows only where the stencil differs from its reference value (content outside a mask).</summary>
    OutsideMask,
}
