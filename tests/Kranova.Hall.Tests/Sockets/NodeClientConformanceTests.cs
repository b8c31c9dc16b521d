/*
 * Drives conformance.js in a node process against a live host and checks both what the script
 * prints and what ConformanceServer records. The script's last argument selects the scenario:
 * "exchange", "kick" or "silent". Assertions on the client's side read JSON lines through
 * NodeScript.WaitForAsync, while the server's side comes from ClientAnswer and Gone.
 */
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>The real socket.io-client 2.5.0 against the hall's server.</summary>
public class NodeClientConformanceTests
{
    [Fact]
    public async Task Json_binary_and_acks_flow_both_ways_and_leaving_closes_cleanly()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        await using var node = NodeScript.Start("Sockets/node/conformance.js", host.Address.ToString(), "/socketio", "exchange");

        // WaitForAsync discards the lines it passes over, so these waits must follow the order in
        // which the script prints its events.
        await node.WaitForAsync("echo-ok");
        await node.WaitForAsync("ack-ok");
        var answer = await node.WaitForAsync("answer");
        Assert.Equal("why?", (string?)answer["answer"]?["got"]);
        var fromClient = await scenario.ClientAnswer.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 7, 0, 7 }, fromClient[1].Value<byte[]>());
        Assert.Equal("io client disconnect", (string?)(await node.WaitForAsync("disconnect"))["reason"]);
        Assert.Equal("client namespace disconnect", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, await node.WaitForExitAsync());
    }

    [Fact]
    public async Task A_kicked_client_is_told_so_and_does_not_come_back()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        await using var node = NodeScript.Start("Sockets/node/conformance.js", host.Address.ToString(), "/socketio", "kick");

        Assert.Equal("io server disconnect", (string?)(await node.WaitForAsync("disconnect"))["reason"]);
        // The script reports how often it connected; 1 means it did not reconnect after the kick.
        Assert.Equal(1, (int)(await node.WaitForAsync("connects"))["connects"]!);
        Assert.Equal("server namespace disconnect", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_client_that_falls_silent_is_dropped_after_the_heartbeat_and_sees_the_drop()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        using var relay = new FreezableRelay(host.Port);
        await using var node = NodeScript.Start("Sockets/node/conformance.js", $"https://127.0.0.1:{relay.Port}", "/stream/7", "silent");

        await node.WaitForAsync("connect");
        // Freezing only after "connect" lets the handshake through, so the silence falls on an
        // established connection.
        relay.Freeze();

        Assert.Equal("ping timeout", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(15)));
        // The client's own heartbeat and the closing of its connection can race, so whichever it
        // notices first names the reason.
        Assert.Contains((string?)(await node.WaitForAsync("disconnect"))["reason"], new[] { "transport close", "ping timeout", "transport error" });
        Assert.Empty(host.Server.Sockets);
    }
}
