/*
 * Runs SocketIOClient end to end against a live host whose sockets are wired by
 * ConformanceServer.Attach. Each test starts its own host, registers the client's handlers before
 * connecting, and then awaits task sources with time limits, so a lost packet shows up as a
 * timeout and not as a hang. The two ends name the same disconnect differently, so the client's
 * reason comes from OnDisconnected and the server's from scenario.Gone. The silence test puts a
 * FreezableRelay between the two ends.
 */
using System.Text.Json;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>SocketIOClient 3.0.6, the client the app uses, against the hall's server.</summary>
public class DotNetClientConformanceTests
{
    [Fact]
    public async Task Json_binary_and_acks_flow_both_ways_and_leaving_closes_cleanly()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        var client = DotNetClient.Create(host.Address.ToString(), "/socketio");
        var echo = new TaskCompletionSource<(JsonElement Json, byte[] Bytes)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Argument 0 is the JSON object and argument 1 the binary value, in the order the client
        // emits them below; the server sends its arguments back unchanged.
        client.On("echo", r => echo.TrySetResult((r.GetValue(0), r.GetValue<byte[]>(1))));
        // Answers the server's question through its ack: "why?" returns as { got = "why?" } plus
        // the bytes 7, 0, 7. The server then emits the first of the two as "answer", and the test
        // reads the bytes from ClientAnswer.
        client.On("question", r => _ = r.CallbackAsync(new { got = r.GetValue<string>(0) }, new byte[] { 7, 0, 7 }));
        client.On("answer", r => answer.TrySetResult(r.GetValue(0)));
        await client.ConnectAndWaitAsync();

        await client.EmitAsync("echo", new { text = "日本語", n = 1 }, new byte[] { 1, 2, 3, 255 });
        var (json, bytes) = await echo.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("日本語", json.GetProperty("text").GetString());
        Assert.Equal(1, json.GetProperty("n").GetInt32());
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, bytes);

        var acked = new TaskCompletionSource<(string Json, byte[] Bytes)>(TaskCreationOptions.RunContinuationsAsynchronously);
        await client.EmitAsync("echo-ack", r => acked.TrySetResult((r.GetValue(0).GetRawText(), r.GetValue<byte[]>(1))), new { a = new[] { 1, 2 } }, new byte[] { 9, 8 });
        var (ackJson, ackBytes) = await acked.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Compares the raw JSON text, so a change in spacing or number format on the way through
        // the server would fail here too.
        Assert.Equal("{\"a\":[1,2]}", ackJson);
        Assert.Equal(new byte[] { 9, 8 }, ackBytes);

        await client.EmitAsync("ask");
        Assert.Equal("why?", (await answer.Task.WaitAsync(TimeSpan.FromSeconds(10))).GetProperty("got").GetString());
        var fromClient = await scenario.ClientAnswer.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 7, 0, 7 }, fromClient[1].ToObject<byte[]>());

        await client.DisconnectAsync();
        Assert.Equal("client namespace disconnect", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_kicked_client_is_told_so_and_does_not_come_back()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        var client = DotNetClient.Create(host.Address.ToString(), "/socketio");
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connects = 0;
        client.OnConnected += (_, _) => Interlocked.Increment(ref connects);
        client.OnDisconnected += (_, r) => reason.TrySetResult(r);
        await client.ConnectAndWaitAsync();

        await client.EmitAsync("kick-me");

        Assert.Equal("io server disconnect", await reason.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("server namespace disconnect", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // Its reconnection would come within a few hundred milliseconds with these options.
        await Task.Delay(1500);
        // Create leaves reconnection on by default, so a count still at 1 shows that the kick
        // itself kept the client away.
        Assert.Equal(1, Volatile.Read(ref connects));
        Assert.Empty(host.Server.Sockets);
    }

    [Fact]
    public async Task A_client_that_falls_silent_is_dropped_after_the_heartbeat_and_sees_the_drop()
    {
        var scenario = new ConformanceServer();
        await using var host = await SocketIoTestHost.StartAsync(ConformanceServer.FastOptions(), scenario.Attach);
        using var relay = new FreezableRelay(host.Port);
        // Connects to the relay's port instead of the host's, with reconnection off so that the
        // drop is not followed by new attempts through the frozen relay.
        var client = DotNetClient.Create($"https://127.0.0.1:{relay.Port}", "/stream/7", reconnection: false);
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, r) => disconnected.TrySetResult(r);
        await client.ConnectAndWaitAsync();

        relay.Freeze();

        // FastOptions sets a 500 ms interval and a 2500 ms timeout, 3 s together, so 15 s leaves
        // ample room on a slow machine.
        Assert.Equal("ping timeout", await scenario.Gone.Task.WaitAsync(TimeSpan.FromSeconds(15)));
        await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Empty(host.Server.Sockets);
    }
}
