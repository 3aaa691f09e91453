using System.Buffers.Binary;
using Engine.Text;

namespace Engine.Assets;

/// <summary>
/// A font: one TrueType or CFF-flavoured OpenType face (a face of a .ttc collection is extracted on load) with a chain of fallback fonts,
/// or the built-in font. Glyphs are rasterised on demand into a <see cref="GlyphAtlas"/> per pixel size, so large
/// CJK faces cost only the glyphs actually shown; a character the face lacks comes from the next font of the
/// chain, and finally from the built-in faces, so every font draws Latin and CJK text.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Layouts each font keeps before dropping the least recently used.</summary>
    public const int LayoutCacheCapacity = 512;

    private static Font? builtIn;
    private readonly FontFace? face;
    private readonly List<Font> fallbacks = new();
    private readonly Dictionary<int, GlyphAtlas> atlases = new();
    private readonly TextLayoutCache layouts = new(LayoutCacheCapacity);
    // Bumped whenever any font's chain changes, so fonts that reach it through their fallbacks notice.
    private static int chainVersion;
    private IReadOnlyList<FontFace>? faces;
    private int facesVersion;

    private Font(string name, byte[]? data, FontFace? face)
    {
        Name = name;
        Data = data;
        this.face = face;
    }

    /// <summary>The built-in font: a Latin face (DejaVu Sans) with a CJK fallback face (Droid Sans Fallback), shipped inside the engine.</summary>
    public static Font Default
    {
        get
        {
            if (builtIn == null || builtIn.IsDestroyed) builtIn = new Font("Default", null, null);
            return builtIn;
        }
    }

    /// <summary>True for the built-in font, which has no file data of its own.</summary>
    public bool IsDefault => Data == null;
    /// <summary>The bytes of a single-face TrueType font, or null for the built-in font.</summary>
    public byte[]? Data { get; private set; }
    /// <summary>Fonts asked, in order, for characters this font lacks (the built-in faces always come last).</summary>
    public IReadOnlyList<Font> Fallbacks => fallbacks;

    /// <summary>Every face that can draw for this font, in the order they are asked: its own, its fallbacks', the built-in ones.</summary>
    internal IReadOnlyList<FontFace> Faces
    {
        get
        {
            if (faces == null || facesVersion != chainVersion)
            {
                // Some chain changed (a fallback gained a fallback, or one was destroyed): ask the faces again.
                var now = CollectFaces();
                bool changed = faces != null && !faces.SequenceEqual(now);
                faces = now;
                facesVersion = chainVersion;
                if (changed)
                {
                    layouts.Clear();
                    foreach (var atlas in atlases.Values) atlas.ForgetCharacters();
                }
            }
            return faces;
        }
    }

    /// <summary>Appends a font to the fallback chain; characters this font lacks are looked up there before the built-in faces.</summary>
    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (ReferenceEquals(fallback, this) || fallbacks.Contains(fallback)) return;
        fallbacks.Add(fallback);
        chainVersion++;
    }

    /// <summary>True when a face of the chain has a glyph for the character (otherwise it draws as the replacement glyph).</summary>
    public bool HasCharacter(int codepoint)
    {
        foreach (var f in Faces) if (f.GlyphIndex(codepoint) != 0) return true;
        return false;
    }

    /// <summary>The glyph atlas of this font at an em size in pixels (clamped to 1..<see cref="TextLayout.MaxPixelSize"/>), made on first use.</summary>
    public GlyphAtlas GetAtlas(int pixelSize)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Font '{Name}' is destroyed.");
        pixelSize = Math.Clamp(pixelSize, 1, TextLayout.MaxPixelSize);
        if (!atlases.TryGetValue(pixelSize, out var atlas)) atlases[pixelSize] = atlas = new GlyphAtlas(this, pixelSize, GlyphAtlas.PageSizeFor(pixelSize));
        return atlas;
    }

    /// <summary>The atlases made so far, one per pixel size.</summary>
    public IEnumerable<GlyphAtlas> Atlases => atlases.Values;

    /// <summary>The layout of a text at an em size in UI pixels; the same instance comes back while text and size stay the same (and it is among the last <see cref="LayoutCacheCapacity"/> used). A destroyed font lays out in <see cref="Default"/>.</summary>
    public TextLayout GetLayout(string text, float size) => GetLayout(text, size, 0);

    /// <summary>The layout of a text wrapped to <paramref name="maxWidth"/> UI pixels (0 or less: lines break only at '\n'), cached like <see cref="GetLayout(string, float)"/>.</summary>
    public TextLayout GetLayout(string text, float size, float maxWidth)
    {
        if (IsDestroyed) return Default.GetLayout(text, size, maxWidth);
        _ = Faces; // drops cached layouts when the chain changed
        return layouts.Get(text ?? "", size, maxWidth, this);
    }

    /// <summary>The size of a text at an em size in UI pixels: width of the widest line, height of all lines.</summary>
    public System.Numerics.Vector2 Measure(string text, float size) => GetLayout(text, size).Measured;

    private List<FontFace> CollectFaces()
    {
        var list = new List<FontFace>();
        var seen = new HashSet<Font>();
        void Walk(Font font)
        {
            if (!seen.Add(font) || font.IsDestroyed) return;
            if (font.face != null && !list.Contains(font.face)) list.Add(font.face);
            foreach (var next in font.fallbacks) Walk(next);
        }
        Walk(this);
        foreach (var builtInFace in BuiltInFonts.Faces) if (!list.Contains(builtInFace)) list.Add(builtInFace);
        return list;
    }
    /// <summary>The backend's GPU object (glyph atlas), if made.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Raised when a font is destroyed, so backends free its glyph atlas.</summary>
    public static event Action<Font>? Destroyed;

    /// <summary>Makes a font from .ttf, .otf or .ttc bytes (face <paramref name="faceIndex"/> of a collection); null with an error log line when the bytes are not a usable font. A face with CFF2 outlines loads with an error line and draws with its fallbacks.</summary>
    public static Font? FromBytes(byte[] bytes, string name = "", int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var data = ExtractFace(bytes, faceIndex, out var error);
        FontFace? parsed = null;
        if (data != null)
        {
            try { parsed = FontFace.Parse(data, name); }
            catch (FontDataException e) when (e.UnsupportedOutlines)
            {
                // The file is a sound font, so it loads; its text draws with the fallback faces.
                Log.Error($"RENDER: font '{name}' cannot be drawn: {e.Message}; its text draws with the fallback fonts");
                return new Font(name, data, null);
            }
            catch (FontDataException e) { error = e.Message; }
        }
        if (parsed == null)
        {
            Log.Error($"RENDER: font '{name}' cannot be loaded: {error}");
            return null;
        }
        return new Font(name, data, parsed);
    }

    /// <summary>Loads a .ttf, .otf or .ttc file; null with an error log line when it is missing or not a font.</summary>
    public static Font? Load([ScriptPath(ScriptPathAccess.Read)] string path, int faceIndex = 0)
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
        chainVersion++;
        foreach (var atlas in atlases.Values) atlas.Release();
        atlases.Clear();
        layouts.Clear();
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
