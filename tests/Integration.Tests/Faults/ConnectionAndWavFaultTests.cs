/*
 * Has Lua scripts in the player open bad TCP addresses and convert WAVE files, then reads what the
 * scripts printed. Each test writes a game, runs it to its end, requires exit status 0 and picks
 * out the one line its script printed with a known prefix. The sound test also builds its input
 * with Wave and puts the file's path into the script before the run.
 */
using System.Buffers.Binary;

namespace Integration.Tests.Faults;

/// <summary>Addresses a TCP connection cannot reach and sound files that are not integer PCM, handed to the host by a game script in
/// the real player: the script sees the failure (an event, an error) instead of silence or noise, and the run goes on.</summary>
public sealed class ConnectionAndWavFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    /// <summary>
    /// The last row fixes only the prefix, since the resolver's own text varies between systems.
    /// The .invalid domain is reserved and does not resolve.
    /// </summary>
    [Theory]
    [InlineData("", 80, "OnConnect: no host to connect to")]
    [InlineData("127.0.0.1", -1, "OnConnect: port -1 is outside 1 to 65535")]
    [InlineData("127.0.0.1", 70000, "OnConnect: port 70000 is outside 1 to 65535")]
    [InlineData("no-such-host.invalid", 80, "OnConnect: ")]
    public void A_TCP_connect_to_a_bad_address_gives_the_script_ConnectException(string host, int port, string text)
    {
        // With $$ only double braces are filled in, so single ones would stay Lua text. The script
        // asks for events right after Connect, with no frame between, so the failure must already
        // be queued by then. The events are indexed from 0, unlike a Lua table.
        var game = player.Game("game", $$"""
            function main()
              local sock = GameLib.NetTcpSocket()
              sock:OnRegister()
              sock:Connect('{{host}}', {{port}})
              local events = sock:GetEvents(5)
              for i = 0, #events - 1 do print('event ' .. events[i].key .. ' ' .. tostring(events[i].value)) end
              print('events=' .. #events .. ' connected=' .. tostring(sock:Connected()))
            end
            function update() end
            """);
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("events=1 connected=false", r.Output);
        // Single throws unless exactly one line matches, so a second event would fail here as
        // well.
        var line = r.Output.Split('\n').Single(l => l.StartsWith("event "));
        Assert.StartsWith("event 105 " + text, line);
    }

    // A mono 8000 Hz WAVE with the given format code and bits per sample.
    private static byte[] Wave(ushort code, ushort bits, byte[] samples)
    {
        // The 44 bytes are the 12-byte RIFF header, the 24-byte fmt chunk and the 8-byte data
        // header.
        var b = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), code);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second for one channel: 32 bits give 32000, and the block size after it is
        // then 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000 * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length);
        samples.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// All rows carry the same eight sample bytes; only the format code and the bits in the header
    /// differ, so the header alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(3, 32, "wav format 3 (IEEE) is not integer PCM: it cannot be converted")]
    [InlineData(7, 8, "wav format 7 (μ-law) is not integer PCM: it cannot be converted")]
    [InlineData(1, 16, null)]
    public void A_script_converting_a_WAVE_file_gets_a_clip_only_for_integer_PCM(int code, int bits, string? error)
    {
        // pcall turns a thrown error into ok=false, so the script can print it and the run can
        // still exit with 0. WAV is a global that is put in front of the script further down.
        var game = player.Game("game", """
            function main()
              local ok, result = pcall(function() return GameLib.WavUtil.ToAudioClip(WAV) end)
              print('wav ok=' .. tostring(ok) .. ' ' .. (ok and ('samples=' .. result.Samples) or tostring(result)))
            end
            function update() end
            """);
        string wav = Path.Combine(game, "sound.wav");
        // 1.0 and -0.5 as 32-bit floats, which read as integers would be full-scale noise.
        File.WriteAllBytes(wav, Wave((ushort)code, (ushort)bits, [0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xBF]));
        string main = Path.Combine(game, "Game_Win", "src", "main.lua");
        // The path is known only once the game folder exists, so the script is read back and
        // rewritten with the assignment as its first line.
        File.WriteAllText(main, "WAV = '" + wav + "'\n" + File.ReadAllText(main));
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        var line = r.Output.Split('\n').Single(l => l.StartsWith("wav ok="));
        // Eight bytes at 16 bits make 4 samples.
        if (error == null) Assert.Equal("wav ok=true samples=" + 8 / (bits / 8), line.TrimEnd());
        else
        {
            Assert.StartsWith("wav ok=false", line);
            Assert.Contains(error, line);
            // With the script's own line removed, the message must still appear elsewhere in the
            // output, so printing it from the script is not enough.
            Assert.Contains(error, r.Output.Replace(line, ""));
        }
    }
}
