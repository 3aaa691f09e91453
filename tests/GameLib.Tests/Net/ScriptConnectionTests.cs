using GameLib.Tests.Core;


namespace GameLib.Tests.Net;

/// <summary>A game script drives the game connection end to end through the real Lua host: create, register, connect, send a frame, receive the echo, close.</summary>
public class ScriptConnectionTests
{
    // Both scripts answer the connect event by sending "hello", print the echoed body and close; they differ only in
    // how events reach them: polled with GetEvents in update(), or handed to Callback.
    private const string Polling = """
        function main()
            sock = GameLib.{0}()
            sock:OnRegister()
            sock:Connect('{1}', {2})
        end
        function update()
            if sock == nil then return end
            local events = sock:GetEvents(16)
            for i = 0, #events - 1 do handle(events[i].key, events[i].value) end
        end
        """;

    private const string WithCallback = """
        function main()
            sock = GameLib.{0}()
            sock:OnRegister()
            sock.Callback = function(key, value) handle(key, value) end
            sock:Connect('{1}', {2})
        end
        """;

    private const string Handler = """

        function handle(key, value)
            if key == 101 then
                print('connected')
                sock:WriteBytes('hello')
            elseif key == 102 then
                print('echo: ' .. value .. ' ' .. sock.EventCount)
                sock.Callback = nil -- the host lets go of the script function; the close report is not wanted
                sock:Close()
                print('closed: ' .. tostring(sock:Connected()))
                sock = nil
            else
                print('event ' .. key .. ': ' .. tostring(value))
            end
        end
        """;

    [Theory]
    [InlineData("NetTcpSocket", false)]
    [InlineData("NetWebSocket", false)]
    [InlineData("NetTcpSocket", true)]
    [InlineData("NetWebSocket", true)]
    public void A_game_script_connects_sends_a_frame_receives_the_echo_and_closes(string transport, bool callback)
    {
        using IEchoPeer peer = transport == "NetTcpSocket" ? new TcpEchoPeer() : new WebSocketEchoPeer();
        using var world = new BootWorld();
        var (address, port) = peer.Endpoint;
        world.WriteScript("main.lua", string.Format(callback ? WithCallback : Polling, transport, address, port) + Handler);
        BootWorld.BuildFirstScene();
        world.RunLaunch();
        world.RunUntil(() => world.Messages.Any(m => m.StartsWith("closed: ")), "the script to receive its echo and close");
        world.RunUntil(() => peer.ClientClosed.Task.IsCompleted, "the peer to see the close");
        var script = world.Messages.Where(m => m is "connected" || m.StartsWith("echo: ") || m.StartsWith("closed: ") || m.StartsWith("event ")).ToArray();
        Assert.Equal(["connected", "echo: hello 0", "closed: false"], script);
    }
}
