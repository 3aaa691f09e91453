/*
 * Encodes the video files that the player tests run on and decodes reference pictures to compare
 * with. The constructor makes the pattern first, because the corrupt file is derived from its
 * bytes. Without ffmpeg it returns early, so both paths stay empty and nothing is encoded. The
 * files share one temporary folder, which goes away when the fixture is disposed.
 */
using System.Diagnostics;
using Engine.Assets;

namespace Engine.Tests.Video;

/// <summary>Test videos made once by ffmpeg: a 2 s test pattern with a tone, and a corrupt file.</summary>
public sealed class VideoFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public VideoFixture()
    {
        Available = TestNeeds.Ffmpeg() == null;
        if (!Available) return;
        Pattern = folder.File("pattern.mp4");
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=160x120:rate=10:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Pattern);
        Corrupt = folder.File("corrupt.mp4");
        var bytes = File.ReadAllBytes(Pattern);
        // XOR with a non-zero value changes every byte (0x00 becomes 0x5A), so no header survives
        // while the length stays the same.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] ^ 0x5A);
        File.WriteAllBytes(Corrupt, bytes);
    }

    public bool Available { get; }
    public string Pattern { get; } = "";
    public string Corrupt { get; } = "";

    /// <summary>Picture <paramref name="index"/> of a video as ffmpeg itself decodes it (rows from the bottom).</summary>
    public byte[] ReferenceFrame(string video, int index)
    {
        string png = folder.File($"ref-{index}.png");
        // The comma is escaped because ffmpeg would otherwise take it as the separator before
        // another filter.
        Ffmpeg("-i", video, "-vf", $"select=eq(n\\,{index})", "-frames:v", "1", png);
        var img = ImageCodec.Decode(File.ReadAllBytes(png))!.Value;
        return img.Rgba;
    }

    public void Dispose() => folder.Dispose();

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-y");
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add("error");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained before the wait: a child blocked on a full error pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
    }
}
