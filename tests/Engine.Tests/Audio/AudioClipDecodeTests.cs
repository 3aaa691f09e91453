/*
 * Checks audio decoding from file bytes to float samples. Tones synthesised by the external sox
 * tool, hand-made byte arrays and clips created in memory all go through AudioClip. Decoded tones
 * are judged by ranges, since quantising and lossy coding shift the values slightly. Undecodable
 * bytes must give null and a logged error, whereas bad arguments to Create must throw.
 */
namespace Engine.Tests.Audio;

public class AudioClipDecodeTests
{
    // sox writes a 0.25 s 440 Hz sine at half amplitude in each format; the decoder must see the same tone.
    [SoxTheory]
    [InlineData(8, 1, "wav")]
    [InlineData(16, 1, "wav")]
    [InlineData(16, 2, "wav")]
    [InlineData(24, 2, "wav")]
    [InlineData(32, 1, "wav")]
    [InlineData(16, 2, "ogg")]
    public void Decodes_files_written_by_sox(int bits, int channels, string kind)
    {
        using var tmp = new TempFolder();
        string path = tmp.File("tone." + kind);
        var args = new List<string> { "-n", "-r", "22050", "-c", channels.ToString() };
        // Ogg gets neither option, so its bits argument does not influence the file.
        if (kind == "wav") args.AddRange(["-b", bits.ToString(), "-e", "signed-integer"]);
        // Eight-bit WAV samples are stored unsigned. The value after -e is still the last element
        // here, so this must run before the path is appended.
        if (kind == "wav" && bits == 8) args[^1] = "unsigned-integer";
        args.AddRange([path, "synth", "0.25", "sine", "440", "vol", "0.5"]);
        SoxTool.Run([.. args]);

        var clip = AudioClip.Load(path);

        Assert.NotNull(clip);
        Assert.Equal(channels, clip!.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        float peak = 0;
        foreach (var s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.45f, 0.55f);
        // A quarter period of 440 Hz after a zero crossing the sine is near its peak.
        int crossings = 0;
        // Data interleaves the channels while Samples counts per channel, so i * channels picks
        // the first channel: in stereo, indices 0, 2, 4 and so on.
        for (int i = 1; i < clip.Samples; i++)
            if ((clip.Data[(i - 1) * channels] < 0) != (clip.Data[i * channels] < 0)) crossings++;
        Assert.InRange(crossings, 210, 230); // 440 Hz × 0.25 s × 2 crossings per period
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("not audio", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("riff without format", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData("ogg header only", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    public void Bad_bytes_give_null_and_a_log_line(string what, byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.FromBytes(bytes, what));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("AUDIO: clip '" + what + "' cannot be decoded"));
    }

    [SoxFact]
    public void A_truncated_wave_keeps_the_samples_that_arrived()
    {
        using var tmp = new TempFolder();
        string path = tmp.File("t.wav");
        SoxTool.Run(["-n", "-r", "8000", "-c", "1", "-b", "16", path, "synth", "1", "sine", "200"]);
        var bytes = File.ReadAllBytes(path);
        // One second is 16000 data bytes, and the header still promises them all. Half the file
        // leaves slightly under 8000 bytes after the header, hence a length just below 0.5 s.
        var clip = AudioClip.FromBytes(bytes[..(bytes.Length / 2)], "half");
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.45f, 0.5f);
    }

    [Fact]
    public void Created_clips_take_and_give_back_samples_within_bounds()
    {
        var clip = AudioClip.Create("c", 4, 2, 100);
        // The offset counts samples per channel: four floats are two stereo samples, filling
        // positions 1 and 2 of 4. From offset 3 they would need position 4, which does not exist.
        Assert.True(clip.SetData([0.5f, -0.5f, 2f, -2f], 1));
        Assert.False(clip.SetData([0f, 0f, 0f, 0f], 3)); // would run past the end
        var back = new float[4];
        Assert.True(clip.GetData(back, 1));
        // Values beyond full scale come back clamped, 2 as 1 and -2 as -1.
        Assert.Equal(new[] { 0.5f, -0.5f, 1f, -1f }, back);
        Assert.False(clip.GetData(back, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 0, 44100));
    }
}
