// Ogg Vorbis decoding through NVorbis, all at once into memory.
namespace Engine;

/// <summary>Decodes Ogg Vorbis bytes into an <see cref="AudioClip"/>.</summary>
internal static class VorbisDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> b) => b.Length >= 4 && b[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// Decodes the entire stream before returning. Bad data ends in null with a reason in error:
    /// the exception types listed in the catch become its message, while other types reach the
    /// caller.
    /// </summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? error)
    {
        error = null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate < 1) { error = $"{channels} channels at {rate} Hz are not supported"; return null; }
            // The declared length only sets the starting capacity, capped at 1 << 24 floats so
            // that a huge claimed length cannot reserve memory up front; the list still grows past
            // it.
            var all = new List<float>((int)Math.Min(reader.TotalSamples * channels, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (int i = 0; i < read; i++) all.Add(Math.Clamp(buffer[i], -1f, 1f));
            // Integer division drops an unfinished last frame: 7 values in 2 channels give 7 / 2 *
            // 2 = 6. Wrap divides the array length by the channel count, so a leftover value would
            // make Data longer than Samples × Channels.
            int whole = all.Count / channels * channels;
            if (whole < all.Count) all.RemoveRange(whole, all.Count - whole);
            return AudioClip.Wrap(name, channels, rate, all.ToArray());
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }
}
