// Byte-order helpers: conversions between host order and the big-endian order of the game's messages.
using System.Buffers.Binary;

namespace GameLib;

/// <summary>Static byte-order helpers; every operation is pure and reverses the in-memory bytes of a value where its name says so.</summary>
public static class Converter
{
    private static readonly bool little = BitConverter.IsLittleEndian;

    /// <summary>Host order to big-endian and back (bytes reversed on little-endian hosts).</summary>
    public static int GetBigEndian(int value) => little ? BinaryPrimitives.ReverseEndianness(value) : value;
    /// <summary>Host order to big-endian and back (bytes reversed on little-endian hosts).</summary>
    public static uint GetBigEndian(uint value) => little ? BinaryPrimitives.ReverseEndianness(value) : value;
    /// <summary>Host order to big-endian and back (bytes reversed on little-endian hosts).</summary>
    public static short GetBigEndian(short value) => little ? BinaryPrimitives.ReverseEndianness(value) : value;
    /// <summary>Host order to big-endian and back (bytes reversed on little-endian hosts).</summary>
    public static ushort GetBigEndian(ushort value) => little ? BinaryPrimitives.ReverseEndianness(value) : value;
    /// <summary>Host order to big-endian and back (bytes reversed on little-endian hosts).</summary>
    public static long GetBigEndian(long value) => little ? BinaryPrimitives.ReverseEndianness(value) : value;
    /// <summary>Host order to big-endian and back: the IEEE 754 bit pattern reversed on little-endian hosts.</summary>
    public static float GetBigEndian(float value) => little ? Reverse(value) : value;
    /// <summary>Host order to big-endian and back: the IEEE 754 bit pattern reversed on little-endian hosts.</summary>
    public static double GetBigEndian(double value) => little ? Reverse(value) : value;

    /// <summary>Host order to little-endian and back (bytes reversed on big-endian hosts).</summary>
    public static int GetLittleEndian(int value) => little ? value : BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Host order to little-endian and back (bytes reversed on big-endian hosts).</summary>
    public static uint GetLittleEndian(uint value) => little ? value : BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Host order to little-endian and back (bytes reversed on big-endian hosts).</summary>
    public static ushort GetLittleEndian(ushort value) => little ? value : BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Host order to little-endian and back (bit pattern reversed on big-endian hosts).</summary>
    public static double GetLittleEndian(double value) => little ? value : Reverse(value);

    /// <summary>Reverses the bytes of the value on any host.</summary>
    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Reverses the bytes of the value on any host.</summary>
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Reverses the bytes of the value on any host.</summary>
    public static short swapByteOrder(short value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Reverses the bytes of the value on any host.</summary>
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Reverses the bytes of the value on any host.</summary>
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>Reverses the bytes of the value's IEEE 754 bit pattern on any host.</summary>
    public static double swapByteOrder(double value) => Reverse(value);

    /// <summary>Reverses the 2 bytes of a signed 16-bit integer.</summary>
    public static short SwapInt16(short n) => BinaryPrimitives.ReverseEndianness(n);
    /// <summary>Reverses the 2 bytes of an unsigned 16-bit integer.</summary>
    public static ushort SwapUInt16(ushort n) => BinaryPrimitives.ReverseEndianness(n);
    /// <summary>Reverses the 4 bytes of a signed 32-bit integer.</summary>
    public static int SwapInt32(int n) => BinaryPrimitives.ReverseEndianness(n);
    /// <summary>Reverses the 8 bytes of a signed 64-bit integer.</summary>
    public static long SwapInt64(long n) => BinaryPrimitives.ReverseEndianness(n);

    // Floating-point values are reversed on their bit pattern, never on the numeric value.
    private static float Reverse(float v) => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v)));
    private static double Reverse(double v) => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));
}
