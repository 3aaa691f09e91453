namespace Integration.Tests.Faults;

/// <summary>A game that asks for a restart twice gets one restart, and its first Lua environment is closed.</summary>
public sealed class RestartFaultTests : IDisposable
{
    private readonly FaultPlayer player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("main")]
    [InlineData("update")]
    public void A_restart_while_one_runs_is_ignored_with_a_log_line(string from)
    {
        // GlobalVar survives the restart (the Lua state does not), so only the first launch asks.
        var game = player.Game("game", $$"""
            local function twice()
              if GameLib.GlobalVar.ExtendData == '' then
                GameLib.GlobalVar.ExtendData = 'asked'
                GameLib.GameMgr.Instance:ReStartGame()
                GameLib.GameMgr.Instance:ReStartGame()
              end
            end
            function main() print('launched') if '{{from}}' == 'main' then twice() end end
            function update() if '{{from}}' == 'update' then twice() end end
            """);
        var r = player.Run([.. FaultPlayer.RunArgs[..^1], "30", "--game", game], null);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Single(Lines(r.Output, "ReStartGame ignored: a restart is already running"));
        Assert.Single(Lines(r.Output, "===> Game Dispose Success"));
        Assert.Equal(2, Lines(r.Output, "launched").Length);
    }

    private static string[] Lines(string output, string text) => output.Split('\n').Where(l => l.Contains(text)).ToArray();
}
