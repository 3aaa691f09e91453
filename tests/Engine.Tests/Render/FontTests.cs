using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Render;

/// <summary>Font assets: validation, faces of collections, the built-in font, headless measuring.</summary>
public sealed class FontTests
{
    // Log listeners hear entries on the engine's main thread, which Reset binds to this test's thread.
    public FontTests() => EngineLoop.Reset(new ManualClock());

    // A font directory listing tables (tag, absolute offset, length) at a position of a buffer.
    private static void WriteDirectory(byte[] buf, int at, (string Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(at + 4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = at + 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(buf, rec);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 8), (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 12), (uint)tables[i].Length);
        }
    }

    private static byte[] Collection()
    {
        // Header (12 + 2*4) at 0, directories at 20 and 64, shared table "glyf" at 120, own tables at 140 and 150.
        var buf = new byte[170];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(buf, 0);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(16), 64);
        WriteDirectory(buf, 20, new[] { ("glyf", 120, 7), ("name", 140, 5) });
        WriteDirectory(buf, 64, new[] { ("glyf", 120, 7), ("name", 150, 6) });
        Encoding.ASCII.GetBytes("GLYPHS!").CopyTo(buf, 120);
        Encoding.ASCII.GetBytes("Face0").CopyTo(buf, 140);
        Encoding.ASCII.GetBytes("Face1!").CopyTo(buf, 150);
        return buf;
    }

    private static string Table(byte[] font, int index)
    {
        int rec = 12 + 16 * index;
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
        return Encoding.ASCII.GetString(font, rec, 4) + ":" + Encoding.ASCII.GetString(font, offset, length);
    }

    [Theory]
    [InlineData(0, "name:Face0")]
    [InlineData(1, "name:Face1!")]
    public void A_face_of_a_collection_becomes_a_standalone_font(int face, string nameTable)
    {
        var bytes = Collection();
        Assert.Equal(2, Font.FaceCount(bytes));
        var font = Font.FromBytes(bytes, "collection", face);
        Assert.NotNull(font);
        var data = font!.Data!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4)));
        Assert.Equal("glyf:GLYPHS!", Table(data, 0));
        Assert.Equal(nameTable, Table(data, 1));
        Assert.False(font.IsDefault);
    }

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
        d.Destroy();
        Assert.NotSame(d, Font.Default);
        Assert.False(Font.Default.IsDestroyed);
    }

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
    public void CreateBackend_gives_headless_when_asked_or_when_no_window_opens()
    {
        using (var b = Graphics.CreateBackend(headless: true, 200, 100, "t", out var err))
        {
            Assert.IsType<HeadlessBackend>(b);
            Assert.Null(err);
            Assert.Equal((200, 100), (b.Width, b.Height));
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var b = Graphics.CreateBackend(headless: false, 200, 100, "t", out var err);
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
