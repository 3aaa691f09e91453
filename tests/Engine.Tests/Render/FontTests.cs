/*
 * Builds small font files in memory and checks what the font loader makes of them, then covers the
 * default font, the headless text estimate and the choice of window backend. SharedTables takes
 * the tables of a one-glyph font, Collection packs them into a two-face collection through
 * WriteDirectory, and TableBytes and Table read single tables back out of a font. Load failures
 * are observed through the static log event, so those tests subscribe, act and unsubscribe in a
 * finally block.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render.Headless;

namespace Engine.Tests.Render;

/// <summary>Font assets: validation, faces of collections, the built-in font, headless measuring.</summary>
public sealed class FontTests
{
    // Log listeners hear entries on the engine's main thread, which Reset binds to this test's thread.
    public FontTests() => EngineLoop.Reset(new ManualClock());

    // A font directory listing tables (tag, absolute offset, length) at a position of a buffer.
    private static void WriteDirectory(byte[] buf, int at, (string Tag, int Offset, int Length)[] tables)
    {
        // The directory opens with the TrueType version number and the table count. The search
        // fields in bytes 6 to 11 and the checksum of each record are left at zero.
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(at + 4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            // Records are 16 bytes each after a 12-byte header: tag at 0, checksum at 4, offset at
            // 8, length at 12. Offsets count from the start of the buffer, also when the directory
            // itself sits further in, as it does for both faces of a collection.
            int rec = at + 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(buf, rec);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 8), (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 12), (uint)tables[i].Length);
        }
    }

    // The tables both faces of the test collection share: a small real font with one glyph for 'x'.
    private static (string Tag, byte[] Data)[] SharedTables()
    {
        // The face test calls this a second time and compares the result with what Collection
        // packed, so the builder has to give the same bytes on each call.
        var b = new Engine.Tests.Text.TestFontBuilder();
        b.Glyph(16, [Engine.Tests.Text.TestFontBuilder.Box(0, 0, 8, 8)], 'x');
        var font = b.Build();
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        return Enumerable.Range(0, count).Select(i => (Encoding.ASCII.GetString(font, 12 + 16 * i, 4), TableBytes(font, i))).ToArray();
    }

    /// <summary>
    /// The offset is taken from the start of the array passed in, so this works on a standalone
    /// font but not on a directory inside a collection.
    /// </summary>
    private static byte[] TableBytes(byte[] font, int index)
    {
        int rec = 12 + 16 * index;
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
        return font.AsSpan(offset, length).ToArray();
    }

    private static byte[] Collection()
    {
        // Header (12 + 2*4), two directories of the shared tables plus an own "name" table, the shared tables, the two name tables.
        var shared = SharedTables();
        // The extra record is the face's own "name" table, which comes last in both directories.
        int dirSize = 12 + 16 * (shared.Length + 1);
        int at = 20 + 2 * dirSize;
        var placed = new List<(string Tag, int Offset, int Length)>();
        // Each table starts on a multiple of four: a length of 5 advances the position by (5 + 3)
        // & ~3 = 8. The recorded length stays unpadded.
        foreach (var (tag, data) in shared) { placed.Add((tag, at, data.Length)); at += (data.Length + 3) & ~3; }
        // Each name table gets 8 bytes of room; the texts use 5 and 6 of them and the rest stays
        // zero.
        int name0 = at, name1 = at + 8;
        var buf = new byte[name1 + 8];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(buf, 0);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(4), 0x00010000);
        // Two faces, followed by one directory offset per face at bytes 12 and 16. The header is
        // therefore 20 bytes long, which is where the first directory begins.
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(16), (uint)(20 + dirSize));
        WriteDirectory(buf, 20, [.. placed, ("name", name0, 5)]);
        WriteDirectory(buf, 20 + dirSize, [.. placed, ("name", name1, 6)]);
        for (int i = 0; i < shared.Length; i++) shared[i].Data.CopyTo(buf, placed[i].Offset);
        Encoding.ASCII.GetBytes("Face0").CopyTo(buf, name0);
        Encoding.ASCII.GetBytes("Face1!").CopyTo(buf, name1);
        return buf;
    }

    private static string Table(byte[] font, int index) =>
        Encoding.ASCII.GetString(font, 12 + 16 * index, 4) + ":" + Encoding.ASCII.GetString(TableBytes(font, index));

    [Theory]
    [InlineData(0, "name:Face0")]
    [InlineData(1, "name:Face1!")]
    public void A_face_of_a_collection_becomes_a_standalone_font(int face, string nameTable)
    {
        // The two faces differ just in their name table, so that table proves which face was
        // picked while the others prove that shared data was carried over whole.
        var bytes = Collection();
        var shared = SharedTables();
        Assert.Equal(2, Font.FaceCount(bytes));
        var font = Font.FromBytes(bytes, "collection", face);
        Assert.NotNull(font);
        var data = font!.Data!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
        Assert.Equal(shared.Length + 1, BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4)));
        // The record order of the directory is kept, so table i matches shared[i] and the name
        // table sits at index shared.Length. TableBytes follows the offsets in the new data, which
        // must therefore be relative to the standalone font and no longer to the collection.
        for (int i = 0; i < shared.Length; i++)
        {
            Assert.Equal(shared[i].Tag, Encoding.ASCII.GetString(data, 12 + 16 * i, 4));
            Assert.Equal(shared[i].Data, TableBytes(data, i));
        }
        Assert.Equal(nameTable, Table(data, shared.Length));
        Assert.False(font.IsDefault);
        Assert.True(font.GetAtlas(16).GetGlyph('x').HasInk);
        // This is 0 for both rows, also when face 1 was taken from the collection.
        Assert.Equal(0, font.GetAtlas(16).GetGlyph('x').Face);
    }

    /// <summary>
    /// Face 2 is one past the end, as the collection has faces 0 and 1. The 100-byte cut keeps the
    /// header with both directory offsets, but table data starts at byte 108 or later, so face 1
    /// cannot be read.
    /// </summary>
    public static TheoryData<byte[], int, string> BadFonts => new()
    {
        { Array.Empty<byte>(), 0, "not a TrueType/OpenType font" },
        { Encoding.ASCII.GetBytes("<html>not a font at all</html>"), 0, "not a TrueType/OpenType font" },
        { Collection(), 2, "outside the collection" },
        { Collection()[..100], 1, "" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Bytes_that_are_not_a_usable_font_give_null_and_an_error_line(byte[] bytes, int face, string reason)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        // The event is static and outlives the test, so the handler is removed even when the
        // assertion throws. Otherwise it would go on collecting errors from other tests.
        Log.MessageReceived += OnLog;
        try { Assert.Null(Font.FromBytes(bytes, "bad", face)); }
        finally { Log.MessageReceived -= OnLog; }
        var line = Assert.Single(errors);
        Assert.StartsWith("RENDER: font 'bad' cannot be loaded: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_missing_font_file_gives_null_and_an_error_line()
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        Log.MessageReceived += OnLog;
        // The random part of the name guarantees that no such file exists.
        try { Assert.Null(Font.Load(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf"))); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.StartsWith("RENDER: font file"));
    }

    [Fact]
    public void The_default_font_has_no_data_and_is_recreated_after_destroy()
    {
        var d = Font.Default;
        Assert.True(d.IsDefault);
        Assert.Same(d, Font.Default);
        // Destroying the shared default must not leave a dead object behind: the next read of
        // Font.Default gives a new, live one.
        d.Destroy();
        Assert.NotSame(d, Font.Default);
        Assert.False(Font.Default.IsDestroyed);
    }

    /// <summary>
    /// A Latin character counts as half the font size and a CJK one as the full size; height is the
    /// size times the number of lines. "ab\nabcdef" at 10 takes its widest line, 6 * 5 = 30, and
    /// two lines, 2 * 10 = 20. Two CJK characters at 16 give 32 by 16.
    /// </summary>
    public static TheoryData<string, float, float, float> Estimates => new()
    {
        { "", 20, 0, 0 },
        { "abcd", 20, 40, 20 },
        { "ab\nabcdef", 10, 30, 20 },
        { "你好", 16, 32, 16 },
    };

    [Theory]
    [MemberData(nameof(Estimates))]
    public void Headless_text_measure_is_an_estimate_by_character_width(string text, float size, float w, float h)
    {
        Assert.Equal(new System.Numerics.Vector2(w, h), HeadlessBackend.EstimateText(text, size));
    }

    [Fact]
    public void WindowBackend_Open_gives_headless_when_asked_or_when_no_window_opens()
    {
        using (var b = WindowBackend.Open(headless: true, 200, 100, "t", out var err))
        {
            Assert.IsType<HeadlessBackend>(b);
            Assert.Null(err);
            Assert.Equal((200, 100), (b.Width, b.Height));
        }
        // Clearing both variables makes the no-display path run even on a machine that has a
        // display. They belong to the whole process, so the finally block puts the saved values
        // back.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var b = WindowBackend.Open(headless: false, 200, 100, "t", out var err);
            Assert.IsType<HeadlessBackend>(b);
            Assert.Contains("DISPLAY", err);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
