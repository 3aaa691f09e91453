/*
 * Pins down the byte layout and the error behaviour of ByteBuffer. Numbers are big-endian, while
 * strings and byte arrays carry a four-byte length in front. A buffer either writes or reads,
 * depending on its constructor, so round trips write into one buffer and pass its bytes to a
 * second. Hex and H convert between bytes and hex text, which keeps expected data readable.
 * Further tests cover short data, positions, the exposed storage and use after closing.
 */
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and looks up the write
    /// here. A key has to match its row exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<ByteBuffer>> Writes = new()
    {
        ["WriteInt(1)"] = b => b.WriteInt(1),
        ["WriteInt(-1)"] = b => b.WriteInt(-1),
        ["WriteShort(-2)"] = b => b.WriteShort(-2),
        ["WriteLong(1)"] = b => b.WriteLong(1),
        ["WriteInt64(1)"] = b => b.WriteInt64(1),
        ["WriteByte(255)"] = b => b.WriteByte(255),
        ["WriteFloat(1)"] = b => b.WriteFloat(1f),
        ["WriteDouble(1)"] = b => b.WriteDouble(1.0),
        ["WriteString(abc)"] = b => b.WriteString("abc"),
        ["WriteString()"] = b => b.WriteString(""),
        ["WriteString(é)"] = b => b.WriteString("\u00e9"),
        ["WriteBytes(01 02)"] = b => b.WriteBytes([1, 2]),
        ["WriteBuffer(01 02)"] = b => b.WriteBuffer([1, 2]),
        ["WriteBytes()"] = b => b.WriteBytes([]),
    };

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "é" is one character but gives length
    /// 2 and the bytes C3 A9. Empty values still write their four-byte zero length.
    /// </summary>
    [Theory]
    [InlineData("WriteInt(1)", "00-00-00-01")]
    [InlineData("WriteInt(-1)", "FF-FF-FF-FF")]
    [InlineData("WriteShort(-2)", "FF-FE")]
    [InlineData("WriteLong(1)", "00-00-00-00-00-00-00-01")]
    [InlineData("WriteInt64(1)", "00-00-00-00-00-00-00-01")]
    [InlineData("WriteByte(255)", "FF")]
    [InlineData("WriteFloat(1)", "3F-80-00-00")]
    [InlineData("WriteDouble(1)", "3F-F0-00-00-00-00-00-00")]
    [InlineData("WriteString(abc)", "00-00-00-03-61-62-63")]
    [InlineData("WriteString()", "00-00-00-00")]
    [InlineData("WriteString(é)", "00-00-00-02-C3-A9")]
    [InlineData("WriteBytes(01 02)", "00-00-00-02-01-02")]
    [InlineData("WriteBuffer(01 02)", "00-00-00-02-01-02")]
    [InlineData("WriteBytes()", "00-00-00-00")]
    public void Writes_are_big_endian(string write, string hex)
    {
        var b = new ByteBuffer();
        Writes[write](b);
        Assert.Equal(hex, Hex(b.ToBytes()));
        Assert.Equal(hex, b.GetByteString());
        // Counting the dash-separated parts gives the byte count, because no row has an empty
        // expectation.
        Assert.Equal(hex.Split('-').Length, b.GetLen());
    }

    [Fact]
    public void Every_read_inverts_the_write_of_the_same_name()
    {
        // The fixed seed makes the rounds the same on every run, so a failure can be reproduced.
        var rng = new Random(3);
        for (int round = 0; round < 200; round++)
        {
            byte by = (byte)rng.Next(256);
            // The upper bound of Next is exclusive, so the + 1 lets short.MaxValue be drawn.
            short sh = (short)rng.Next(short.MinValue, short.MaxValue + 1);
            int i = rng.Next(int.MinValue, int.MaxValue);
            long l = rng.NextInt64(long.MinValue, long.MaxValue);
            // Random bit patterns also produce NaN, infinities and denormals, which random numbers
            // in a range would miss.
            float f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            double d = BitConverter.Int64BitsToDouble(rng.NextInt64());
            var bytes = new byte[rng.Next(0, 50)];
            rng.NextBytes(bytes);
            // Characters stay below the surrogate range that starts at 0xD800; a lone surrogate
            // has no UTF-8 form and would come back replaced.
            var text = new string(Enumerable.Range(0, rng.Next(0, 20)).Select(_ => (char)rng.Next(0x20, 0xD7FF)).ToArray());

            var w = new ByteBuffer();
            w.WriteByte(by); w.WriteShort(sh); w.WriteInt(i); w.WriteLong(l); w.WriteInt64(l);
            w.WriteFloat(f); w.WriteDouble(d); w.WriteString(text); w.WriteBytes(bytes); w.WriteBuffer(bytes);
            var r = new ByteBuffer(w.ToBytes());
            // Reads must follow the order of the writes, as the data has no type marks.
            Assert.Equal(by, r.ReadByte());
            Assert.Equal(sh, r.ReadShort());
            Assert.Equal(i, r.ReadInt());
            Assert.Equal(l, r.ReadLong());
            Assert.Equal(l, r.ReadInt64());
            // Comparing bits also catches a changed NaN payload or a lost sign of zero, which
            // comparing values can hide.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(r.ReadFloat()));
            Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(r.ReadDouble()));
            Assert.Equal(text, r.ReadString());
            Assert.Equal(bytes, r.ReadBytes());
            // This reads what WriteBuffer wrote; its layout equals that of WriteBytes, so
            // ReadBytes serves for both.
            Assert.Equal(bytes, r.ReadBytes());
            // Position equal to length shows that the reads consumed exactly what was written.
            Assert.Equal(r.GetLen(), r.GetPos());
        }
    }

    /// <summary>
    /// Fixed bytes catch a byte order that is wrong in the same way on both sides, which a round
    /// trip would let pass.
    /// </summary>
    [Fact]
    public void Float_and_double_one_read_back_as_one()
    {
        Assert.Equal(1.0f, new ByteBuffer(H("3F 80 00 00")).ReadFloat());
        Assert.Equal(1.0, new ByteBuffer(H("3F F0 00 00 00 00 00 00")).ReadDouble());
    }

    /// <summary>
    /// In the first row the prefix says 10 but three bytes remain, so three are returned and the
    /// position ends at 4 + 3 = 7. With nothing after the prefix the result is empty and the
    /// position 4.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 0A 61 62 63", "61-62-63", 7)]
    [InlineData("00 00 00 02 61 62 63", "61-62", 6)]
    [InlineData("00 00 00 05", "", 4)]
    public void ReadBytes_returns_at_most_what_remains(string data, string hex, int pos)
    {
        var r = new ByteBuffer(H(data));
        Assert.Equal(hex, Hex(r.ReadBytes()));
        Assert.Equal(pos, r.GetPos());
    }

    [Fact]
    public void ReadString_decodes_what_remains_and_replaces_malformed_bytes()
    {
        Assert.Equal("ab", new ByteBuffer(H("00 00 00 09 61 62")).ReadString());
        // The byte FF cannot occur in UTF-8, so it becomes U+FFFD and the text around it is kept.
        Assert.Equal("a\uFFFDb", new ByteBuffer(H("00 00 00 03 61 FF 62")).ReadString());
    }

    [Fact]
    public void A_negative_length_fails_with_the_four_bytes_consumed()
    {
        var r = new ByteBuffer(H("FF FF FF FF 61 FF FF FF FE"));
        Assert.ThrowsAny<Exception>(() => r.ReadBytes());
        Assert.Equal(4, r.GetPos());
        // Skips the filler byte 61 to reach the second length, which is -2. Its four bytes are
        // consumed as well, hence position 9.
        r.SetPos(5);
        Assert.ThrowsAny<Exception>(() => r.ReadString());
        Assert.Equal(9, r.GetPos());
    }

    /// <summary>
    /// Fixed-size values are all or nothing. The string and array rows are short within the length
    /// prefix itself, which fails, unlike a short payload, which is cut.
    /// </summary>
    [Theory]
    [InlineData("ReadByte", "")]
    [InlineData("ReadShort", "01")]
    [InlineData("ReadInt", "01 02 03")]
    [InlineData("ReadLong", "01 02 03 04 05 06 07")]
    [InlineData("ReadInt64", "01")]
    [InlineData("ReadFloat", "01 02 03")]
    [InlineData("ReadDouble", "01 02 03 04 05 06 07")]
    [InlineData("ReadString", "00 00 00")]
    [InlineData("ReadBytes", "00")]
    public void A_short_fixed_read_fails_with_end_of_data(string read, string data)
    {
        var r = new ByteBuffer(H(data));
        Action op = read switch
        {
            "ReadByte" => () => r.ReadByte(),
            "ReadShort" => () => r.ReadShort(),
            "ReadInt" => () => r.ReadInt(),
            "ReadLong" => () => r.ReadLong(),
            "ReadInt64" => () => r.ReadInt64(),
            "ReadFloat" => () => r.ReadFloat(),
            "ReadDouble" => () => r.ReadDouble(),
            "ReadString" => () => r.ReadString(),
            _ => () => r.ReadBytes(),
        };
        Assert.Throws<EndOfStreamException>(op);
    }

    [Fact]
    public void Modes_are_fixed_by_the_constructor()
    {
        var read = new ByteBuffer(H("01 02"));
        Assert.Throws<InvalidOperationException>(() => read.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => read.WriteString("x"));
        Assert.Throws<InvalidOperationException>(() => read.ToBytes());
        Assert.Throws<InvalidOperationException>(() => read.Flush());
        Assert.Throws<InvalidOperationException>(() => read.ReadBuffer());
        // The hex dump works in both modes and leaves the read position at 0.
        Assert.Equal("01-02", read.GetByteString());
        Assert.Equal(0, read.GetPos());

        // A null array gives a writing buffer. The cast selects the array constructor, since there
        // is also one that takes a stream.
        var write = new ByteBuffer((byte[]?)null);
        write.WriteByte(9);
        Assert.Throws<InvalidOperationException>(() => write.ReadByte());
        Assert.Throws<InvalidOperationException>(() => write.ReadBytes());
        Assert.Equal("09", write.GetByteString());

        var ms = new MemoryStream(H("AA 00 00 00 07"));
        // Reading starts at the stream's current position, so the leading AA is skipped and the
        // next four bytes give 7.
        ms.Position = 1;
        Assert.Equal(7, new ByteBuffer(ms).ReadInt());
    }

    [Fact]
    public void Absent_strings_and_arrays_fail_and_write_nothing()
    {
        var b = new ByteBuffer();
        Assert.Throws<ArgumentNullException>(() => b.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => b.WriteBytes(null!));
        Assert.Throws<ArgumentNullException>(() => b.WriteBuffer(null!));
        // The null check comes before the length prefix is written, so a failed call leaves no
        // stray bytes.
        Assert.Equal(0, b.GetLen());
    }

    [Fact]
    public void Fresh_buffer_is_empty()
    {
        var b = new ByteBuffer();
        Assert.Empty(b.ToBytes());
        Assert.Equal("", b.GetByteString());
        Assert.Equal(0, b.GetLen());
    }

    [Fact]
    public void SetPos_overwrites_in_place_and_past_the_end_zero_fills()
    {
        var b = new ByteBuffer();
        // Minus one fills eight bytes with FF, which makes the four bytes overwritten next easy to
        // tell from those left alone.
        b.WriteLong(-1);
        b.SetPos(0);
        b.WriteInt(5);
        Assert.Equal(8, b.GetLen());
        Assert.Equal(4, b.GetPos());
        Assert.Equal("00-00-00-05-FF-FF-FF-FF", b.GetByteString());
        // Position 10 is two past the length of 8, so bytes 8 and 9 are filled with zeros before
        // the new byte at 10.
        b.SetPos(10);
        b.WriteByte(1);
        Assert.Equal("00-00-00-05-FF-FF-FF-FF-00-00-01", Hex(b.ToBytes()));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetPos(-1));
        // The rejected position changes nothing; 11 is where the last write ended.
        Assert.Equal(11, b.GetPos());

        var r = new ByteBuffer(H("01"));
        // A reading buffer accepts a position past its end; only the next read fails.
        r.SetPos(5);
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void ReadBuffer_exposes_the_write_storage_itself()
    {
        var b = new ByteBuffer();
        b.WriteInt(0x01020304);
        var storage = b.ReadBuffer();
        // The storage may be longer than the data, so callers need GetLen to know how much of it
        // counts; the rest is zero here.
        Assert.True(storage.Length >= 4);
        Assert.Equal("01-02-03-04", Hex(storage[..4]));
        Assert.All(storage[4..], x => Assert.Equal(0, x));
        // The same array comes back on each call, not a copy.
        Assert.Same(storage, b.ReadBuffer());
    }

    [Fact]
    public void Every_operation_after_Close_fails()
    {
        var w = new ByteBuffer();
        w.WriteInt(1);
        w.Close();
        var r = new ByteBuffer(H("01 02 03 04"));
        r.Close();
        // Both modes are covered, and even length and position queries must throw once the buffer
        // is closed.
        foreach (var op in new Action[]
        {
            () => w.WriteInt(1), () => w.ToBytes(), () => w.GetLen(), () => w.GetPos(), () => w.SetPos(0),
            () => w.GetByteString(), () => w.ReadBuffer(), () => w.Flush(),
            () => r.ReadInt(), () => r.ReadByte(), () => r.GetLen(), () => r.ReadBytes(),
        })
            Assert.Throws<ObjectDisposedException>(op);
        w.Close(); // twice is harmless
    }
}
