/*
 * Checks the server through raw Engine.IO and Socket.IO frames, plus plain HTTP requests for
 * refused handshakes. Each test starts its own host, most often with options from Fast(), and
 * captures the server's socket or its disconnect reason in a task source set from the connection
 * callback. Raw clients read frames strictly in order, so a test first consumes the open packet
 * and the "40" join before it asserts on later ones. Limits on size, buffering, connections and
 * queueing are set on the options before the host starts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Kranova.Hall.Sockets;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>The server's side of the wire, checked frame by frame with a bare WebSocket peer.</summary>
public class SocketIoServerTests
{
    /// <summary>
    /// Returns a new object per call, so a test may change limits without touching another's. The
    /// handshake test expects 1000 and 4000 in the open packet, so change those numbers together.
    /// </summary>
    private static SocketIoOptions Fast() => new()
    {
        // Generous: raw peers here do not ping, and the machine may be busy.
        PingInterval = TimeSpan.FromMilliseconds(1000),
        PingTimeout = TimeSpan.FromMilliseconds(4000),
        CloseTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Code 0 covers a transport or EIO value other than the supported pair, a missing EIO
    /// included; code 1 a request that names a session; and code 3 a correct query sent as a plain
    /// GET.
    /// </summary>
    [Theory]
    [InlineData("?EIO=3&transport=polling", 0, "Transport unknown")]
    [InlineData("?transport=websocket", 0, "Transport unknown")]
    [InlineData("?EIO=4&transport=websocket", 0, "Transport unknown")]
    [InlineData("?EIO=3&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("?EIO=3&transport=websocket", 3, "Bad request")] // not an upgrade
    public async Task Requests_other_than_a_websocket_upgrade_for_engine_io_3_get_400(string query, int code, string message)
    {
        await using var host = await SocketIoTestHost.StartAsync();
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });

        var response = await http.GetAsync(new Uri(host.Address, "/socketio/" + query));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, (int)body["code"]!);
        Assert.Equal(message, (string)body["message"]!);
    }

    [Fact]
    public async Task Handshake_sends_the_open_packet_then_joins_the_default_namespace_and_answers_pings()
    {
        var connected = new TaskCompletionSource<SocketIoSocket>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => connected.TrySetResult(s));
        await using var client = await RawEngineClient.ConnectAsync(host.Port);

        var open = await client.ReceiveAsync();
        Assert.StartsWith("0", open.Text);
        // Drops the leading "0", the Engine.IO type digit, which leaves the JSON body.
        var body = JObject.Parse(open.Text![1..]);
        var socket = await connected.Task;
        Assert.Equal(socket.Id, (string)body["sid"]!);
        Assert.Empty((JArray)body["upgrades"]!);
        Assert.Equal(1000, (int)body["pingInterval"]!);
        Assert.Equal(4000, (int)body["pingTimeout"]!);
        Assert.Equal("40", (await client.ReceiveAsync()).Text);

        await client.SendTextAsync("2");
        Assert.Equal("3", (await client.ReceiveAsync()).Text);
        // A pong repeats the text that followed the ping's digit, so "2probe" must come back as
        // "3probe".
        await client.SendTextAsync("2probe");
        Assert.Equal("3probe", (await client.ReceiveAsync()).Text);
    }

    [Fact]
    public async Task Station_route_values_reach_the_socket()
    {
        var connected = new TaskCompletionSource<SocketIoSocket>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => connected.TrySetResult(s));
        await using var client = await RawEngineClient.ConnectAsync(host.Port, "/stream/12/");

        // The route's station number must be present by the time the connection callback runs;
        // "/stream/12/" gives the string "12".
        var socket = await connected.Task;
        Assert.Equal("12", socket.RouteValues["stationNo"]?.ToString());
    }

    [Fact]
    public async Task Garbage_is_ignored_and_the_connection_keeps_working()
    {
        var received = new ConcurrentQueue<string>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => s.On("hello", e => received.Enqueue(e.First?.ToString() ?? "")));
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        // The frames below fail at different layers: an unreadable packet after the message digit,
        // an unknown Engine.IO type, an empty text, cut JSON, and binary frames that no header
        // announced. None of them may close the connection or bring a reply.
        await client.SendTextAsync("4garbage");
        await client.SendTextAsync("9what");
        await client.SendTextAsync("");
        await client.SendTextAsync("42[\"hello\"");
        await client.SendBinaryAsync([4, 1, 2]); // attachment with no header
        await client.SendBinaryAsync([]);
        // Announces one attachment but refers to number 3, so the event cannot be resolved once
        // the next binary frame completes it, and "hello" must not fire.
        await client.SendTextAsync("451-[\"hello\",{\"_placeholder\":true,\"num\":3}]");
        await client.SendBinaryAsync([4, 9]);
        // In UTF-8 these characters begin with byte 0xC3, so the frame lacks the leading 4 of a
        // binary message.
        await client.SendBinaryAsync(Encoding.UTF8.GetBytes("\u00ff\u00fe"));
        await client.SendTextAsync("42[\"unknown-event\",1]");
        await client.SendTextAsync("42[\"hello\",\"still here\"]");
        // The ping acts as a barrier: frames are handled in order, so once "3" arrives the "hello"
        // handler has run and the queue can be checked without waiting. It also shows that nothing
        // before it was answered.
        await client.SendTextAsync("2");

        Assert.Equal("3", (await client.ReceiveAsync()).Text);
        Assert.Equal(["still here"], received);
        Assert.Single(host.Server.Sockets);
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_connection()
    {
        var options = Fast();
        options.MaxMessageBytes = 1000;
        var gone = new TaskCompletionSource<string>();
        await using var host = await SocketIoTestHost.StartAsync(options, s => s.Disconnected += (_, r) => gone.TrySetResult(r));
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        // 5,000 characters against a limit of 1,000 bytes, in an otherwise well-formed event, so
        // size alone causes the close.
        await client.SendTextAsync("42[\"big\",\"" + new string('x', 5000) + "\"]");

        Assert.Equal(WebSocketMessageType.Close, (await client.ReceiveAsync()).Type);
        Assert.Equal("parse error", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The header announces five attachments of 1,000 bytes. Row one holds 5,000 within both limits
    /// and is delivered. Row two closes on the header alone, before any frame. In rows three and
    /// four the third frame brings the total to about 3,000, past the 2,500 allowed to the
    /// connection or to the shared budget.
    /// </summary>
    [Theory]
    // (attachments the client may send, bytes one connection may hold, shared budget, frames of 1,000 bytes sent, closed)
    [InlineData(true, 10_000, 100_000, 5, false)]
    [InlineData(false, 10_000, 100_000, 0, true)]
    [InlineData(true, 2_500, 100_000, 5, true)]
    [InlineData(true, 10_000, 2_500, 5, true)]
    public async Task Attachments_past_what_the_socket_accepts_or_holds_close_it_and_give_the_shared_budget_back(
        bool accepts, long perConnection, long budgetBytes, int frames, bool closed)
    {
        var options = Fast();
        options.MaxBufferedBytes = perConnection;
        options.Budget = new SocketIoBudget(budgetBytes);
        var gone = new TaskCompletionSource<string>();
        var received = new ConcurrentQueue<byte[]>();
        await using var host = await SocketIoTestHost.StartAsync(options, s =>
        {
            s.AcceptsBinary = accepts;
            // Argument 4 is the last of the five attachments, so its presence shows that the event
            // waited for them all.
            s.On("upload", e => received.Enqueue(e.GetBytes(4)!));
            s.Disconnected += (_, r) => gone.TrySetResult(r);
        });
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        await client.SendTextAsync("455-[\"upload\"," + string.Join(',', Enumerable.Range(0, 5).Select(i => $"{{\"_placeholder\":true,\"num\":{i}}}")) + "]");
        // One type byte, 4, followed by 1,000 bytes of payload; the delivered array is therefore
        // 1,000 long, not 1,001.
        var frame = new byte[1001];
        frame[0] = 4;
        try
        {
            for (var i = 0; i < frames; i++) await client.SendBinaryAsync(frame);
        }
        catch (WebSocketException)
        {
        }

        if (closed)
        {
            Assert.Equal(WebSocketMessageType.Close, (await client.ReceiveAsync()).Type);
            Assert.Equal("parse error", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Empty(received);
        }
        else
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (received.IsEmpty && DateTime.UtcNow < until) await Task.Delay(10);
            Assert.Equal(1000, Assert.Single(received).Length);
        }
        // Read once without waiting, so the held bytes must be back in the budget by the time the
        // upload is delivered or the disconnect reason is set.
        Assert.Equal(0, options.Budget.Used);
    }

    [Fact]
    public async Task Past_its_connection_limit_a_server_refuses_the_upgrade_with_503()
    {
        var options = Fast();
        options.MaxConnections = 2;
        await using var host = await SocketIoTestHost.StartAsync(options);
        await using var first = await RawEngineClient.ConnectAsync(host.Port);
        await using var second = await RawEngineClient.ConnectAsync(host.Port);
        // The refusal comes as an HTTP status before there is a WebSocket, so the connect call
        // itself throws and its message carries the 503.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => RawEngineClient.ConnectAsync(host.Port));
        Assert.Contains("503", refused.Message);
        Assert.Equal(1, host.Server.Refused);
        await first.DisposeAsync();
        // The server removes a socket only after it notices the close, so connecting right away
        // could still meet a full server; poll until the slot is free.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (host.Server.Sockets.Count > 1 && DateTime.UtcNow < until) await Task.Delay(10);
        // No assertion is needed here: the connect throws if the slot was not given back.
        await using var third = await RawEngineClient.ConnectAsync(host.Port);
    }

    [Fact]
    public async Task Only_the_default_namespace_exists()
    {
        await using var host = await SocketIoTestHost.StartAsync(Fast());
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        await client.SendTextAsync("40/admin");

        // "44" is a message carrying an error packet for /admin; the refusal is sent as a reply on
        // the open connection.
        Assert.Equal("44/admin,\"Invalid namespace\"", (await client.ReceiveAsync()).Text);
    }

    [Fact]
    public async Task Events_acks_and_binary_attachments_arrive_whole_in_both_directions()
    {
        var serverAck = new TaskCompletionSource<JArray>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s =>
        {
            s.On("upload", e =>
            {
                // Arguments are counted after the event name: 0 is the {"n":1} object and 1 the
                // resolved attachment. Reversing the bytes proves that the reply comes from the
                // handler and is not an echo of the frame.
                var bytes = e.GetBytes(1)!;
                e.Ack(e.Args[0], bytes.Reverse().ToArray());
            });
            s.On("ask-me", e => _ = Task.Run(async () => serverAck.TrySetResult(await s.EmitWithAckAsync("question", ["q"]))));
        });
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        // "451-7" is message 4, binary event 5, one attachment, ack id 7. The reply keeps the id
        // but uses type 6, the binary ack, hence "461-7".
        await client.SendTextAsync("451-7[\"upload\",{\"n\":1},{\"_placeholder\":true,\"num\":0}]");
        // The leading 4 marks an Engine.IO message and is not payload, so 10, 20, 30 comes back as
        // 30, 20, 10 behind a 4 of its own.
        await client.SendBinaryAsync([4, 10, 20, 30]);
        Assert.Equal("461-7[{\"n\":1},{\"_placeholder\":true,\"num\":0}]", (await client.ReceiveAsync()).Text);
        Assert.Equal(new byte[] { 4, 30, 20, 10 }, (await client.ReceiveAsync()).Bytes);

        await client.SendTextAsync("42[\"ask-me\"]");
        var question = (await client.ReceiveAsync()).Text!;
        Assert.Matches("^42(\\d+)\\[\"question\",\"q\"\\]$", question);
        // The server chooses the ack id, so it is cut out from between "42" and the bracket and
        // sent back after "43".
        var id = question[2..question.IndexOf('[')];
        await client.SendTextAsync($"43{id}[\"answer\",2]");
        Assert.Equal("[\"answer\",2]", (await serverAck.Task.WaitAsync(TimeSpan.FromSeconds(10))).ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task Binary_events_sent_from_many_threads_keep_each_header_with_its_attachments()
    {
        const int threads = 8, perThread = 50;
        var connected = new TaskCompletionSource<SocketIoSocket>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => connected.TrySetResult(s));
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();
        var socket = await connected.Task;

        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Gives every event its own number, 0 to 399. Sending n in the header, n in the
                // first attachment and -n in the second makes any mix-up between threads visible.
                var n = t * perThread + i;
                socket.Emit("frame", n, BitConverter.GetBytes(n), BitConverter.GetBytes(-n));
            }
        })));

        var seen = new HashSet<int>();
        // Holds the last number seen per thread, or -1 before the first. Dividing by 50 gives the
        // thread and the remainder its position: 123 is thread 2, position 23.
        var lastPerThread = new int[threads];
        Array.Fill(lastPerThread, -1);
        // Reads 400 events of three frames each; a frame from another event between a header and
        // its attachments would fail the checks below.
        for (var k = 0; k < threads * perThread; k++)
        {
            var header = (await client.ReceiveAsync()).Text!;
            Assert.StartsWith("452-[\"frame\",", header);
            // Skips the four characters "452-" to reach the JSON array, where index 0 is the event
            // name and 1 the number.
            var n = (int)JArray.Parse(header[4..])[1];
            var a = (await client.ReceiveAsync()).Bytes!;
            var b = (await client.ReceiveAsync()).Bytes!;
            Assert.Equal(4, a[0]);
            Assert.Equal(n, BitConverter.ToInt32(a, 1));
            Assert.Equal(-n, BitConverter.ToInt32(b, 1));
            // Add returns false for a number already seen, so 400 passes mean that no event was
            // lost or sent twice.
            Assert.True(seen.Add(n));
            // Each thread's events keep their order.
            Assert.True(n % perThread > lastPerThread[n / perThread] % perThread || lastPerThread[n / perThread] < 0);
            lastPerThread[n / perThread] = n;
        }
    }

    [Fact]
    public async Task A_silent_client_is_dropped_and_a_pinging_one_is_kept()
    {
        var reasons = new ConcurrentDictionary<string, string>();
        var dropped = new TaskCompletionSource();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => s.Disconnected += (sock, r) => { reasons[sock.Id] = r; dropped.TrySetResult(); });
        await using var silent = await RawEngineClient.ConnectAsync(host.Port);
        await silent.ReadHandshakeAsync();
        await using var pinging = await RawEngineClient.ConnectAsync(host.Port);
        await pinging.ReadHandshakeAsync();

        using var stopPinging = new CancellationTokenSource();
        var pinger = Task.Run(async () =>
        {
            while (!stopPinging.IsCancellationRequested)
            {
                await pinging.SendTextAsync("2");
                // Reads each pong so that replies do not pile up; the 100 ms pause keeps the pings
                // well inside the heartbeat limits.
                await pinging.ReceiveAsync();
                await Task.Delay(100);
            }
        });

        await dropped.Task.WaitAsync(TimeSpan.FromSeconds(20));
        stopPinging.Cancel();
        // Awaiting the loop brings up any error it hit, so a pinging client that lost its
        // connection fails the test here.
        await pinger;

        // The dictionary is keyed by socket id, so a single entry means that only one of the two
        // clients was dropped.
        var only = Assert.Single(reasons);
        Assert.Equal("ping timeout", only.Value);
        Assert.Single(host.Server.Sockets);
        // The dropped client sees its connection end.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // The end may show as a close frame or as a failed read, depending on how the
            // connection went down; turning the close frame into an exception lets one assertion
            // accept both.
            var f = await silent.ReceiveAsync();
            if (f.Type == WebSocketMessageType.Close) throw new WebSocketException("closed");
        });
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_cut_off_before_its_queue_grows_without_bound()
    {
        var options = Fast();
        options.MaxQueuedMessages = 100;
        var connected = new TaskCompletionSource<SocketIoSocket>();
        var gone = new TaskCompletionSource<string>();
        await using var host = await SocketIoTestHost.StartAsync(options, s => { s.Disconnected += (_, r) => gone.TrySetResult(r); connected.TrySetResult(s); });
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        var socket = await connected.Task;

        // The client never reads, so once the network buffers are full the messages wait in the
        // server's queue, which is limited to 100. Emit must then return false. The loop's cap of
        // 5,000 sends, about 312 MiB, ends the test if that never happens.
        var payload = new byte[64 * 1024];
        var refused = 0;
        for (var i = 0; i < 5000 && refused == 0; i++)
            if (!socket.Emit("flood", payload)) refused++;

        Assert.Equal(1, refused);
        Assert.Equal("transport error", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_kick_sends_the_disconnect_packet_then_a_proper_close()
    {
        var connected = new TaskCompletionSource<SocketIoSocket>();
        var gone = new TaskCompletionSource<string>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => { s.Disconnected += (_, r) => gone.TrySetResult(r); connected.TrySetResult(s); });
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();
        var socket = await connected.Task;

        socket.Disconnect();

        // The order matters: a client has to read the disconnect packet before the close frame
        // ends the stream, or it could not tell a kick from a lost connection.
        Assert.Equal("41", (await client.ReceiveAsync()).Text);
        var close = await client.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, close.Type);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, close.CloseStatus);
        // Answers the server's close frame by hand, because the raw client does not do so when it
        // receives one. CloseOutputAsync is enough, as the other half of the handshake has already
        // arrived.
        await client.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        Assert.Equal("server namespace disconnect", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // Emitting on a disconnected socket reports false and does not throw.
        Assert.False(socket.Emit("late", 1));
    }

    /// <summary>
    /// "41" leaves the Socket.IO namespace, while "1" is the Engine.IO close packet a layer below.
    /// Both lead to the same normal close and differ only in the reason given to the server's
    /// handler.
    /// </summary>
    [Theory]
    [InlineData("41", "client namespace disconnect")]
    [InlineData("1", "transport close")]
    public async Task A_leaving_client_gets_the_close_handshake_completed(string farewell, string reason)
    {
        var gone = new TaskCompletionSource<string>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => s.Disconnected += (_, r) => gone.TrySetResult(r));
        await using var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        await client.SendTextAsync(farewell);

        var close = await client.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, close.Type);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, close.CloseStatus);
        await client.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        Assert.Equal(reason, await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_client_closing_the_websocket_gets_the_close_answered()
    {
        var gone = new TaskCompletionSource<string>();
        await using var host = await SocketIoTestHost.StartAsync(Fast(), s => s.Disconnected += (_, r) => gone.TrySetResult(r));
        var client = await RawEngineClient.ConnectAsync(host.Port);
        await client.ReadHandshakeAsync();

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // CloseAsync sends the close frame and then waits for the server's own, so the Closed
        // state below shows that the server answered; without an answer the token ends the wait
        // after 10 seconds.
        await client.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);

        Assert.Equal(WebSocketState.Closed, client.Socket.State);
        Assert.Equal("transport close", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await client.DisposeAsync();
    }
}
