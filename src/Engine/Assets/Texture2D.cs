namespace Engine.Assets;

/// <summary>A 2D image: RGBA32 pixels on the CPU (while readable) and a GPU copy the render backend makes lazily.</summary>
public sealed class Texture2D : Asset
{
    private byte[]? pixels;

    /// <summary>Creates a transparent-black texture.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width; Height = height; Format = format;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>Pixel layout.</summary>
    public TextureFormat Format { get; }
    /// <summary>True while the CPU pixels are kept (false after <see cref="Apply(bool)"/> with makeNoLongerReadable).</summary>
    public bool IsReadable => pixels != null;
    /// <summary>Incremented whenever the pixels change; the backend re-uploads when it differs from its copy.</summary>
    public int Revision { get; private set; }
    /// <summary>The backend's GPU object, if uploaded.</summary>
    public object? GpuHandle { get; set; }
    /// <summary>Bilinear (true) or nearest filtering.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>RGBA32 pixels, rows bottom to top as in screen space; throws when not readable.</summary>
    public byte[] GetRawData() => pixels ?? throw new InvalidOperationException($"Texture '{Name}' is not readable.");

    /// <summary>Reads one pixel (x from the left, y from the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = GetRawData();
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Writes one pixel (x from the left, y from the bottom); call <see cref="Apply(bool)"/> to upload.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = GetRawData();
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : a;
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        var p = GetRawData();
        for (int i = 0; i < result.Length; i++) result[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces every pixel; the array must have Width*Height entries.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) SetPixel(i % Width, i / Width, colors[i]);
    }

    /// <summary>Replaces the size and pixels (RGBA32, rows from the bottom).</summary>
    public void SetData(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width; Height = height; pixels = rgba; Revision++;
        dirtyFirst = 0; dirtyEnd = height;
    }

    /// <summary>Marks the pixels changed so the backend uploads them; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Revision++;
        dirtyFirst = 0; dirtyEnd = Height;
        if (makeNoLongerReadable) DropCpuCopyAfterUpload = true;
    }

    /// <summary>Marks only some rows changed (from the bottom), so the backend uploads just those (a glyph page growing by one glyph).</summary>
    public void ApplyRows(int firstRow, int rowCount)
    {
        int first = Math.Clamp(firstRow, 0, Height), end = Math.Clamp(firstRow + rowCount, 0, Height);
        if (end <= first) return;
        Revision++;
        if (dirtyEnd <= dirtyFirst) { dirtyFirst = first; dirtyEnd = end; }
        else { dirtyFirst = Math.Min(dirtyFirst, first); dirtyEnd = Math.Max(dirtyEnd, end); }
    }

    /// <summary>For a backend updating its copy: the rows changed since the last call (all of them after <see cref="Apply(bool)"/> or a new size), then forgets them.</summary>
    public (int FirstRow, int RowCount) TakeChangedRows()
    {
        var rows = dirtyEnd > dirtyFirst ? (dirtyFirst, dirtyEnd - dirtyFirst) : (0, 0);
        dirtyFirst = dirtyEnd = 0;
        return rows;
    }

    private int dirtyFirst, dirtyEnd;

    /// <summary>Set by <see cref="Apply(bool)"/>: the backend drops the CPU pixels after its next upload.</summary>
    public bool DropCpuCopyAfterUpload { get; private set; }

    /// <summary>Called by a backend after uploading, to honour makeNoLongerReadable.</summary>
    public void ReleaseCpuCopy() { if (DropCpuCopyAfterUpload) pixels = null; }

    /// <summary>Raised when the texture is destroyed, so backends free the GPU copy.</summary>
    public static event Action<Texture2D>? Destroyed;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Destroyed?.Invoke(this);
        pixels = null;
        GpuHandle = null;
    }
}
