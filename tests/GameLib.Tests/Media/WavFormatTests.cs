/*
 * Feeds WavUtil with WAVE data it must refuse, plus the extensible form of integer PCM, which it
 * must accept. Files come from two sources: Wave assembles headers byte by byte for exact message
 * checks, and sox writes real files in other encodings. A refusal has two halves, an exception and
 * an error line in the world's log, and the tests compare both. The last test applies the same
 * pattern to the folder in which recordings are saved.
 */
using System.Buffers.Binary;
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Media;

/// <summary>What the WAVE reader refuses: every sample format other than integer PCM, whoever wrote the file.</summary>
public class WavFormatTests
{
    // A WAVE whose format chunk has the given code and bits, optionally extensible with a sub-format, then the samples.
    private static byte[] Wave(ushort code, ushort bits, byte[] samples, ushort? subFormat = null, ushort channels = 1)
    {
        // The plain format chunk has 16 bytes; the extensible one adds a 2-byte extension size and
        // 22 bytes of extension, 40 in all.
        int fmtSize = subFormat == null ? 16 : 40;
        // 20 bytes precede the format fields (12 of RIFF header, 8 of chunk header), and 8 more
        // head the data chunk. Samples therefore start at 28 + fmtSize: 44 for the plain form, 68
        // for the extensible one.
        var b = new byte[20 + fmtSize + 8 + samples.Length];
        "RIFF"u8.CopyTo(b);
        // A RIFF size leaves out the 8 bytes of the "RIFF" tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), code);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second: 8000 × 1 × 32 / 8 = 32000 for the mono 32-bit rows.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000 * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        if (subFormat != null)
        {
            // The extension size, 22, counts the bytes from 38 to 59: valid bits, a channel mask
            // left at zero, and the 16-byte sub-format that starts at 44 and ends where the data
            // chunk begins.
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(38), bits);
            // The sub-format GUID: its first two bytes are the format code, the rest is the fixed WAVE suffix.
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(44), subFormat.Value);
            Convert.FromHexString("000000001000800000AA00389B71").CopyTo(b, 46);
        }
        "data"u8.CopyTo(b.AsSpan(20 + fmtSize));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24 + fmtSize), samples.Length);
        samples.CopyTo(b, 28 + fmtSize);
        return b;
    }

    public static TheoryData<string, byte[], string> MadeHere()
    {
        // 1.0f and -0.5f as IEEE floats: read as integers they would be loud noise.
        byte[] floats = [0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xBF];
        // The expected messages carry a name in brackets only for codes the reader can name, so 6
        // and 85 stand bare. An extensible file is judged by its sub-format; with a 16-byte format
        // chunk there is none to read, and the file is refused under its own code.
        return new()
        {
            { "IEEE float", Wave(3, 32, floats), "wav format 3 (IEEE) is not integer PCM: it cannot be converted" },
            { "64-bit float", Wave(3, 64, new byte[16]), "wav format 3 (IEEE) is not integer PCM: it cannot be converted" },
            { "μ-law", Wave(7, 8, [0xFF, 0x7F, 0x00, 0x80]), "wav format 7 (μ-law) is not integer PCM: it cannot be converted" },
            { "A-law", Wave(6, 8, [0xD5, 0x55]), "wav format 6 is not integer PCM: it cannot be converted" },
            { "ADPCM", Wave(2, 4, new byte[8]), "wav format 2 (ADPCM) is not integer PCM: it cannot be converted" },
            { "MPEG layer 3", Wave(85, 16, new byte[8]), "wav format 85 is not integer PCM: it cannot be converted" },
            { "extensible float", Wave(0xFFFE, 32, floats, subFormat: 3),
                "wav format 65534 (WaveFormatExtensable) with sub-format 3 (IEEE) is not integer PCM: it cannot be converted" },
            { "extensible without its sub-format", Wave(0xFFFE, 16, new byte[4]),
                "wav format 65534 (WaveFormatExtensable) is not integer PCM: it cannot be converted" },
        };
    }

    [Theory]
    [MemberData(nameof(MadeHere))]
    public void Formats_other_than_integer_PCM_are_refused_with_a_log_line(string kind, byte[] file, string message)
    {
        using var world = new BootWorld();
        var e = Assert.Throws<NotSupportedException>(() => WavUtil.ToAudioClip(file, 0, kind));
        Assert.Equal(message, e.Message);
        // Exactly one error line may carry the message, so logging the same refusal twice would
        // fail.
        Assert.Single(world.Logs, l => l.Type == LogType.Error && l.Message == message);
    }

    [Fact]
    public void An_extensible_file_of_integer_PCM_decodes()
    {
        using var _ = new BootWorld();
        // Sub-format 1 is integer PCM, so the bytes decode as 16-bit samples: 0x7FFF / 32767 = 1,
        // and 0 stays 0.
        var clip = WavUtil.ToAudioClip(Wave(0xFFFE, 16, [0xFF, 0x7F, 0x00, 0x00], subFormat: 1), 0, "x");
        Assert.Equal([1f, 0f], clip.Data.ToArray());
    }

    [SoxTheory]
    [InlineData("floating-point", 32)]
    [InlineData("floating-point", 64)]
    [InlineData("mu-law", 8)]
    [InlineData("a-law", 8)]
    [InlineData("ms-adpcm", 4)]
    [InlineData("ima-adpcm", 4)]
    public void Files_sox_writes_in_other_encodings_are_refused(string encoding, int bits)
    {
        using var world = new BootWorld();
        string path = Path.Combine(world.Root, encoding + ".wav");
        SoxTool.Run("-n", "-D", "-r", "8000", "-c", "1", "-e", encoding, "-b", bits.ToString(), path, "synth", "0.05", "sine", "440", "vol", "0.5");
        var e = Assert.Throws<NotSupportedException>(() => WavUtil.ToAudioClip(path));
        // The middle of the pattern is open because the code, its name and any sub-format differ
        // from one encoding to the next.
        Assert.Matches("^wav format [0-9]+.* is not integer PCM: it cannot be converted$", e.Message);
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Message == e.Message);
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("a/../../escaped")]
    [InlineData("{root}/escaped")]
    public void A_recording_folder_outside_the_persistent_data_folder_is_refused(string dirname)
    {
        using var world = new BootWorld();
        // Attribute arguments must be constants, so the rows use a placeholder for the root, which
        // is known only at run time. The third row thereby becomes an absolute path.
        dirname = dirname.Replace("{root}", world.Root);
        var clip = AudioClip.Create("c", 3, 1, 8000);
        var e = Assert.Throws<ArgumentException>(() => WavUtil.FromAudioClip(clip, out _, true, dirname));
        Assert.StartsWith($"wav recording folder '{dirname}' is outside the persistent data folder", e.Message);
        // The comparison runs from the exception to the log line because an ArgumentException can
        // append its parameter name to the message.
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && e.Message.StartsWith(l.Message));
        Assert.False(Directory.Exists(Path.Combine(world.Root, "escaped")));
        // Path.Combine returns a rooted second argument as it is, so this line also checks the
        // absolute row. No folder may exist after a refusal, which means the path is judged before
        // anything is created.
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(Application.PersistentDataPath, dirname))));
        // A folder below it is fine.
        WavUtil.FromAudioClip(clip, out var path, true, "voice/today");
        Assert.StartsWith(Application.PersistentDataPath + "/voice/today/", path);
        Assert.True(File.Exists(path));
    }
}
