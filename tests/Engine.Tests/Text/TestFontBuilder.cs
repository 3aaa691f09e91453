using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Text;

/// <summary>
/// Builds small TrueType fonts in memory: glyphs from point lists or composites of other glyphs, a format-4
/// character map, optional kerning pairs. 64 units per em, ascender 48, descender -16, so at 64 px one unit is one pixel.
/// </summary>
public sealed class TestFontBuilder
{
    /// <summary>A point of a contour in font units, y up.</summary>
    public readonly record struct Pt(int X, int Y, bool On = true);

    private sealed record GlyphDef(int Advance, Pt[][]? Contours, (int Glyph, int Dx, int Dy, float Scale)[]? Parts, byte[]? Raw);

    private readonly List<GlyphDef> glyphs = new() { new GlyphDef(32, [], null, null) }; // glyph 0: .notdef without ink
    private readonly SortedDictionary<int, int> map = new();
    private readonly List<(int Left, int Right, short Value)> kerns = new();

    /// <summary>Units per em of every built font.</summary>
    public const int UnitsPerEm = 64;

    /// <summary>How outlines are stored: "glyf" (TrueType quadratics), "CFF " (Type 2 charstrings, cubics), or
    /// "CFF2" (the glyf data under that tag, which readers must refuse).</summary>
    public string Outlines { get; set; } = "glyf";

    /// <summary>Adds a glyph made of contours and maps the characters to it; returns its index.</summary>
    public int Glyph(int advance, Pt[][] contours, params int[] characters) => Add(new GlyphDef(advance, contours, null, null), characters);

    /// <summary>Adds a composite glyph of other glyphs moved (and uniformly scaled); returns its index.</summary>
    public int Composite(int advance, (int Glyph, int Dx, int Dy, float Scale)[] parts, params int[] characters) => Add(new GlyphDef(advance, null, parts, null), characters);

    /// <summary>Adds a glyph whose glyf record is the given bytes (to damage it); returns its index.</summary>
    public int RawGlyph(int advance, byte[] record, params int[] characters) => Add(new GlyphDef(advance, null, null, record), characters);

    /// <summary>Adds a kerning pair between two glyphs.</summary>
    public void Kern(int left, int right, short value) => kerns.Add((left, right, value));

    /// <summary>A rectangle contour, clockwise (filled in TrueType's direction) unless <paramref name="reversed"/>.</summary>
    public static Pt[] Box(int x0, int y0, int x1, int y1, bool reversed = false) =>
        reversed ? [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)] : [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];

    private int Add(GlyphDef def, int[] characters)
    {
        glyphs.Add(def);
        foreach (int c in characters) map[c] = glyphs.Count - 1;
        return glyphs.Count - 1;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Build()
    {
        var glyf = new MemoryStream();
        var loca = new List<int>();
        foreach (var g in glyphs)
        {
            loca.Add((int)glyf.Length);
            var record = g.Raw ?? (g.Parts != null ? CompositeRecord(g.Parts) : SimpleRecord(g.Contours!));
            glyf.Write(record);
            while (glyf.Length % 4 != 0) glyf.WriteByte(0);
        }
        loca.Add((int)glyf.Length);
        var tables = new List<(string, byte[])>
        {
            ("cmap", Cmap()), ("head", Head()), ("hhea", Hhea()), ("hmtx", Hmtx()), ("maxp", Maxp()),
        };
        var locaBytes = new byte[4 * loca.Count];
        for (int i = 0; i < loca.Count; i++) BinaryPrimitives.WriteInt32BigEndian(locaBytes.AsSpan(4 * i), loca[i]);
        if (Outlines == "CFF ") tables.Add(("CFF ", Cff()));
        else if (Outlines == "CFF2") tables.Add(("CFF2", glyf.ToArray()));
        else { tables.Add(("glyf", glyf.ToArray())); tables.Add(("loca", locaBytes)); }
        if (kerns.Count > 0) tables.Add(("kern", KernTable()));
        return Assemble(tables);
    }

    /// <summary>An sfnt file from tagged tables.</summary>
    public static byte[] Assemble(List<(string Tag, byte[] Data)> tables)
    {
        int offset = 12 + 16 * tables.Count;
        var result = new List<byte>(new byte[offset]);
        var head = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(4), (ushort)tables.Count);
        for (int i = 0; i < tables.Count; i++)
        {
            int rec = 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(head, rec);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(rec + 8), (uint)result.Count);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(rec + 12), (uint)tables[i].Data.Length);
            result.AddRange(tables[i].Data);
            while (result.Count % 4 != 0) result.Add(0);
        }
        var bytes = result.ToArray();
        head.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] SimpleRecord(Pt[][] contours)
    {
        if (contours.Length == 0) return [];
        var s = new MemoryStream();
        var all = contours.SelectMany(c => c).ToArray();
        W16(s, contours.Length);
        W16(s, all.Min(p => p.X)); W16(s, all.Min(p => p.Y)); W16(s, all.Max(p => p.X)); W16(s, all.Max(p => p.Y));
        int end = -1;
        foreach (var c in contours) { end += c.Length; W16(s, end); }
        W16(s, 0); // no instructions
        foreach (var p in all) s.WriteByte((byte)(p.On ? 1 : 0)); // long coordinates, no repeats
        int x = 0, y = 0;
        foreach (var p in all) { W16(s, p.X - x); x = p.X; }
        foreach (var p in all) { W16(s, p.Y - y); y = p.Y; }
        return s.ToArray();
    }

    private static byte[] CompositeRecord((int Glyph, int Dx, int Dy, float Scale)[] parts)
    {
        var s = new MemoryStream();
        W16(s, -1); W16(s, 0); W16(s, 0); W16(s, 0); W16(s, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            int flags = 1 | 2 | (i < parts.Length - 1 ? 0x20 : 0) | (part.Scale != 1 ? 8 : 0);
            W16(s, flags); W16(s, part.Glyph); W16(s, part.Dx); W16(s, part.Dy);
            if (part.Scale != 1) W16(s, (int)MathF.Round(part.Scale * 16384));
        }
        return s.ToArray();
    }

    // A CFF table of one plain font: each glyph a charstring of moves, lines and curves (quadratics raised to cubics),
    // its first line drawn through a global subroutine so calls are exercised too.
    private byte[] Cff()
    {
        var charStrings = glyphs.Select(g => CharString(g.Contours ?? throw new InvalidOperationException("CFF glyphs must be simple"))).ToList();
        byte[] subr = [11]; // return: an empty subroutine, called from every glyph
        static byte[] Index(IList<byte[]> items)
        {
            var s = new MemoryStream();
            W16(s, items.Count);
            if (items.Count == 0) return s.ToArray();
            s.WriteByte(4);
            int offset = 1;
            foreach (var item in items) { W32(s, offset); offset += item.Length; }
            W32(s, offset);
            foreach (var item in items) s.Write(item);
            return s.ToArray();
        }
        static byte[] Int(int v) => [29, (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        byte[] header = [1, 0, 4, 4];
        var name = Index([Encoding.ASCII.GetBytes("T")]);
        var strings = Index([]);
        var globals = Index([subr]);
        var charIndex = Index(charStrings);
        // The top dictionary has a fixed size (5-byte integers), so offsets can be worked out before it is written.
        int topSize = 5 + 1 + 5 + 5 + 1;
        int topIndexSize = 2 + 1 + 8 + topSize;
        int charAt = header.Length + name.Length + topIndexSize + strings.Length + globals.Length;
        int privateAt = charAt + charIndex.Length;
        byte[] top = [.. Int(charAt), 17, .. Int(0), .. Int(privateAt), 18];
        var result = new MemoryStream();
        result.Write(header); result.Write(name); result.Write(Index([top])); result.Write(strings); result.Write(globals); result.Write(charIndex);
        return result.ToArray();
    }

    private static byte[] CharString(Pt[][] contours)
    {
        var s = new MemoryStream();
        void Num(double v) { int f = (int)Math.Round(v * 65536); s.WriteByte(255); W32(s, f); }
        double x = 0, y = 0;
        s.WriteByte(32); s.WriteByte(29); // -107 callgsubr: global subroutine 0
        foreach (var contour in contours)
        {
            Num(contour[0].X - x); Num(contour[0].Y - y); s.WriteByte(21); // rmoveto
            x = contour[0].X; y = contour[0].Y;
            for (int i = 1; i <= contour.Length; i++)
            {
                var p = contour[i % contour.Length];
                if (p.On) { Num(p.X - x); Num(p.Y - y); s.WriteByte(5); x = p.X; y = p.Y; continue; } // rlineto
                var end = contour[(i + 1) % contour.Length];
                double c1x = x + 2.0 / 3 * (p.X - x), c1y = y + 2.0 / 3 * (p.Y - y);
                double c2x = end.X + 2.0 / 3 * (p.X - end.X), c2y = end.Y + 2.0 / 3 * (p.Y - end.Y);
                Num(c1x - x); Num(c1y - y); Num(c2x - c1x); Num(c2y - c1y); Num(end.X - c2x); Num(end.Y - c2y); s.WriteByte(8); // rrcurveto
                x = end.X; y = end.Y; i++;
            }
        }
        s.WriteByte(14); // endchar
        return s.ToArray();
    }

    private byte[] Cmap()
    {
        var segments = map.Select(kv => (Start: kv.Key, End: kv.Key, Delta: kv.Value - kv.Key)).Where(s => s.Start < 0xFFFF).ToList();
        segments.Add((0xFFFF, 0xFFFF, 1));
        int n = segments.Count;
        var s = new MemoryStream();
        W16(s, 0); W16(s, 1); W16(s, 3); W16(s, 1); W32(s, 12);
        W16(s, 4); W16(s, 16 + 8 * n); W16(s, 0); W16(s, 2 * n); W16(s, 0); W16(s, 0); W16(s, 0);
        foreach (var g in segments) W16(s, g.End);
        W16(s, 0);
        foreach (var g in segments) W16(s, g.Start);
        foreach (var g in segments) W16(s, g.Delta & 0xFFFF);
        foreach (var _ in segments) W16(s, 0);
        return s.ToArray();
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 1); // long loca offsets
        return b;
    }

    private byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 48);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -16);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)glyphs.Count);
        return b;
    }

    private byte[] Hmtx()
    {
        var s = new MemoryStream();
        foreach (var g in glyphs) { W16(s, g.Advance); W16(s, 0); }
        return s.ToArray();
    }

    private byte[] Maxp()
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs.Count);
        return b;
    }

    private byte[] KernTable()
    {
        var s = new MemoryStream();
        W16(s, 0); W16(s, 1);
        W16(s, 0); W16(s, 14 + 6 * kerns.Count); W16(s, 1);
        W16(s, kerns.Count); W16(s, 0); W16(s, 0); W16(s, 0);
        foreach (var (l, r, v) in kerns.OrderBy(k => (k.Left << 16) | k.Right)) { W16(s, l); W16(s, r); W16(s, v); }
        return s.ToArray();
    }

    private static void W16(Stream s, int v) { s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
    private static void W32(Stream s, int v) { W16(s, v >> 16); W16(s, v); }
}
