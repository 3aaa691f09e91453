/*
 * Tests WavUtil in both directions: WAVE bytes or files into an AudioClip, and a clip back into
 * 16-bit PCM bytes that can also be saved. Hand-made headers pin down exact sample values, log
 * lines and failures on cut or unsupported input. The sox theory then compares the decoder with an
 * independent program and lets that program read what the encoder wrote.
 */
using System.Buffers.Binary;
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Media;

public class WavUtilTests
{
    // A canonical 44-byte-header WAVE with the given format fields and sample bytes.
    private static byte[] Wave(ushort bits, ushort channels, byte[] samples, int rate = 8000, ushort code = 1)
    {
        var b = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(b);
        // 36 is the 44-byte header less the 8 bytes that a RIFF size does not count.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), code);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes 28 to 33, the byte rate and block align, stay zero, so these tests also show that
        // decoding gets by without them.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length);
        samples.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128: 0x80 gives 0 and 0xFF gives 127 / 127 = 1. The wider
    /// depths are signed and little-endian: at 24 bits 0x400000 / 2^23 = 0.5, and at 32 bits
    /// 0x40000000 / 2^31 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(16, new byte[] { 0x00, 0x80, 0xFF, 0x7F }, new[] { -1f, 1f })]   // -32768/32767 is below -1: the engine's clip keeps -1
    [InlineData(24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(8, new byte[] { 0x80, 0xFF }, new[] { 0f, 1f })]
    [InlineData(32, new byte[] { 0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    public void Samples_decode_by_bit_depth(int bits, byte[] data, float[] values)
    {
        using var _ = new BootWorld();
        var clip = WavUtil.ToAudioClip(Wave((ushort)bits, 1, data), 0, "t");
        Assert.Equal(("t", 1, 8000), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Equal(values, clip.Data.ToArray());
    }

    [Fact]
    public void The_decode_is_logged_and_unknown_format_codes_warn()
    {
        using var world = new BootWorld();
        WavUtil.ToAudioClip(Wave(16, 2, new byte[8], 22050), 0, "x");
        // An unknown code is named in a warning (and, not being integer PCM, refused).
        Assert.Throws<NotSupportedException>(() => WavUtil.ToAudioClip(Wave(16, 2, new byte[8], 22050, code: 85), 0, "x"));
        Assert.Contains("bitDepth:16", world.Messages);
        // The logged length counts the samples of both channels together: 8 bytes / 2 bytes each =
        // 4, which is two per channel.
        Assert.Contains("lengthSample:4", world.Messages);
        Assert.Contains("Chanel2", world.Messages);
        Assert.Contains("frequency:22050", world.Messages);
        Assert.Contains(world.Logs, l => l.Type == LogType.Warning && l.Message == "Unknown wav code format:85");
        Assert.Equal(["PCM", "ADPCM", "IEEE", "μ-law", "WaveFormatExtensable"], new ushort[] { 1, 2, 3, 7, 65534 }.Select(WavUtil.FormatCode));
    }

    /// <summary>
    /// A size of -1 marks a depth for which BlockSize must throw. That includes 24 bits, although
    /// ToAudioClip decodes it.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(16, 2)]
    [InlineData(32, 4)]
    [InlineData(24, -1)]
    [InlineData(12, -1)]
    public void Block_sizes_cover_8_16_and_32_bits(int bits, int size)
    {
        if (size > 0) Assert.Equal(size, WavUtil.BlockSize((ushort)bits));
        else Assert.Equal(bits + " bit depth is not supported.", Assert.Throws<NotSupportedException>(() => WavUtil.BlockSize((ushort)bits)).Message);
        // Whole-number division applies to each depth without a check, so 12 bits gives 1.
        Assert.Equal(bits / 8, WavUtil.BytesPerSample((ushort)bits));
    }

    [Fact]
    public void Unsupported_depths_and_short_files_fail_with_clear_errors()
    {
        using var _ = new BootWorld();
        Assert.Equal("12 bit depth is not supported.", Assert.Throws<NotSupportedException>(() => WavUtil.ToAudioClip(Wave(12, 1, new byte[4]))).Message);
        var full = Wave(16, 1, new byte[100]);
        // 20 bytes end just before the format fields.
        Assert.Throws<ArgumentOutOfRangeException>(() => WavUtil.ToAudioClip(full[..20]));          // header cut
        // 90 bytes leave 46 of sample data where the header announces 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => WavUtil.ToAudioClip(full[..90]));          // data cut
        var hugeFmt = (byte[])full.Clone();
        // Adding any offset above zero to this size overflows an int to a negative number, so a
        // bounds check on the plain sum would pass; the reader must still report it as out of
        // range.
        BinaryPrimitives.WriteInt32LittleEndian(hugeFmt.AsSpan(16), int.MaxValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => WavUtil.ToAudioClip(hugeFmt));
    }

    [Fact]
    public void Chunks_between_the_format_and_the_data_are_skipped()
    {
        using var _ = new BootWorld();
        // A 4-byte "LIST" chunk between "fmt " and "data".
        var w = Wave(16, 1, [0xFF, 0x7F, 0x00, 0xC0]);
        // The extra 12 bytes are an 8-byte chunk header and its 4-byte body, which moves the data
        // chunk from 36 to 48.
        var b = new byte[w.Length + 12];
        w.AsSpan(0, 36).CopyTo(b);
        "LIST"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 4);
        w.AsSpan(36).CopyTo(b.AsSpan(48));
        var clip = WavUtil.ToAudioClip(b);
        // The bytes 00 C0 are 0xC000, or -16384 as a signed 16-bit value.
        Assert.Equal([1f, -16384f / 32767], clip.Data.ToArray());
    }

    /// <summary>
    /// One second is 8000 samples per channel at 2 bytes each, hence 16000 or 32000 bytes, and the
    /// RIFF size adds 36 to that.
    /// </summary>
    [Theory]
    [InlineData(1, 16000, 16036)]
    [InlineData(2, 32000, 32036)]
    public void One_second_at_8000_Hz_encodes_to_the_expected_sizes(int channels, int dataBytes, int riffSize)
    {
        var clip = AudioClip.Create("c", 8000, channels, 8000);
        var bytes = WavUtil.FromAudioClip(clip);
        Assert.Equal(44 + dataBytes, bytes.Length);
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(riffSize, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
    }

    [Fact]
    public void Full_scale_values_write_the_16_bit_extremes_and_the_file_can_be_saved()
    {
        using var world = new BootWorld();
        var clip = AudioClip.Create("c", 3, 1, 8000);
        clip.SetData([1f, -1f, 0.5f]);
        var bytes = WavUtil.FromAudioClip(clip, out var path, true, "recordings");
        // Encoding multiplies by 32767, so -1 becomes -32767 (bytes 01 80) and not -32768.
        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0x00, 0x40 }, bytes[44..]); // 0.5 × 32767 = 16383.5, ties to even: 16384
        Assert.NotNull(path);
        Assert.StartsWith(Application.PersistentDataPath + "/recordings/", path);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        WavUtil.FromAudioClip(clip, out var none, false, "recordings");
        // With saving off, the caller gets a null path, though the encoded bytes are still
        // returned.
        Assert.Null(none);
    }

    [SoxTheory]
    [InlineData(8, 1)]
    [InlineData(8, 2)]
    [InlineData(16, 1)]
    [InlineData(16, 2)]
    [InlineData(24, 1)]
    [InlineData(24, 2)]
    [InlineData(32, 1)]
    [InlineData(32, 2)]
    public void Files_made_by_sox_decode_and_what_is_written_plays_in_sox(int bits, int channels)
    {
        using var world = new BootWorld();
        string dir = world.Root;
        string src = Path.Combine(dir, $"in{bits}_{channels}.wav");
        // 0.05 s of a 440 Hz sine at half scale, without dither, so every depth holds the same signal.
        SoxTool.Run("-n", "-D", "-r", "8000", "-c", channels.ToString(), "-b", bits.ToString(), src, "synth", "0.05", "sine", "440", "vol", "0.5");
        var clip = WavUtil.ToAudioClip(src);
        // Samples counts per channel: 0.05 s × 8000 Hz = 400 for mono and stereo alike, while Data
        // holds 800 values in stereo.
        Assert.Equal((channels, 8000, 400), (clip.Channels, clip.Frequency, clip.Samples));
        // sox's own reading of the file as floats (it scales by 2^(bits-1), the reader by 2^(bits-1) - 1 below 24 bits).
        string raw = Path.Combine(dir, "ref.f32");
        // Raw output has no header, so the file is nothing but 4-byte floats in the same
        // interleaved order as the clip's data.
        SoxTool.Run(src, "-t", "raw", "-e", "floating-point", "-b", "32", raw);
        var bytes = File.ReadAllBytes(raw);
        Assert.Equal(clip.Data.Length * 4, bytes.Length);
        float peak = 0;
        for (int i = 0; i < clip.Data.Length; i++)
        {
            float want = BitConverter.ToSingle(bytes, i * 4);
            // The tolerance has to cover one 8-bit step, 1/128 or about 0.008, along with the
            // differing scale factors.
            Assert.True(MathF.Abs(clip.Data[i] - want) <= 0.01f, $"sample {i}: {clip.Data[i]} vs sox {want}");
            peak = MathF.Max(peak, MathF.Abs(clip.Data[i]));
        }
        // Half scale at 8 bits can read as 64 / 127 = 0.504, which is why the upper limit lies a
        // little above 0.5. The lower limit rules out silence.
        Assert.InRange(peak, 0.45f, 0.51f);

        string outFile = Path.Combine(dir, $"out{bits}_{channels}.wav");
        File.WriteAllBytes(outFile, WavUtil.FromAudioClip(clip));
        string info = SoxTool.Run("--i", outFile);
        Assert.Contains($"Channels       : {channels}", info);
        Assert.Contains("Sample Rate    : 8000", info);
        // The encoder writes 16 bits whatever depth the source had, so this holds for the 8, 24
        // and 32-bit rows too.
        Assert.Contains("Precision      : 16-bit", info);
        Assert.Contains("400 samples", info);
        // sox prints the stat report on standard error, so the text that SoxTool.Run returns has
        // to include that stream.
        string stat = SoxTool.Run(outFile, "-n", "stat");
        Assert.Contains("Maximum amplitude", stat);
    }
}
