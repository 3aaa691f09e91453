// An in-memory message buffer for scripts: builds (write mode) or parses (read mode) big-endian message bodies.
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace GameLib;

/// <summary>A byte buffer in write mode (building a message) or read mode (parsing one); all numbers are big-endian.</summary>
public class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>Creates an empty, growable buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>Creates a read-mode buffer over <paramref name="data"/> itself (not a copy), or an empty write-mode buffer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream);
        }
    }

    /// <summary>Creates a read-mode buffer over an existing stream, starting at its current position.</summary>
    public ByteBuffer(MemoryStream ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        stream = ms;
        reader = new BinaryReader(ms);
    }

    // ---- writing ----

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte v) => Writer.Write(v);
    /// <summary>Appends a 16-bit integer, big-endian.</summary>
    public void WriteShort(short v) => WriteHost(Converter.GetBigEndian(v));
    /// <summary>Appends a 32-bit integer, big-endian.</summary>
    public void WriteInt(int v) => WriteHost(Converter.GetBigEndian(v));
    /// <summary>Appends a 64-bit integer, big-endian.</summary>
    public void WriteLong(long v) => WriteHost(Converter.GetBigEndian(v));
    /// <summary>Same as <see cref="WriteLong"/>.</summary>
    public void WriteInt64(long v) => WriteLong(v);

    /// <summary>Appends an IEEE 754 binary32 value, big-endian.</summary>
    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>Appends an IEEE 754 binary64 value, big-endian.</summary>
    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>Appends a 32-bit big-endian count of the UTF-8 bytes of <paramref name="v"/>, then those bytes.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v);
        WriteInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Appends a 32-bit big-endian count of the bytes of <paramref name="v"/>, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        WriteInt(v.Length);
        w.Write(v);
    }

    /// <summary>Same as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] bytes) => WriteBytes(bytes);

    // ---- reading ----

    /// <summary>Reads the next byte.</summary>
    public byte ReadByte()
    {
        Need(1);
        return Reader.ReadByte();
    }

    /// <summary>Reads a big-endian signed 16-bit integer.</summary>
    public short ReadShort() => Converter.GetBigEndian(ReadHost<short>());
    /// <summary>Reads a big-endian signed 32-bit integer.</summary>
    public int ReadInt() => Converter.GetBigEndian(ReadHost<int>());
    /// <summary>Reads a big-endian signed 64-bit integer.</summary>
    public long ReadLong() => Converter.GetBigEndian(ReadHost<long>());
    /// <summary>Same as <see cref="ReadLong"/>.</summary>
    public long ReadInt64() => ReadLong();

    /// <summary>Reads a big-endian IEEE 754 binary32 value.</summary>
    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        ReadExact(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    /// <summary>Reads a big-endian IEEE 754 binary64 value.</summary>
    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExact(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>Reads a 32-bit length and then that many bytes as UTF-8 (malformed sequences become U+FFFD).</summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadCounted("ReadString"));

    /// <summary>Reads a 32-bit length and returns that many bytes (fewer when the content ends first).</summary>
    public byte[] ReadBytes() => ReadCounted("ReadBytes");

    // ---- position and content ----

    /// <summary>Number of bytes in the buffer.</summary>
    public long GetLen() => Stream.Length;

    /// <summary>The current position.</summary>
    public long GetPos() => Stream.Position;

    /// <summary>Moves to <paramref name="pos"/> from the start; past the end is allowed (a write there zero-fills the gap).</summary>
    public void SetPos(int pos)
    {
        var s = Stream;
        ArgumentOutOfRangeException.ThrowIfNegative(pos);
        s.Position = pos;
    }

    /// <summary>Flushes the writer into the stream (write mode).</summary>
    public void Flush() => Writer.Flush();

    /// <summary>A new array with the whole content, whatever the current position (write mode).</summary>
    public byte[] ToBytes()
    {
        var w = Writer;
        w.Flush();
        return Stream.ToArray();
    }

    /// <summary>The backing storage of a write-mode buffer itself (its length is the capacity; bytes past <see cref="GetLen"/> are zero).</summary>
    public byte[] ReadBuffer()
    {
        var s = Stream;
        writer?.Flush();
        if (!s.TryGetBuffer(out var segment))
            throw new InvalidOperationException("ByteBuffer.ReadBuffer: the storage of a buffer made from a byte array is not exposed");
        return segment.Array!;
    }

    /// <summary>The whole content as upper-case hexadecimal bytes separated by "-" (for example "01-AB-FF").</summary>
    public string GetByteString()
    {
        writer?.Flush();
        var bytes = Stream.ToArray();
        return bytes.Length == 0 ? "" : BitConverter.ToString(bytes);
    }

    /// <summary>Closes the writer, the reader and the stream; every later operation fails.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- helpers ----

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the ByteBuffer has been closed");

    private BinaryWriter Writer
    {
        get
        {
            _ = Stream;
            return writer ?? throw new InvalidOperationException("ByteBuffer is in read mode: it cannot be written");
        }
    }

    private BinaryReader Reader
    {
        get
        {
            _ = Stream;
            return reader ?? throw new InvalidOperationException("ByteBuffer is in write mode: it cannot be read");
        }
    }

    // Writes the value's in-memory (host-order) image; callers convert it to big-endian first.
    private void WriteHost<T>(T value) where T : unmanaged
    {
        var w = Writer;
        Span<byte> b = stackalloc byte[System.Runtime.CompilerServices.Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(b, in value);
        w.Write(b);
    }

    // Reads the value's in-memory (host-order) image; callers convert it from big-endian afterwards.
    private T ReadHost<T>() where T : unmanaged
    {
        Span<byte> b = stackalloc byte[System.Runtime.CompilerServices.Unsafe.SizeOf<T>()];
        ReadExact(b);
        return MemoryMarshal.Read<T>(b);
    }

    private void ReadExact(Span<byte> into)
    {
        Need(into.Length);
        Reader.BaseStream.ReadExactly(into);
    }

    // A fixed-size read that finds fewer bytes fails before consuming anything.
    private void Need(int count)
    {
        var s = Reader.BaseStream;
        if (s.Length - s.Position < count)
            throw new EndOfStreamException($"ByteBuffer: {count} bytes needed at position {s.Position}, {Math.Max(0, s.Length - s.Position)} remain");
    }

    private byte[] ReadCounted(string op)
    {
        int n = ReadInt();
        if (n < 0) throw new InvalidDataException($"ByteBuffer.{op}: negative length {n}");
        var s = Stream;
        long remain = Math.Max(0, s.Length - s.Position);
        int take = (int)Math.Min(n, remain);
        var bytes = new byte[take];
        if (take > 0) Reader.BaseStream.ReadExactly(bytes);
        return bytes;
    }
}
