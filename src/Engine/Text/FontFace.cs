/*
 * Turns the bytes of one font file into character lookups, metrics and glyph outlines.
 * FontFace.Parse walks the table directory, stores absolute offsets into the byte array and checks
 * table sizes. Later calls read straight from those bytes through small big-endian readers that
 * test bounds. GlyphIndex maps a character to a glyph number, which Advance, Kerning and
 * TryGetOutline then take. Outlines come either from CffOutlines or from the glyf reader here,
 * which recurses through composite glyphs and appends points to the caller's GlyphOutline. Bad
 * data surfaces as FontDataException from Parse, but as false with a reason from TryGetOutline.
 */
using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Text;

/// <summary>Raised while reading font tables that are truncated, inconsistent or of a kind not drawn here.</summary>
internal sealed class FontDataException(string message, bool unsupportedOutlines = false) : Exception(message)
{
    /// <summary>True when the face may be sound but keeps its outlines in a form this rasteriser does not read.</summary>
    public bool UnsupportedOutlines { get; } = unsupportedOutlines;
}

/// <summary>
/// One parsed face: character map, horizontal metrics, kerning pairs, and glyf (TrueType) or CFF outlines.
/// Every read is bounds-checked; a face whose tables are unusable is refused by <see cref="Parse"/>.
/// </summary>
internal sealed class FontFace
{
    /// <summary>
    /// Bounds the recursion between AppendGlyph and AppendComposite, since a damaged font can make
    /// a composite refer to itself. The requested glyph has depth 0, so composites at depths 0 to 7
    /// are expanded and one at depth 8 throws.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>
    /// Held by reference, not copied. The sizes checked during parsing hold only while the caller
    /// leaves the array unchanged.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Except for the count numHMetrics and the size glyfLength, these are absolute positions in
    /// data, not offsets relative to a table. glyf, glyfLength and loca stay 0 in a CFF face.
    /// </summary>
    private int numHMetrics, hmtx, loca, glyf, glyfLength;
    private bool longLoca;
    private int cmap, cmapFormat;
    /// <summary>
    /// Keyed by the left glyph in the high 16 bits and the right glyph in the low 16. Stays null
    /// until ReadKerning meets a subtable it can use.
    /// </summary>
    private Dictionary<uint, short>? kerning;
    private CffOutlines? cff;

    private FontFace(byte[] data, string name) { this.data = data; Name = name; }

    /// <summary>Name used in log lines.</summary>
    public string Name { get; }
    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; private set; }
    /// <summary>Distance from the baseline to the top of the line, in font units (positive).</summary>
    public int Ascender { get; private set; }
    /// <summary>Distance from the baseline to the bottom of the line, in font units (negative).</summary>
    public int Descender { get; private set; }
    /// <summary>Extra gap between lines, in font units.</summary>
    public int LineGap { get; private set; }
    /// <summary>Number of glyphs.</summary>
    public int GlyphCount { get; private set; }
    /// <summary>True when the face has kerning pairs.</summary>
    public bool HasKerning => kerning is { Count: > 0 };

    /// <summary>Parses a single-face sfnt; throws <see cref="FontDataException"/> with the reason when it cannot be drawn.</summary>
    public static FontFace Parse(byte[] data, string name)
    {
        // The filter does not match FontDataException, so a specific reason and its
        // UnsupportedOutlines flag reach the caller unchanged; only raw read faults get the
        // general message.
        try { return ParseTables(data, name); }
        catch (Exception e) when (IsReadFault(e)) { throw new FontDataException("a font table is damaged"); }
    }

    // Reads are bounds-checked; should a damaged table still slip past a check, the read fault is damage, not a crash.
    private static bool IsReadFault(Exception e) => e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException;

    private static FontFace ParseTables(byte[] data, string name)
    {
        var face = new FontFace(data, name);
        var tables = ReadDirectory(data);
        int Need(string tag) => tables.TryGetValue(tag, out var t) ? t.Offset : throw new FontDataException($"the '{tag}' table is missing");
        int head = Need("head"), hhea = Need("hhea"), maxp = Need("maxp");
        face.hmtx = Need("hmtx");
        // glyf wins when a font carries both kinds of outline, and loca is required only with
        // glyf. The CFF tag is padded with a space because tags are four characters long.
        if (tables.TryGetValue("glyf", out var glyfTable)) { face.glyf = glyfTable.Offset; face.glyfLength = glyfTable.Length; face.loca = Need("loca"); }
        else if (tables.TryGetValue("CFF ", out var cffTable)) face.cff = CffOutlines.Parse(data, cffTable.Offset, cffTable.Length);
        else if (tables.ContainsKey("CFF2")) throw new FontDataException("its CFF2 outlines are not supported (only TrueType and CFF outlines are)", unsupportedOutlines: true);
        else throw new FontDataException("the 'glyf' table is missing");
        face.UnitsPerEm = face.U16(head + 18);
        if (face.UnitsPerEm < 16 || face.UnitsPerEm > 16384) throw new FontDataException($"units per em {face.UnitsPerEm} is outside 16..16384");
        face.longLoca = face.I16(head + 50) != 0;
        face.Ascender = face.I16(hhea + 4);
        face.Descender = face.I16(hhea + 6);
        face.LineGap = face.I16(hhea + 8);
        face.numHMetrics = face.U16(hhea + 34);
        face.GlyphCount = face.U16(maxp + 4);
        // Advance clamps its index to numHMetrics - 1, so at least one full metric record must
        // exist.
        if (face.numHMetrics == 0 || face.numHMetrics > face.GlyphCount) throw new FontDataException("the horizontal metrics do not match the glyph count");
        // The first numHMetrics glyphs have 4-byte records and the rest only 2 bytes each: 3
        // metrics for 5 glyphs need 12 + 4 = 16 bytes.
        face.Check(face.hmtx, 4 * face.numHMetrics + 2 * (face.GlyphCount - face.numHMetrics));
        // loca has one entry more than there are glyphs, because a glyph ends where the next
        // begins. A CFF face instead lowers GlyphCount to what both sources can supply, after the
        // metrics were checked against the maxp count.
        if (face.cff == null) face.Check(face.loca, (face.GlyphCount + 1) * (face.longLoca ? 4 : 2));
        else face.GlyphCount = Math.Min(face.GlyphCount, face.cff.GlyphCount);
        face.PickCharacterMap(Need("cmap"));
        if (tables.TryGetValue("kern", out var kern)) face.ReadKerning(kern.Offset, kern.Length);
        return face;
    }

    /// <summary>Glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        // Format 4 holds only 16-bit characters, so anything above 0xFFFF is missing there without
        // a search.
        int glyph = cmapFormat == 12 ? LookupGroups(codepoint) : codepoint > 0xFFFF ? 0 : LookupSegments(codepoint);
        // The map can name glyphs the face does not have; those become glyph 0, so the result is
        // always below GlyphCount.
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        // Glyphs past the last full record share its advance: with 3 records, glyph 4 reads record
        // 2. The unsigned comparison also catches negative numbers, and an invalid glyph gets the
        // advance of glyph 0.
        int i = Math.Min((uint)glyph < (uint)GlyphCount ? glyph : 0, numHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    /// <summary>Kerning adjustment between two glyphs in font units (0 without a pair).</summary>
    public int Kerning(int left, int right) =>
        kerning != null && kerning.TryGetValue(((uint)left << 16) | (uint)right, out var v) ? v : 0;

    /// <summary>Appends the glyph's outline in font units (y up) to <paramref name="outline"/>; false with the reason when its data is damaged.</summary>
    public bool TryGetOutline(int glyph, GlyphOutline outline, out string error)
    {
        error = "";
        try
        {
            // Both paths may have appended points before failing, so the handlers below clear the
            // outline. Clear takes no range, so callers should not rely on earlier contents
            // surviving a false result. The glyf path starts with the identity matrix, no offset
            // and depth 0.
            if (cff != null) cff.Append(glyph, outline);
            else AppendGlyph(glyph, outline, 1, 0, 0, 1, 0, 0, 0);
            return true;
        }
        catch (FontDataException e) { error = e.Message; outline.Clear(); return false; }
        catch (Exception e) when (IsReadFault(e)) { error = "its data is damaged"; outline.Clear(); return false; }
    }

    // ---- table directory and character map ----

    private static Dictionary<string, (int Offset, int Length)> ReadDirectory(byte[] data)
    {
        if (data.Length < 12) throw new FontDataException("truncated font header");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (12 + 16L * count > data.Length) throw new FontDataException("truncated table directory");
        var tables = new Dictionary<string, (int, int)>();
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            // Offset and length are unsigned 32-bit values, so they are added as long to avoid
            // wrapping. Once the sum is known to fit in the array, both casts to int lose nothing.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (offset + length > data.Length) throw new FontDataException("a font table lies outside the file");
            // When a tag occurs twice, the later record replaces the earlier one.
            tables[Encoding.ASCII.GetString(data, rec, 4)] = ((int)offset, (int)length);
        }
        return tables;
    }

    private void PickCharacterMap(int at)
    {
        int count = U16(at + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = at + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            long offset = at + (long)U32(rec + 4);
            // A subtable that lies outside the file is skipped rather than fatal, as another one
            // may be usable.
            if (offset + 4 > data.Length) continue;
            int format = U16((int)offset);
            // Full-repertoire maps (format 12) beat the 16-bit ones; Unicode encodings beat symbol ones.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 4,
                (4, 3, 1) or (4, 0, _) => 3,
                (4, 3, 0) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked maps, and rank 0 can never
            // be chosen because bestRank starts at 0.
            if (rank > bestRank) { bestRank = rank; best = (int)offset; bestFormat = format; }
        }
        if (best < 0) throw new FontDataException("it has no Unicode character map (format 4 or 12)");
        cmap = best; cmapFormat = bestFormat;
        // Checks the whole group list, or the four 2-byte arrays of format 4, before any lookup: 3
        // segments need 16 + 24 = 40 bytes. The glyph array behind the format 4 segments is not
        // covered, so LookupSegments tests that position itself.
        if (cmapFormat == 12) Check(cmap, 16 + 12L * U32(cmap + 12));
        else Check(cmap, 16 + 8L * (U16(cmap + 6) / 2));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LookupSegments(int c)
    {
        int segX2 = U16(cmap + 6);
        int ends = cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        // Binary search for the first segment whose end is not below c, which relies on ends being
        // in ascending order. The character is mapped only if that segment also starts at or
        // before it.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(ends + 2 * mid) < c) lo = mid + 1; else hi = mid - 1;
        }
        if (lo >= segX2 / 2) return 0;
        int start = U16(starts + 2 * lo);
        if (c < start) return 0;
        int delta = I16(deltas + 2 * lo);
        int rangeAt = ranges + 2 * lo, range = U16(rangeAt);
        // The sum wraps at 16 bits, as the format defines: c = 65 with delta -36 gives glyph 29.
        if (range == 0) return (c + delta) & 0xFFFF;
        // The range offset counts from its own position in the file, not from the start of the
        // table. With range 4, start 65 and c 67 the glyph is read at rangeAt + 4 + 4.
        int at = rangeAt + range + 2 * (c - start);
        if (at + 2 > data.Length) return 0;
        int glyph = U16(at);
        // A stored 0 means the character is missing, so delta must not be added to it.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LookupGroups(int c)
    {
        // Using long lets an empty group list give hi = -1, which skips the loop and returns 0.
        long lo = 0, hi = (long)U32(cmap + 12) - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int rec = cmap + 16 + (int)(12 * mid);
            // Both ends are inclusive, and glyphs run in step with characters: if a group starts
            // at 0x1F600 with glyph 500, 0x1F602 gives 502. Values too large for int are capped,
            // and GlyphIndex then turns them into 0.
            uint start = U32(rec), end = U32(rec + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)Math.Min(U32(rec + 8) + ((uint)c - start), int.MaxValue);
        }
        return 0;
    }

    private void ReadKerning(int at, int length)
    {
        if (length < 4 || U16(at) != 0) return; // only the common version-0 table
        int count = U16(at + 2), sub = at + 4, end = at + length;
        for (int t = 0; t < count && sub + 6 <= end; t++)
        {
            int subLength = U16(sub + 2), coverage = U16(sub + 4);
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            // The high byte of coverage is the subtable format, and only format 0, a plain pair
            // list, is read. Vertical, minimum and cross-stream subtables are passed over.
            if ((coverage >> 8) == 0 && horizontal && !minimum && !cross && sub + 14 <= end)
            {
                int pairs = U16(sub + 6);
                Check(sub + 14, 6L * pairs);
                kerning ??= new Dictionary<uint, short>(pairs);
                for (int p = 0; p < pairs; p++)
                {
                    int rec = sub + 14 + 6 * p;
                    // A pair that occurs again, even in a later subtable, replaces the earlier
                    // value; values are not added up.
                    kerning[((uint)U16(rec) << 16) | (uint)U16(rec + 2)] = I16(rec + 4);
                }
            }
            // A length shorter than the subtable header cannot lead to a next subtable, and 0
            // would read the same one again, so reading stops and keeps the pairs found so far.
            if (subLength < 6) break;
            sub += subLength;
        }
    }

    // ---- glyph outlines ----

    private (int Start, int Length) GlyphRange(int glyph)
    {
        // Component numbers come straight from the font data, so this guards nested glyphs as well
        // as the caller's argument.
        if ((uint)glyph >= (uint)GlyphCount) throw new FontDataException($"glyph {glyph} does not exist");
        long start, end;
        if (longLoca) { start = U32(loca + 4 * glyph); end = U32(loca + 4 * glyph + 4); }
        else { start = 2L * U16(loca + 2 * glyph); end = 2L * U16(loca + 2 * glyph + 2); }
        // Equal start and end are allowed and mean a glyph without an outline.
        if (end < start || end > glyfLength) throw new FontDataException($"glyph {glyph} lies outside the glyph table");
        return (glyf + (int)start, (int)(end - start));
    }

    // Appends a glyph transformed by the matrix (a b; c d) and offset (dx, dy): x' = a*x + c*y + dx, y' = b*x + d*y + dy.
    private void AppendGlyph(int glyph, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        var (at, length) = GlyphRange(glyph);
        if (length == 0) return; // no outline (space)
        Check(at, 10);
        // A negative contour count marks a composite glyph; zero is still a simple glyph, with no
        // points.
        int contours = I16(at);
        if (contours >= 0) AppendSimple(at, length, contours, outline, a, b, c, d, dx, dy);
        else AppendComposite(at, length, outline, a, b, c, d, dx, dy, depth);
    }

    // Optimised from the first call: glyphs are rasterised in the frame that first shows them, before tiering would kick in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendSimple(int at, int length, int contours, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy)
    {
        int end = at + length;
        int endsAt = at + 10;
        Check(endsAt, 2L * contours + 2);
        // Contours store the index of their last point, so the final entry plus one is the point
        // count: ends 3 and 7 mean 8 points.
        int points = contours == 0 ? 0 : U16(endsAt + 2 * (contours - 1)) + 1;
        int instructions = U16(endsAt + 2 * contours);
        // Hinting instructions are stepped over, not run.
        int p = endsAt + 2 * contours + 2 + instructions;
        // Flags are expanded to one per point first, because they decide how many bytes each
        // coordinate takes and thus where the x block ends and the y block begins.
        var flags = outline.FlagScratch(points);
        for (int i = 0; i < points;)
        {
            if (p >= end) throw new FontDataException("glyph flags run past the glyph");
            byte f = data[p++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                if (p >= end) throw new FontDataException("glyph flags run past the glyph");
                // The count is of extra copies, so 3 makes four points in all. Copies beyond the
                // last point are dropped.
                for (int r = data[p++]; r > 0 && i < points; r--) flags[i++] = f;
            }
        }
        // The outline may already hold points of other components, so point indices and contour
        // ends are shifted by this amount.
        int first = outline.PointCount;
        outline.Reserve(points);
        int x = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Coordinates are steps from the previous point. With bit 2 the step is one byte and
            // bit 16 gives its sign, so byte 20 without bit 16 moves x by -20. Without bit 2, bit
            // 16 means no change and no bytes; otherwise a signed 16-bit step follows.
            if ((f & 2) != 0) { if (p >= end) throw Past(); x += (f & 16) != 0 ? data[p] : -data[p]; p++; }
            else if ((f & 16) == 0) { if (p + 2 > end) throw Past(); x += I16(p); p += 2; }
            outline.SetX(first + i, x);
        }
        int y = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Same scheme as for x, with bits 4 and 32. p now stands just behind the x block, so
            // the two loops cannot be merged or swapped.
            if ((f & 4) != 0) { if (p >= end) throw Past(); y += (f & 32) != 0 ? data[p] : -data[p]; p++; }
            else if ((f & 32) == 0) { if (p + 2 > end) throw Past(); y += I16(p); p += 2; }
            outline.SetY(first + i, y, (flags[i] & 1) != 0);
        }
        outline.Transform(first, points, a, b, c, d, dx, dy);
        int previous = -1;
        for (int k = 0; k < contours; k++)
        {
            int last = U16(endsAt + 2 * k);
            // Ends must rise strictly, so each contour has at least one point: ends 3 and 3 are
            // refused.
            if (last <= previous || last >= points) throw new FontDataException("glyph contour ends are out of order");
            outline.EndContour(first + last);
            previous = last;
        }
        static FontDataException Past() => new("glyph coordinates run past the glyph");
    }

    private void AppendComposite(int at, int length, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        if (depth >= MaxCompositeDepth) throw new FontDataException("composite glyphs nest too deeply");
        int end = at + length, p = at + 10;
        int flags;
        do
        {
            if (p + 4 > end) throw new FontDataException("composite glyph record runs past the glyph");
            flags = U16(p);
            int component = U16(p + 2);
            p += 4;
            int arg1, arg2;
            if ((flags & 1) != 0)
            {
                if (p + 4 > end) throw new FontDataException("composite glyph record runs past the glyph");
                // With bit 2 the arguments are a signed offset, otherwise unsigned point numbers.
                // In the byte form below, 0xFE is thus -2 as an offset but 254 as a point.
                arg1 = (flags & 2) != 0 ? I16(p) : U16(p); arg2 = (flags & 2) != 0 ? I16(p + 2) : U16(p + 2); p += 4;
            }
            else
            {
                if (p + 2 > end) throw new FontDataException("composite glyph record runs past the glyph");
                arg1 = (flags & 2) != 0 ? (sbyte)data[p] : data[p]; arg2 = (flags & 2) != 0 ? (sbyte)data[p + 1] : data[p + 1]; p += 2;
            }
            float ca = 1, cb = 0, cc = 0, cd = 1;
            // At most one of three forms follows: a single scale, separate x and y scales, or a
            // full 2x2 matrix. With none of them the identity set above stays.
            if ((flags & 8) != 0) { Check(p, 2); ca = cd = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { Check(p, 4); ca = F2Dot14(p); cd = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { Check(p, 8); ca = F2Dot14(p); cb = F2Dot14(p + 2); cc = F2Dot14(p + 4); cd = F2Dot14(p + 6); p += 8; }
            // The component's matrix applies first, then the parent's.
            float na = ca * a + cb * c, nb = ca * b + cb * d, nc = cc * a + cd * c, nd = cc * b + cd * d;
            int firstPoint = outline.PointCount;
            if ((flags & 2) != 0)
            {
                float ox = arg1, oy = arg2;
                // With this flag the offset is measured in the component's own scaled space: at
                // scale 0.5 an x offset of 100 becomes 50. The parent's matrix is applied to the
                // offset in either case.
                if ((flags & 0x800) != 0) { float sx = ox * ca + oy * cc, sy = ox * cb + oy * cd; ox = sx; oy = sy; }
                AppendGlyph(component, outline, na, nb, nc, nd, a * ox + c * oy + dx, b * ox + d * oy + dy, depth + 1);
            }
            else
            {
                // Point matching: move the component so its point arg2 lands on the already placed point arg1.
                int parentPoint = arg1, basePoints = outline.PointCount;
                // The component has to be appended before matching, since its point arg2 has no
                // position until then.
                AppendGlyph(component, outline, na, nb, nc, nd, dx, dy, depth + 1);
                if (parentPoint >= basePoints || firstPoint + arg2 >= outline.PointCount) throw new FontDataException("composite glyph matches points that do not exist");
                var target = outline.Point(parentPoint);
                var source = outline.Point(firstPoint + arg2);
                // Only the points just added move. If the target is (300, 100) and the source (50,
                // 0), they shift by (250, 100).
                outline.Translate(firstPoint, outline.PointCount - firstPoint, target.X - source.X, target.Y - source.Y);
            }
        } while ((flags & 0x20) != 0);
    }

    // ---- bounds-checked readers ----

    private void Check(long at, long length)
    {
        // Works in long so that a large position plus length cannot wrap around and pass the test;
        // callers with large counts multiply in long for the same reason.
        if (at < 0 || length < 0 || at + length > data.Length) throw new FontDataException("a font table is truncated");
    }

    private int U16(int at) { Check(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)); }
    private short I16(int at) { Check(at, 2); return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)); }
    private uint U32(int at) { Check(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)); }
    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x4000 is 1.0 and 0xC000 is -1.0, so scales run
    /// from -2 to just under 2.
    /// </summary>
    private float F2Dot14(int at) => I16(at) / 16384f;
}
