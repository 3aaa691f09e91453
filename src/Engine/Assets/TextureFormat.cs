namespace Engine.Assets;

/// <summary>Pixel layout of a texture; every texture keeps RGBA32 on the CPU.</summary>
public enum TextureFormat
{
    /// <summary>8 bits per channel, red first.</summary>
    RGBA32,
    /// <summary>8 bits per colour channel without alpha (stored as RGBA32 with alpha 255).</summary>
    RGB24,
}
