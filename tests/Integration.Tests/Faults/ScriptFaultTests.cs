namespace Integration.Tests.Faults;

/// <summary>Scripts that used to crash the whole process or reach outside the game: each now ends in a clear script error and the
/// run goes on to its last frame.</summary>
public sealed class ScriptFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    // A binary chunk header followed by garbage, as a file a script could name.
    private static readonly byte[] BinaryChunk = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, (byte)'\r', (byte)'\n', 0x1A, (byte)'\n', .. "GARBAGEGARBAGE"u8];

    [Theory]
    [InlineData("local d = string.dump(function() return 1 end); return load(d:sub(1, 12) .. string.rep('\\255', 16) .. d:sub(29), 'f', 'b')",
        "attempt to load a binary chunk")]
    [InlineData("return load(string.dump(function() return 1 end))", "attempt to load a binary chunk")]
    [InlineData("return loadfile('evil.bin')", "attempt to load a binary chunk")]
    [InlineData("return dofile('evil.bin')", "attempt to load a binary chunk")]
    [InlineData("return debug.setupvalue(GameLib.LocalStorageMgr.GetInt, 1, 1e9)", "upvalues of host functions cannot be changed")]
    [InlineData("return require('x')", "module 'x' not found")]
    public void A_fault_is_a_script_error_and_the_run_goes_on(string attempt, string error)
    {
        var game = player.Game("game", $$"""
            function main()
              local ok, result, message = pcall(function() {{attempt}} end)
              print('fault ok=' .. tostring(ok and result ~= nil) .. ' ' .. tostring(ok and message or result))
              print('GetInt after=' .. tostring(GameLib.LocalStorageMgr.GetInt('k', 7)))
            end
            function update() end
            """);
        File.WriteAllBytes(Path.Combine(game, "evil.bin"), BinaryChunk);
        // The fallback search must not look in the working directory (the game folder).
        File.WriteAllText(Path.Combine(game, "x.lua"), "print('x.lua from the working directory ran') return true");
        var r = player.Run(game);
        Assert.True(r.ExitCode == 0, r.Output);
        var line = r.Output.Split('\n').Single(l => l.StartsWith("fault ok="));
        Assert.StartsWith("fault ok=false", line);
        Assert.Contains(error, line);
        Assert.Contains("GetInt after=7", r.Output);
        Assert.DoesNotContain("x.lua from the working directory ran", r.Output);
    }
}
