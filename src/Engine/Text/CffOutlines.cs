/*
 * Turns the CFF table of a font into glyph outlines by interpreting each glyph's Type 2 program.
 * Parse must run first: it walks the table's indexes and dictionaries and keeps positions of the
 * glyph programs and subroutines, not copies of them. Append then finds one glyph's program and
 * its font dictionary's subroutines, and hands both to a fresh Run, which executes the bytes and
 * adds points to the caller's outline. After Parse the fields no longer change, so glyphs can be
 * read in any order. Damage that is detected surfaces as FontDataException.
 */
using System.Runtime.CompilerServices;

namespace Engine.Text;

/// <summary>
/// Glyph outlines of an OpenType face kept in a "CFF " table: Type 2 charstrings (cubic curves) with global and
/// local subroutines, plain or CID-keyed (a font dictionary per glyph through FDSelect). Hints are read past and ignored.
/// </summary>
internal sealed class CffOutlines
{
    /// <summary>
    /// The main program runs at depth 0, so ten nested subroutine calls pass and an eleventh
    /// throws. This also stops a subroutine that calls itself.
    /// </summary>
    private const int MaxStack = 96, MaxSubrDepth = 10;

    /// <summary>
    /// Positions held in this class are absolute indexes into this array, not offsets from the
    /// table start. Offsets read from the font therefore need their base added before use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Exclusive end of the table; Check, ReadIndex and Item compare against it, so the range given
    /// to Parse must lie within data.
    /// </summary>
    private readonly int tableEnd;
    private Index charStrings, globalSubrs;
    /// <summary>
    /// One entry per font dictionary, or a single entry for a plain font. An entry without local
    /// subroutines is a default Index with a count of 0.
    /// </summary>
    private Index[] localSubrs = [];
    /// <summary>
    /// Absolute position of the glyph-to-dictionary map; -1 marks a plain font, whose glyphs all
    /// use entry 0.
    /// </summary>
    private int fdSelect = -1;

    private CffOutlines(byte[] data, int end) { this.data = data; tableEnd = end; }

    /// <summary>Number of glyph programs.</summary>
    public int GlyphCount => charStrings.Count;

    // ---- table structure ----

    // A CFF INDEX: a count, offsets of a given size (1-based, from the byte before the data) and the data.
    private readonly struct Index(int count, int offSize, int offsets, int dataBase, int end)
    {
        public int Count { get; } = count;
        public int OffSize { get; } = offSize;
        public int Offsets { get; } = offsets;
        public int DataBase { get; } = dataBase;
        /// <summary>
        /// First byte after the index. Parse relies on it to find the next index, since the first
        /// four follow each other without stored positions.
        /// </summary>
        public int End { get; } = end;
    }

    /// <summary>Reads the table at [offset, offset + length); throws <see cref="FontDataException"/> when it is damaged.</summary>
    public static CffOutlines Parse(byte[] data, int offset, int length)
    {
        var cff = new CffOutlines(data, offset + length);
        // The four header bytes must be present before the version and the header size at byte 2
        // are read.
        if (length < 4 || data[offset] != 1) throw new FontDataException("the CFF table is not version 1");
        int at = offset + data[offset + 2];
        // The names and strings are read only for where they end; their contents are not used.
        var names = cff.ReadIndex(at);
        var topDicts = cff.ReadIndex(names.End);
        var strings = cff.ReadIndex(topDicts.End);
        cff.globalSubrs = cff.ReadIndex(strings.End);
        if (topDicts.Count < 1) throw new FontDataException("the CFF table has no font");
        // Only the first font's dictionary is used, even if the table lists more.
        var (start, end) = cff.Item(topDicts, 0);
        var top = cff.ReadDict(start, end);
        if (!top.ContainsKey(17)) throw new FontDataException("the CFF font has no glyph programs");
        // Operator 17 holds the position of the glyph programs, counted from the table start.
        cff.charStrings = cff.ReadIndex(offset + Operand(top, 17, 0));
        if (top.ContainsKey(1236))
        {
            // CID-keyed: every font dictionary has its own private dictionary and local subroutines.
            var fdArray = cff.ReadIndex(offset + Operand(top, 1236, 0));
            cff.localSubrs = new Index[fdArray.Count];
            for (int i = 0; i < fdArray.Count; i++)
            {
                var (s, e) = cff.Item(fdArray, i);
                cff.localSubrs[i] = cff.ReadPrivateSubrs(offset, cff.ReadDict(s, e));
            }
            if (!top.ContainsKey(1237)) throw new FontDataException("the CID-keyed CFF font has no FDSelect");
            cff.fdSelect = offset + Operand(top, 1237, 0);
            // Ensures the format byte exists, because FontDictOf reads it without a check of its
            // own.
            cff.Check(cff.fdSelect, 1);
        }
        else cff.localSubrs = [cff.ReadPrivateSubrs(offset, top)];
        return cff;
    }

    /// <summary>
    /// Operator 18 gives the private dictionary's size and then its offset from the table start.
    /// Operator 19 inside it gives the subroutines' offset from the private dictionary itself,
    /// hence the different bases. If either is missing the result is an empty Index, and a call
    /// into it throws in Item.
    /// </summary>
    private Index ReadPrivateSubrs(int tableStart, Dictionary<int, double[]> dict)
    {
        if (!dict.ContainsKey(18)) return default;
        int size = Operand(dict, 18, 0), at = tableStart + Operand(dict, 18, 1);
        Check(at, size);
        var privateDict = ReadDict(at, at + size);
        return privateDict.ContainsKey(19) ? ReadIndex(at + Operand(privateDict, 19, 0)) : default;
    }

    // An operand of a dictionary entry as an offset or size; a missing one or one beyond any table is damage.
    private static int Operand(Dictionary<int, double[]> dict, int op, int index)
    {
        // Callers test ContainsKey first; an absent key would raise KeyNotFoundException here
        // instead of FontDataException.
        var operands = dict[op];
        if (index >= operands.Length) throw new FontDataException("a CFF dictionary entry lacks operands");
        double v = operands[index];
        // The negated test also rejects NaN. Stopping at half the int range leaves room to add a
        // table start to the result.
        if (!(v >= 0 && v <= int.MaxValue / 2)) throw new FontDataException("a CFF dictionary offset is out of range");
        return (int)v;
    }

    /// <summary>
    /// Checks the count, the offset array and the end of the data before returning, so Offset can
    /// later read any entry up to Count without a check.
    /// </summary>
    private Index ReadIndex(int at)
    {
        Check(at, 2);
        int count = (data[at] << 8) | data[at + 1];
        // An empty index is only its two count bytes, with no offset size or offsets after them.
        if (count == 0) return new Index(0, 0, 0, 0, at + 2);
        Check(at, 3);
        int offSize = data[at + 2];
        if (offSize is < 1 or > 4) throw new FontDataException("a CFF index has a bad offset size");
        int offsets = at + 3;
        Check(offsets, (long)(count + 1) * offSize);
        // Offsets count from 1, so the base is one byte before the data. With at = 100, three
        // items and one-byte offsets, the offsets fill 103 to 106, the base is 106 and the first
        // item starts at 107.
        int dataBase = offsets + (count + 1) * offSize - 1;
        // A temporary Index with no end yet, needed so that Offset can read the last entry, which
        // marks where the data stops.
        var index = new Index(count, offSize, offsets, dataBase, 0);
        long end = dataBase + (long)Offset(index, count);
        if (end > tableEnd) throw new FontDataException("a CFF index runs past the table");
        return new Index(count, offSize, offsets, dataBase, (int)end);
    }

    /// <summary>
    /// Reads a big-endian number of one to four bytes. It is unsigned because four bytes can exceed
    /// int, and callers widen to long before adding the base.
    /// </summary>
    private uint Offset(Index index, int i)
    {
        uint v = 0;
        int at = index.Offsets + i * index.OffSize;
        for (int k = 0; k < index.OffSize; k++) v = (v << 8) | data[at + k];
        return v;
    }

    /// <summary>
    /// An item runs from its own offset to the next one, which is why the array holds Count + 1
    /// entries. The unsigned comparison rejects a negative i as well, such as a biased subroutine
    /// number below zero.
    /// </summary>
    private (int Start, int End) Item(Index index, int i)
    {
        if ((uint)i >= (uint)index.Count) throw new FontDataException($"CFF item {i} does not exist");
        long start = index.DataBase + (long)Offset(index, i), end = index.DataBase + (long)Offset(index, i + 1);
        if (start < 1 || end < start || end > tableEnd) throw new FontDataException("a CFF item lies outside its index");
        return ((int)start, (int)end);
    }

    // A DICT: operands then an operator; two-byte operators (12 x) are keyed 1200 + x.
    private Dictionary<int, double[]> ReadDict(int at, int end)
    {
        var result = new Dictionary<int, double[]>();
        var operands = new List<double>();
        while (at < end)
        {
            int b = data[at];
            // Bytes up to 21 are operators and take the operands gathered so far. A repeated
            // operator overwrites the earlier entry, and a two-byte operator cut off by the end is
            // dropped.
            if (b <= 21)
            {
                int op = b;
                at++;
                if (b == 12) { if (at >= end) break; op = 1200 + data[at++]; }
                result[op] = operands.ToArray();
                operands.Clear();
            }
            else if (b == 28) { Check(at, 3); operands.Add((short)((data[at + 1] << 8) | data[at + 2])); at += 3; }
            else if (b == 29) { Check(at, 5); operands.Add((data[at + 1] << 24) | (data[at + 2] << 16) | (data[at + 3] << 8) | data[at + 4]); at += 5; }
            else if (b == 30) at = ReadReal(at + 1, end, operands);
            else if (b >= 32 && b <= 246) { operands.Add(b - 139); at++; }
            else if (b >= 247 && b <= 250) { Check(at, 2); operands.Add((b - 247) * 256 + data[at + 1] + 108); at += 2; }
            else if (b >= 251 && b <= 254) { Check(at, 2); operands.Add(-(b - 251) * 256 - data[at + 1] - 108); at += 2; }
            else throw new FontDataException("a CFF dictionary holds an unknown byte");
        }
        return result;
    }

    /// <summary>
    /// Reads a decimal number packed as two half-bytes per byte and returns the position after it.
    /// Bytes 3A 5F give "3.5": digit, point, digit, end mark. Half-byte D adds nothing, and text
    /// that does not parse counts as 0.
    /// </summary>
    private int ReadReal(int at, int end, List<double> operands)
    {
        var text = new System.Text.StringBuilder();
        while (at < end)
        {
            int b = data[at++];
            for (int half = 0; half < 2; half++)
            {
                int nibble = half == 0 ? b >> 4 : b & 15;
                switch (nibble)
                {
                    case <= 9: text.Append((char)('0' + nibble)); break;
                    case 0xA: text.Append('.'); break;
                    case 0xB: text.Append('E'); break;
                    case 0xC: text.Append("E-"); break;
                    case 0xE: text.Append('-'); break;
                    case 0xF:
                        operands.Add(double.TryParse(text.ToString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0);
                        return at;
                }
            }
        }
        throw new FontDataException("a CFF real number runs past its dictionary");
    }

    private int FontDictOf(int glyph)
    {
        if (fdSelect < 0) return 0;
        int format = data[fdSelect];
        // Format 0 stores one dictionary number per glyph, directly after the format byte.
        if (format == 0) { Check(fdSelect + 1 + glyph, 1); return data[fdSelect + 1 + glyph]; }
        if (format != 3) throw new FontDataException($"CFF FDSelect format {format} is not known");
        Check(fdSelect + 1, 2);
        int ranges = (data[fdSelect + 1] << 8) | data[fdSelect + 2];
        // Each range takes three bytes: first glyph and dictionary number. Two more bytes close
        // the list, so that the last range also finds its exclusive end in the bytes after it.
        Check(fdSelect + 3, 3L * ranges + 2);
        for (int r = 0; r < ranges; r++)
        {
            int rec = fdSelect + 3 + 3 * r;
            int firstGlyph = (data[rec] << 8) | data[rec + 1], next = (data[rec + 3] << 8) | data[rec + 4];
            if (glyph >= firstGlyph && glyph < next) return data[rec + 2];
        }
        // A glyph outside the listed ranges falls back to the first dictionary.
        return 0;
    }

    /// <summary>
    /// Takes long values so that adding a large length cannot wrap round and pass the test.
    /// </summary>
    private void Check(long at, long length)
    {
        if (at < 0 || length < 0 || at + length > tableEnd) throw new FontDataException("the CFF table is truncated");
    }

    // ---- charstrings ----

    /// <summary>Appends a glyph's contours (font units, y up); throws <see cref="FontDataException"/> when its program is damaged.</summary>
    public void Append(int glyph, GlyphOutline outline)
    {
        var (start, end) = Item(charStrings, glyph);
        int fd = FontDictOf(glyph);
        // A dictionary number beyond the list gets an empty set of subroutines; the glyph fails
        // only if its program calls one.
        var run = new Run(this, outline, fd < localSubrs.Length ? localSubrs[fd] : default);
        run.Execute(start, end, 0);
        // Closes the last contour of a program that stops without endchar; after endchar this does
        // nothing. Points added before a throw stay in the outline.
        run.Close();
    }

    /// <summary>
    /// Stored subroutine numbers are shifted so that small operands, negative ones included, reach
    /// more of them. With 200 subroutines the bias is 107, so operand -107 calls number 0.
    /// </summary>
    private static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    // The state of one charstring program: operand stack, pen, stem count for hint masks, contour in progress.
    private struct Run(CffOutlines cff, GlyphOutline outline, Index local)
    {
        private readonly double[] stack = new double[MaxStack];
        private readonly double[] storage = new double[32];
        /// <summary>
        /// contourStart is the outline index of the open contour's first point, or -1 when none is
        /// open. stems only serves to size hint masks.
        /// </summary>
        private int count, stems, contourStart = -1;
        /// <summary>
        /// The pen stays in double and is rounded to float only when a point is added, so rounding
        /// does not build up along the contour.
        /// </summary>
        private double x, y;
        private bool widthSeen, ended;

        public void Close()
        {
            if (contourStart >= 0 && outline.PointCount > contourStart) outline.EndContour(outline.PointCount - 1);
            contourStart = -1;
        }

        /// <summary>
        /// Contours have no closing operator of their own, so a move ends the open one before
        /// starting the next.
        /// </summary>
        private void MoveTo(double dx, double dy)
        {
            Close();
            x += dx; y += dy;
            contourStart = outline.PointCount;
            outline.Add((float)x, (float)y, PointKind.On);
        }

        private void LineTo(double dx, double dy)
        {
            // A drawing operator without a move before it starts a contour at the current pen
            // position.
            if (contourStart < 0) MoveTo(0, 0);
            x += dx; y += dy;
            outline.Add((float)x, (float)y, PointKind.On);
        }

        private void CurveTo(double dx1, double dy1, double dx2, double dy2, double dx3, double dy3)
        {
            if (contourStart < 0) MoveTo(0, 0);
            // Each pair is relative to the point before it, not to the pen. From (0, 0), deltas 10
            // 0, 5 5, 0 10 give controls (10, 0) and (15, 5) and the end (15, 15).
            double x1 = x + dx1, y1 = y + dy1, x2 = x1 + dx2, y2 = y1 + dy2;
            x = x2 + dx3; y = y2 + dy3;
            outline.Add((float)x1, (float)y1, PointKind.Cubic);
            outline.Add((float)x2, (float)y2, PointKind.Cubic);
            outline.Add((float)x, (float)y, PointKind.On);
        }

        // The first stack-clearing operator may carry the glyph's width first; it is not needed (hmtx has it).
        private int SkipWidth(bool hasWidth)
        {
            // Returns how many operands to skip at the bottom of the stack. Only the first call
            // can skip one, so a surplus operand on a later operator is not taken for a width.
            if (widthSeen) return 0;
            widthSeen = true;
            return hasWidth ? 1 : 0;
        }

        private void Push(double v)
        {
            if (count >= MaxStack) throw new FontDataException("a CFF glyph program overflows its stack");
            stack[count++] = v;
        }

        private double Pop() => count > 0 ? stack[--count] : throw new FontDataException("a CFF glyph program underflows its stack");

        /// <summary>
        /// Runs the program bytes in [at, end). Subroutines run through recursion on the same Run,
        /// so they share its stack, pen and stem count. Operators read operands from the bottom of
        /// the stack and then empty it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int at, int end, int depth)
        {
            if (depth > MaxSubrDepth) throw new FontDataException("CFF subroutines nest too deeply");
            var data = cff.data;
            while (at < end && !ended)
            {
                int b = data[at++];
                // Operand encodings resemble those of ReadDict, but here 29 is a subroutine call
                // and 255 starts a 16.16 fixed number: 00 01 80 00 is 1.5. The two-byte forms
                // reach from 108 to 1131 on either side of zero.
                if (b >= 32 || b == 28)
                {
                    if (b == 28) { cff.Check(at, 2); Push((short)((data[at] << 8) | data[at + 1])); at += 2; }
                    else if (b <= 246) Push(b - 139);
                    else if (b <= 250) { cff.Check(at, 1); Push((b - 247) * 256 + data[at++] + 108); }
                    else if (b <= 254) { cff.Check(at, 1); Push(-(b - 251) * 256 - data[at++] - 108); }
                    else { cff.Check(at, 4); Push(((data[at] << 24) | (data[at + 1] << 16) | (data[at + 2] << 8) | data[at + 3]) / 65536.0); at += 4; }
                    continue;
                }
                int i = 0;
                switch (b)
                {
                    case 1: case 3: case 18: case 23: // hstem, vstem, hstemhm, vstemhm
                        // Stems come in pairs, so an odd count means a width lies underneath.
                        i = SkipWidth(count % 2 == 1);
                        stems += (count - i) / 2;
                        count = 0;
                        break;
                    case 19: case 20: // hintmask, cntrmask: pending operands are vertical stems
                        i = SkipWidth(count % 2 == 1);
                        stems += (count - i) / 2;
                        count = 0;
                        // Steps over the mask, one bit per stem: nine stems take two bytes. A
                        // wrong stem count would make mask bytes run as operators, so hints must
                        // be counted although they are ignored.
                        at += (stems + 7) / 8;
                        break;
                    case 21: // rmoveto
                        // A move takes two operands, so a third on the first operator is the
                        // width: 500 10 20 moves by (10, 20).
                        i = SkipWidth(count > 2);
                        if (count - i < 2) throw Short();
                        MoveTo(stack[i], stack[i + 1]); count = 0;
                        break;
                    case 22: // hmoveto
                        i = SkipWidth(count > 1);
                        if (count - i < 1) throw Short();
                        MoveTo(stack[i], 0); count = 0;
                        break;
                    case 4: // vmoveto
                        i = SkipWidth(count > 1);
                        if (count - i < 1) throw Short();
                        MoveTo(0, stack[i]); count = 0;
                        break;
                    case 5: // rlineto
                        for (; i + 1 < count; i += 2) LineTo(stack[i], stack[i + 1]);
                        count = 0;
                        break;
                    case 6: case 7: // hlineto, vlineto: alternating
                    {
                        bool horizontal = b == 6;
                        for (; i < count; i++, horizontal = !horizontal)
                            if (horizontal) LineTo(stack[i], 0); else LineTo(0, stack[i]);
                        count = 0;
                        break;
                    }
                    case 8: // rrcurveto
                        for (; i + 5 < count; i += 6) CurveTo(stack[i], stack[i + 1], stack[i + 2], stack[i + 3], stack[i + 4], stack[i + 5]);
                        count = 0;
                        break;
                    case 24: // rcurveline: curves, then one line
                        // Holds back the last two operands for the line. With 14, curves start at
                        // 0 and 6 and the line uses 12 and 13.
                        for (; i + 5 < count - 2; i += 6) CurveTo(stack[i], stack[i + 1], stack[i + 2], stack[i + 3], stack[i + 4], stack[i + 5]);
                        if (i + 1 < count) LineTo(stack[i], stack[i + 1]);
                        count = 0;
                        break;
                    case 25: // rlinecurve: lines, then one curve
                        // Holds back the last six operands for the curve. With 10, lines start at
                        // 0 and 2 and the curve at 4.
                        for (; i + 1 < count - 6; i += 2) LineTo(stack[i], stack[i + 1]);
                        if (i + 5 < count) CurveTo(stack[i], stack[i + 1], stack[i + 2], stack[i + 3], stack[i + 4], stack[i + 5]);
                        count = 0;
                        break;
                    case 26: // vvcurveto
                    {
                        double dx1 = 0;
                        // An odd count puts a sideways start delta first. It applies to the first
                        // curve alone, so it is reset to 0 after use; the hhcurveto case does the
                        // same with dy1.
                        if (count % 2 == 1) dx1 = stack[i++];
                        for (; i + 3 < count; i += 4) { CurveTo(dx1, stack[i], stack[i + 1], stack[i + 2], 0, stack[i + 3]); dx1 = 0; }
                        count = 0;
                        break;
                    }
                    case 27: // hhcurveto
                    {
                        double dy1 = 0;
                        if (count % 2 == 1) dy1 = stack[i++];
                        for (; i + 3 < count; i += 4) { CurveTo(stack[i], dy1, stack[i + 1], stack[i + 2], stack[i + 3], 0); dy1 = 0; }
                        count = 0;
                        break;
                    }
                    case 30: case 31: // vhcurveto, hvcurveto: alternating; a fifth operand on the last curve ends it off-axis
                    {
                        bool horizontal = b == 31;
                        for (; i + 3 < count; i += 4, horizontal = !horizontal)
                        {
                            // Nonzero only for the final curve. With nine operands the curves
                            // start at 0 and 4, and the second takes operand 8 as its extra end
                            // delta.
                            double last = i + 5 == count ? stack[i + 4] : 0;
                            if (horizontal) CurveTo(stack[i], 0, stack[i + 1], stack[i + 2], last, stack[i + 3]);
                            else CurveTo(0, stack[i], stack[i + 1], stack[i + 2], stack[i + 3], last);
                        }
                        count = 0;
                        break;
                    }
                    case 10: case 29: // callsubr, callgsubr
                    {
                        var subrs = b == 10 ? local : cff.globalSubrs;
                        // Pops only the subroutine number; the operands below it stay on the stack
                        // for the subroutine.
                        int index = (int)Pop() + Bias(subrs.Count);
                        var (s, e) = cff.Item(subrs, index);
                        Execute(s, e, depth + 1);
                        break;
                    }
                    // Leaves the stack alone, so a subroutine can hand operands back to its
                    // caller.
                    case 11: // return
                        return;
                    case 14: // endchar
                        SkipWidth(count == 1 || count == 5);
                        Close();
                        // Makes the loops of enclosing Execute calls stop too, as endchar may sit
                        // inside a subroutine.
                        ended = true;
                        count = 0;
                        return;
                    case 12:
                        if (at >= end) throw Short();
                        Escape(data[at++]);
                        break;
                    default:
                        throw new FontDataException($"a CFF glyph program uses unknown operator {b}");
                }
            }
        }

        /// <summary>
        /// Flex operators draw two curves and break out to clear the stack. Arithmetic operators
        /// return instead, because their result must stay on it for the next operator.
        /// </summary>
        private void Escape(int op)
        {
            var s = stack;
            switch (op)
            {
                case 35: // flex
                    Need(13);
                    CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]); CurveTo(s[6], s[7], s[8], s[9], s[10], s[11]);
                    break;
                case 34: // hflex
                {
                    Need(7);
                    double y0 = y;
                    CurveTo(s[0], 0, s[1], s[2], s[3], 0);
                    // y has moved to the end of the first curve here, so y0 - y brings the second
                    // curve back to the starting height.
                    CurveTo(s[4], 0, s[5], y0 - y, s[6], 0);
                    break;
                }
                case 36: // hflex1
                {
                    Need(9);
                    double y0 = y;
                    CurveTo(s[0], s[1], s[2], s[3], s[4], 0);
                    // The arguments are computed before the pen moves, so y + s[7] is the height
                    // of the second control point and the last delta returns to y0.
                    CurveTo(s[5], 0, s[6], s[7], s[8], y0 - (y + s[7]));
                    break;
                }
                case 37: // flex1: the last point lies level with the start along the curve's longer direction
                {
                    Need(11);
                    // Sums the first five deltas. With dx = 50 and dy = 3 the curve is mainly
                    // horizontal, so s[10] is a horizontal step and -3 restores the starting
                    // height. A tie takes the other branch.
                    double dx = s[0] + s[2] + s[4] + s[6] + s[8], dy = s[1] + s[3] + s[5] + s[7] + s[9];
                    CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]);
                    if (Math.Abs(dx) > Math.Abs(dy)) CurveTo(s[6], s[7], s[8], s[9], s[10], -dy);
                    else CurveTo(s[6], s[7], s[8], s[9], -dx, s[10]);
                    break;
                }
                case 3: { double b2 = Pop(), a = Pop(); Push(a != 0 && b2 != 0 ? 1 : 0); return; } // and
                case 4: { double b2 = Pop(), a = Pop(); Push(a != 0 || b2 != 0 ? 1 : 0); return; } // or
                case 5: Push(Pop() == 0 ? 1 : 0); return; // not
                case 9: Push(Math.Abs(Pop())); return; // abs
                case 10: Push(Pop() + Pop()); return; // add
                // The top of the stack is the second operand, so it is popped first: 7 3 gives 4.
                case 11: { double b2 = Pop(), a = Pop(); Push(a - b2); return; } // sub
                // Division by zero yields 0, which keeps infinities and NaN out of the
                // coordinates.
                case 12: { double b2 = Pop(), a = Pop(); Push(b2 == 0 ? 0 : a / b2); return; } // div
                case 14: Push(-Pop()); return; // neg
                case 15: Push(Pop() == Pop() ? 1 : 0); return; // eq
                case 18: Pop(); return; // drop
                case 20: { int i = (int)Pop(); double v = Pop(); if ((uint)i < (uint)storage.Length) storage[i] = v; return; } // put
                // A slot that was not written, or a number outside the 32 slots, reads as 0; put
                // ignores such numbers.
                case 21: { int i = (int)Pop(); Push((uint)i < (uint)storage.Length ? storage[i] : 0); return; } // get
                // Keeps s1 when v1 <= v2, otherwise s2: the operands 10 20 3 4 leave 10.
                case 22: { double v2 = Pop(), v1 = Pop(), s2 = Pop(), s1 = Pop(); Push(v1 <= v2 ? s1 : s2); return; } // ifelse
                case 23: Push(0.5); return; // random: any value in (0, 1]; fixed so glyphs draw the same every time
                case 24: Push(Pop() * Pop()); return; // mul
                case 26: Push(Math.Sqrt(Math.Max(0, Pop()))); return; // sqrt
                case 27: { double v = Pop(); Push(v); Push(v); return; } // dup
                case 28: { double b2 = Pop(), a = Pop(); Push(b2); Push(a); return; } // exch
                // Copies the operand i places below the top, 0 being the top itself. A number out
                // of range copies the top, or pushes 0 on an empty stack.
                case 29: { int i = (int)Pop(); Push(i < 0 || i >= count ? (count > 0 ? stack[count - 1] : 0) : stack[count - 1 - i]); return; } // index
                case 30: Roll(); return;
                default: throw new FontDataException($"a CFF glyph program uses unknown operator 12 {op}");
            }
            count = 0;
        }

        /// <summary>
        /// Rotates the top n operands by j places towards the top, using three reversals in place.
        /// With n = 3 and j = 1, a b c becomes c b a and then c a b.
        /// </summary>
        private void Roll()
        {
            int j = (int)Pop(), n = (int)Pop();
            // An impossible n leaves the remaining operands as they are, with j and n already
            // removed.
            if (n <= 0 || n > count) return;
            // Brings j into 0 to n - 1, so a roll by -1 over three operands becomes a roll by 2.
            j %= n; if (j < 0) j += n;
            var part = stack.AsSpan(count - n, n);
            part.Reverse(); part[..j].Reverse(); part[j..].Reverse();
        }

        private readonly void Need(int operands) { if (count < operands - 1) throw Short(); }

        private static FontDataException Short() => new("a CFF glyph operator lacks operands");
    }
}
