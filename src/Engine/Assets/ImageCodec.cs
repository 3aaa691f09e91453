using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>PNG and JPEG decoding (StbImageSharp) and PNG encoding (StbImageWriteSharp).</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes into RGBA32 rows from the bottom; null when the bytes are not an image.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            var img = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (img.Width, img.Height, FlipRows(img.Data, img.Width, img.Height));
        }
        // A damaged stream makes the decoder throw I/O and format errors too: every such picture is simply not an image.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException
                                   or IOException or InvalidDataException or OverflowException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Replaces a texture's size and pixels with a decoded image; false (texture unchanged) when not decodable.</summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> bytes)
    {
        if (Decode(bytes) is not { } img) return false;
        texture.SetData(img.Width, img.Height, img.Rgba);
        return true;
    }

    /// <summary>Encodes RGBA32 rows from the bottom as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        var top = FlipRows(rgba, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes a readable texture as PNG.</summary>
    public static byte[] EncodeToPng(this Texture2D texture) => EncodePng(texture.Width, texture.Height, texture.GetRawData());

    /// <summary>Copies rows in reverse order (top-to-bottom to bottom-to-top and back).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }
}
