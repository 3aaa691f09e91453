/*
 * Checks the byte-order functions of Converter by the bytes their results leave in memory rather
 * than by their numeric values. Conversions supplies rows of operation name, input bytes and
 * expected bytes. The name is the key into Ops, whose delegate rebuilds the typed value, calls one
 * overload and returns the result's bytes. Passing plain byte arrays lets one theory cover
 * integers and floating-point values of different widths. A separate fact spells out the bytes of
 * one float, so that expectation does not depend on Rev.
 */
using System.Runtime.InteropServices;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

public class ConverterTests
{
    /// <summary>
    /// Copies the value's memory in host order, so 0x04030201 gives 01 02 03 04 on a little-endian
    /// host.
    /// </summary>
    private static byte[] Mem<T>(T v) where T : unmanaged => MemoryMarshal.AsBytes(new[] { v }.AsSpan()).ToArray();
    private static byte[] Rev(byte[] b) => b.Reverse().ToArray();

    public static TheoryData<string, byte[], byte[]> Conversions()
    {
        // operation, memory bytes of the input, memory bytes of the result (on the little-endian host this runs on)
        var d = new TheoryData<string, byte[], byte[]>();
        // Derives the expected bytes from the input itself: true mirrors them, so 01 02 becomes 02
        // 01, and false expects them unchanged.
        void Add<T>(string name, T input, bool reversed) where T : unmanaged
            => d.Add(name, Mem(input), reversed ? Rev(Mem(input)) : Mem(input));
        Add("GetBigEndian(int)", 0x04030201, true);
        Add("GetBigEndian(uint)", 0x04030201u, true);
        // The cast fixes T, and with it the array length: a bare 0x0201 is an int and would expect
        // four bytes from an operation that returns two.
        Add("GetBigEndian(short)", (short)0x0201, true);
        Add("GetBigEndian(ushort)", (ushort)0x0201, true);
        Add("GetBigEndian(long)", 0x0807060504030201L, true);
        Add("GetBigEndian(float)", 1.0f, true);
        Add("GetBigEndian(double)", 1.5, true);
        Add("GetLittleEndian(int)", 0x04030201, false);
        Add("GetLittleEndian(uint)", 0x04030201u, false);
        Add("GetLittleEndian(ushort)", (ushort)0x0201, false);
        Add("GetLittleEndian(double)", 1.5, false);
        Add("swapByteOrder(int)", 0x04030201, true);
        Add("swapByteOrder(uint)", 0x04030201u, true);
        Add("swapByteOrder(short)", (short)0x0201, true);
        Add("swapByteOrder(ushort)", (ushort)0x0201, true);
        Add("swapByteOrder(long)", 0x0807060504030201L, true);
        Add("swapByteOrder(double)", 1.5, true);
        Add("SwapInt16", (short)0x0201, true);
        Add("SwapUInt16", (ushort)0x0201, true);
        Add("SwapInt32", 0x04030201, true);
        Add("SwapInt64", 0x0807060504030201L, true);
        return d;
    }

    /// <summary>
    /// Each key must equal a name given to Add in Conversions, or the lookup in the theory throws
    /// KeyNotFoundException. The type argument of Read picks the overload under test.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> Ops = new()
    {
        ["GetBigEndian(int)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<int>(b))),
        ["GetBigEndian(uint)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<uint>(b))),
        ["GetBigEndian(short)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<short>(b))),
        ["GetBigEndian(ushort)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<ushort>(b))),
        ["GetBigEndian(long)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<long>(b))),
        ["GetBigEndian(float)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<float>(b))),
        ["GetBigEndian(double)"] = b => Mem(Converter.GetBigEndian(MemoryMarshal.Read<double>(b))),
        ["GetLittleEndian(int)"] = b => Mem(Converter.GetLittleEndian(MemoryMarshal.Read<int>(b))),
        ["GetLittleEndian(uint)"] = b => Mem(Converter.GetLittleEndian(MemoryMarshal.Read<uint>(b))),
        ["GetLittleEndian(ushort)"] = b => Mem(Converter.GetLittleEndian(MemoryMarshal.Read<ushort>(b))),
        ["GetLittleEndian(double)"] = b => Mem(Converter.GetLittleEndian(MemoryMarshal.Read<double>(b))),
        ["swapByteOrder(int)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<int>(b))),
        ["swapByteOrder(uint)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<uint>(b))),
        ["swapByteOrder(short)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<short>(b))),
        ["swapByteOrder(ushort)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<ushort>(b))),
        ["swapByteOrder(long)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<long>(b))),
        ["swapByteOrder(double)"] = b => Mem(Converter.swapByteOrder(MemoryMarshal.Read<double>(b))),
        ["SwapInt16"] = b => Mem(Converter.SwapInt16(MemoryMarshal.Read<short>(b))),
        ["SwapUInt16"] = b => Mem(Converter.SwapUInt16(MemoryMarshal.Read<ushort>(b))),
        ["SwapInt32"] = b => Mem(Converter.SwapInt32(MemoryMarshal.Read<int>(b))),
        ["SwapInt64"] = b => Mem(Converter.SwapInt64(MemoryMarshal.Read<long>(b))),
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversions_reverse_or_keep_the_memory_bytes_and_are_their_own_inverse(string op, byte[] input, byte[] expected)
    {
        Assert.True(BitConverter.IsLittleEndian, "these expectations are for a little-endian host");
        var once = Ops[op](input);
        Assert.Equal(Hex(expected), Hex(once));
        // A byte swap and the identity both undo themselves, so a second call must restore the
        // input.
        Assert.Equal(Hex(input), Hex(Ops[op](once)));
    }

    [Fact]
    public void Float_one_becomes_3F_80_00_00_in_memory_and_back()
    {
        // 1.0f has the bits 0x3F800000. Swapped, they read as a tiny subnormal float, which is why
        // the bytes are compared and not the value.
        var be = Converter.GetBigEndian(1.0f);
        Assert.Equal("3F-80-00-00", Hex(Mem(be)));
        Assert.Equal(1.0f, Converter.GetBigEndian(be));
    }
}
