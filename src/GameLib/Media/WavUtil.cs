// RIFF WAVE (integer PCM) <-> engine sound clips. Other sample formats (float, μ-law, A-law, ADPCM, ...) are refused.
// The reader takes the format fields at their fixed offsets; the data chunk is the one that follows the format chunk,
// or, when other chunks come between (the "fact" chunk of extensible 24- and 32-bit files, "LIST" tags), the first
// "data" chunk after them. Every read is bounds-checked, so a short file fails with an out-of-range error instead of
// reading past its end.
using System.Buffers.Binary;
using System.Globalization;
using Engine;

namespace GameLib;

/// <summary>Converts between WAVE files (8/16/24/32-bit integer PCM in, 16-bit out) and sound clips.</summary>
public static class WavUtil
{
    private const ushort FormatPcm = 1, FormatExtensible = 0xFFFE;

    /// <summary>Reads a whole WAVE file into a sound clip named "wav".</summary>
    public static AudioClip ToAudioClip([ScriptPath(ScriptPathAccess.Read)] string filePath) => ToAudioClip(File.ReadAllBytes(filePath), 0, "wav");

    /// <summary>Decodes WAVE bytes into a sound clip named <paramref name="name"/>; <paramref name="offsetSamples"/> is not used.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bytes are shorter than the header fields or the announced data.</exception>
    /// <exception cref="NotSupportedException">The samples are not integer PCM (float, μ-law, A-law, ADPCM, ...; logged as an error),
    /// or the bit depth is not 8, 16, 24 or 32.</exception>
    public static AudioClip ToAudioClip(byte[] fileBytes, int offsetSamples = 0, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        int fmtSize = I32(fileBytes, 16);
        ushort code = U16(fileBytes, 20);
        ushort channels = U16(fileBytes, 22);
        int rate = I32(fileBytes, 24);
        ushort bits = U16(fileBytes, 34);
        RefuseUnlessPcm(fileBytes, code, fmtSize);
        long h = 24L + fmtSize;
        if (h < 0 || h > int.MaxValue - 8) throw new ArgumentOutOfRangeException(nameof(fileBytes), $"format chunk size {fmtSize} points outside the file");
        Log.Info("bitDepth:" + bits);
        h = DataSizeOffset(fileBytes, (int)h);
        int dataSize = I32(fileBytes, (int)h);
        int start = (int)h + 4;
        if (dataSize < 0 || start + (long)dataSize > fileBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(fileBytes), $"data chunk of {dataSize} bytes at offset {start} runs past the end of the {fileBytes.Length}-byte file");
        if (channels == 0) throw new ArgumentOutOfRangeException(nameof(fileBytes), "channel count is 0");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(fileBytes), $"sample rate {rate} is not positive");
        var data = fileBytes.AsSpan(start, dataSize);
        float[] values;
        switch (bits)
        {
            case 8:
                values = new float[data.Length];
                for (int i = 0; i < values.Length; i++) values[i] = (data[i] - 128) / 127f;
                break;
            case 16:
                values = new float[data.Length / 2];
                for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32767f;
                break;
            case 24:
                values = new float[data.Length / 3];
                for (int i = 0; i < values.Length; i++)
                {
                    int v = (data[i * 3] << 8) | (data[i * 3 + 1] << 16) | (data[i * 3 + 2] << 24);
                    values[i] = v * (1f / 2147483648f);
                }
                break;
            case 32:
                values = new float[data.Length / 4];
                for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) * (1f / 2147483648f);
                break;
            default:
                throw new NotSupportedException(bits + " bit depth is not supported.");
        }
        // The engine's clip length counts samples per channel; a trailing partial frame is dropped.
        int frames = values.Length / channels;
        var clip = AudioClip.Create(name, frames, channels, rate);
        Log.Info("name:" + name);
        Log.Info("lengthSample:" + values.Length);
        Log.Info("Chanel" + channels);
        Log.Info("frequency:" + rate);
        clip.SetData(values.AsSpan(0, frames * channels));
        return clip;
    }

    /// <summary>The WAVE file of a clip (16-bit), not saved.</summary>
    public static byte[] FromAudioClip(AudioClip clip) => FromAudioClip(clip, out _, false, "recordings");

    /// <summary>The WAVE file of a clip (16-bit); with <paramref name="saveAsFile"/> also written under the persistent data folder,
    /// its path in <paramref name="filepath"/> (otherwise null).</summary>
    /// <exception cref="OverflowException">A sample scales outside the 16-bit range.</exception>
    /// <exception cref="ArgumentException"><paramref name="dirname"/> leads outside the persistent data folder (logged; nothing is written).</exception>
    public static byte[] FromAudioClip(AudioClip clip, out string? filepath, bool saveAsFile = true, string dirname = "recordings")
    {
        ArgumentNullException.ThrowIfNull(clip);
        int s = clip.Samples, c = clip.Channels, r = clip.Frequency;
        int dataBytes = checked(s * c * 2);
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)c);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], r);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], c * 2 * r);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(c * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var samples = new float[s * c];
        clip.GetData(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            double scaled = Math.Round(samples[i] * 32767.0, MidpointRounding.ToEven);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], checked((short)scaled));
        }
        filepath = null;
        if (saveAsFile)
        {
            string dir = RecordingFolder(dirname);
            filepath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.{3}", Application.PersistentDataPath, dirname,
                DateTime.UtcNow.ToString("yyMMdd-HHmmss-fff", CultureInfo.InvariantCulture), "wav");
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(filepath, bytes);
        }
        return bytes;
    }

    /// <summary>The name of a WAVE format code; an unknown code logs a warning and gives "".</summary>
    public static string FormatCode(ushort code)
    {
        switch (code)
        {
            case 1: return "PCM";
            case 2: return "ADPCM";
            case 3: return "IEEE";
            case 7: return "μ-law";
            case 65534: return "WaveFormatExtensable";
            default:
                Log.Warning("Unknown wav code format:" + code);
                return "";
        }
    }

    /// <summary>Bytes per sample: <paramref name="bitDepth"/> / 8.</summary>
    public static int BytesPerSample(ushort bitDepth) => bitDepth / 8;

    /// <summary>Storage block of a bit depth: 1 for 8, 2 for 16, 4 for 32; others are not supported.</summary>
    /// <exception cref="NotSupportedException">Any other bit depth.</exception>
    public static int BlockSize(ushort bitDepth) => bitDepth switch
    {
        8 => 1,
        16 => 2,
        32 => 4,
        _ => throw new NotSupportedException(bitDepth + " bit depth is not supported."),
    };

    // The folder a recording is saved in: dirname comes from scripts, so it must stay inside the persistent data folder.
    private static string RecordingFolder(string dirname)
    {
        ArgumentNullException.ThrowIfNull(dirname);
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string dir = Path.GetFullPath(Path.Combine(root, dirname));
        string relative = Path.GetRelativePath(root, dir);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            string message = $"wav recording folder '{dirname}' is outside the persistent data folder: nothing is saved";
            Log.Error(message);
            throw new ArgumentException(message, nameof(dirname));
        }
        return dir;
    }

    // Only integer PCM converts: any other format code (or an extensible header whose sub-format is not PCM) would be read
    // as integers and give noise, so it is refused with a log line, as the engine's own decoder refuses it.
    private static void RefuseUnlessPcm(byte[] b, ushort code, int fmtSize)
    {
        string name = FormatCode(code);
        string format = name.Length == 0 ? code.ToString(CultureInfo.InvariantCulture) : $"{code} ({name})";
        ushort effective = code;
        // The extensible header names the real format in the first two bytes of its sub-format GUID (format body offset 24).
        if (code == FormatExtensible && fmtSize >= 26)
        {
            effective = U16(b, 44);
            string sub = FormatCode(effective);
            format += $" with sub-format {effective}" + (sub.Length == 0 ? "" : $" ({sub})");
        }
        if (effective == FormatPcm) return;
        string message = $"wav format {format} is not integer PCM: it cannot be converted";
        Log.Error(message);
        throw new NotSupportedException(message);
    }

    // Offset of the data chunk's size field: the field at h when the chunk before it is "data" (or not a chunk id at all),
    // else the size field of the first "data" chunk found by skipping whole chunks.
    private static long DataSizeOffset(byte[] b, int h)
    {
        long id = h - 4;
        while (id >= 0 && id + 8 <= b.Length && !b.AsSpan((int)id, 4).SequenceEqual("data"u8) && IsChunkId(b.AsSpan((int)id, 4)))
        {
            long size = (uint)I32(b, (int)id + 4);
            id += 8 + size + (size & 1);
        }
        return id >= 0 && id + 8 <= b.Length && b.AsSpan((int)id, 4).SequenceEqual("data"u8) ? id + 4 : h;
    }

    private static bool IsChunkId(ReadOnlySpan<byte> id)
    {
        foreach (byte c in id) if (c is < 0x20 or > 0x7E) return false;
        return true;
    }

    private static ushort U16(byte[] b, int at) =>
        at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)) : throw Short(b, at, 2);

    private static int I32(byte[] b, int at) =>
        at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)) : throw Short(b, at, 4);

    private static ArgumentOutOfRangeException Short(byte[] b, int at, int n) =>
        new("fileBytes", $"the {b.Length}-byte file ends before the {n}-byte header field at offset {at}");
}
