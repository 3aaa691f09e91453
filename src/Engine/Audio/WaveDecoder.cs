// RIFF WAVE decoding: integer PCM of 8, 16, 24 and 32 bits and 32/64-bit float, including the extensible header.
using System.Buffers.Binary;

namespace Engine;

/// <summary>Decodes RIFF WAVE bytes into an <see cref="AudioClip"/>.</summary>
internal static class WaveDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not checked. Decode does not repeat this test and
    /// starts at byte 12, so callers run it first.
    /// </summary>
    public static bool LooksLikeWave(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// Walks the chunks, remembering the format fields until the first data chunk, which ends the
    /// walk and goes to Build. Unknown chunks are skipped.
    /// </summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? error)
    {
        error = null;
        var b = bytes.AsSpan();
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) { error = "its format chunk is truncated"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // The extensible header keeps the real format tag in the first two bytes of its
                // sub-format, at offset 24 of the chunk. If the chunk is too short for it, the tag
                // stays 0xFFFE and Build rejects it.
                if (format == FormatExtensible && size >= 26 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) { error = "its data chunk comes before the format chunk"; return null; }
                // A truncated file keeps what arrived: the declared size is cut to the bytes present.
                long available = Math.Min(size, (long)b.Length - body);
                return Build(b.Slice(body, (int)available), name, format, channels, rate, bits, blockAlign, out error);
            }
            // Chunks are padded to an even length: a body at 20 with size 5 ends at 25, so the
            // next header is at 26. The sum is a long because a 32-bit size could overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = format < 0 ? "it has no format chunk" : "it has no data chunk";
        return null;
    }

    private static AudioClip? Build(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, int blockAlign, out string? error)
    {
        error = null;
        if (channels is < 1 or > 8) { error = $"{channels} channels are not supported"; return null; }
        if (rate is < 1 or > 384_000) { error = $"a rate of {rate} Hz is not supported"; return null; }
        bool isFloat = format == FormatFloat;
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            error = $"format {format} with {bits}-bit samples is not supported";
            return null;
        }
        int bytesPer = bits / 8;
        // Both factors are at least 1 here, so a matching blockAlign cannot be zero in the
        // division below. For 16-bit stereo it must be 2 * 2 = 4.
        if (blockAlign != bytesPer * channels) { error = $"block size {blockAlign} does not match {channels} channels of {bits} bits"; return null; }
        // Bytes after the last whole block are ignored: 10 bytes in blocks of 4 give 2 frames.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by their type's magnitude, so they land in -1..1 without
            // clamping; floats may exceed it and are clamped. 8-bit samples are unsigned around
            // 128, so 0 becomes -1 and 128 becomes 0. The 24-bit case shifts left then right by 8
            // to copy the sign bit into the top byte: 0xFFFFFF becomes -1, not 16777215.
            samples[i] = (isFloat, bits) switch
            {
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (false, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (true, 32) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                (true, _) => (float)Math.Clamp(BinaryPrimitives.ReadDoubleLittleEndian(s), -1, 1),
            };
        }
        return AudioClip.Wrap(name, channels, rate, samples);
    }
}
