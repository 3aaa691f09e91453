using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A font: the bytes of one TrueType or OpenType face (a face of a .ttc collection is extracted on load),
/// or the backend's built-in font when no file is given. The render backend rasterises glyphs lazily,
/// as text that uses them is drawn, so large CJK faces cost only the glyphs actually shown.
/// </summary>
public sealed class Font : Asset
{
    private static Font? builtIn;

    private Font(string name, byte[]? data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The backend's built-in font (raylib's default font in a window; an approximation headless).</summary>
    public static Font Default
    {
        get
        {
            if (builtIn == null || builtIn.IsDestroyed) builtIn = new Font("Default", null);
            return builtIn;
        }
    }

    /// <summary>True for the built-in font, which has no file data.</summary>
    public bool IsDefault => Data == null;
    /// <summary>The bytes of a single-face TrueType/OpenType font, or null for the built-in font.</summary>
    public byte[]? Data { get; private set; }
    /// <summary>The backend's GPU object (glyph atlas), if made.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Raised when a font is destroyed, so backends free its glyph atlas.</summary>
    public static event Action<Font>? Destroyed;

    /// <summary>Makes a font from .ttf, .otf or .ttc bytes (face <paramref name="faceIndex"/> of a collection); null with an error log line when the bytes are not a font.</summary>
    public static Font? FromBytes(byte[] bytes, string name = "", int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var face = ExtractFace(bytes, faceIndex, out var error);
        if (face == null)
        {
            Log.Error($"RENDER: font '{name}' cannot be loaded: {error}");
            return null;
        }
        return new Font(name, face);
    }

    /// <summary>Loads a .ttf, .otf or .ttc file; null with an error log line when it is missing or not a font.</summary>
    public static Font? Load(string path, int faceIndex = 0)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"RENDER: font file '{path}' cannot be read: {e.Message}");
            return null;
        }
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path), faceIndex);
    }

    /// <summary>True when the bytes start like a TrueType, OpenType or collection font.</summary>
    public static bool IsFontData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ or 0x74746366 /* ttcf */;
    }

    /// <summary>Number of faces in font bytes: the count of a collection, 1 for a single font, 0 when not a font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> bytes)
    {
        if (!IsFontData(bytes)) return 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x74746366) return 1;
        return (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]), int.MaxValue);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Destroyed?.Invoke(this);
        GpuHandle = null;
        Data = null;
    }

    // A face of a collection is rebuilt as a standalone sfnt: its table directory followed by copies of its
    // tables, so that font rasterisers that read only single fonts (offset 0) can use it.
    private static byte[]? ExtractFace(byte[] bytes, int faceIndex, out string error)
    {
        error = "";
        if (!IsFontData(bytes)) { error = "not a TrueType/OpenType font"; return null; }
        var span = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32BigEndian(span) != 0x74746366)
        {
            if (faceIndex != 0) { error = $"face {faceIndex} requested from a single-face font"; return null; }
            return ValidateDirectory(span, 0, out error) ? bytes : null;
        }
        int count = FaceCount(span);
        if (faceIndex < 0 || faceIndex >= count) { error = $"face {faceIndex} is outside the collection's {count} faces"; return null; }
        if (16 + 4L * count > bytes.Length) { error = "truncated collection header"; return null; }
        long start = BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        if (start > bytes.Length - 12) { error = "face offset outside the file"; return null; }
        int at = (int)start;
        if (!ValidateDirectory(span, at, out error)) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(at + 4)..]);
        int dirSize = 12 + 16 * numTables;
        long total = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = span[(at + 12 + 16 * i)..];
            total += (BinaryPrimitives.ReadUInt32BigEndian(rec[12..]) + 3) & ~3u;
        }
        if (total > int.MaxValue) { error = "face too large"; return null; }
        var result = new byte[total];
        span.Slice(at, dirSize).CopyTo(result);
        int write = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = span[(at + 12 + 16 * i)..];
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            span.Slice(offset, length).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)write);
            write += (length + 3) & ~3;
        }
        return result;
    }

    private static bool ValidateDirectory(ReadOnlySpan<byte> bytes, int at, out string error)
    {
        error = "";
        if (at + 12 > bytes.Length) { error = "truncated font header"; return false; }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 4)..]);
        if (numTables == 0 || at + 12 + 16L * numTables > bytes.Length) { error = "truncated table directory"; return false; }
        for (int i = 0; i < numTables; i++)
        {
            var rec = bytes[(at + 12 + 16 * i)..];
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > bytes.Length) { error = "a font table lies outside the file"; return false; }
        }
        return true;
    }
}
