/*
 * Checks the game socket message by message against a scripted server that the tests of this class
 * share. Open connects with a fresh token, waits until the server has seen it and clears the
 * server's record, so a test counts only its own traffic. For incoming events a test emits a
 * payload and calls Settle, which sends a marker and returns the callbacks logged before it. For
 * outgoing requests it waits for the server's record and compares the JSON text. The remaining
 * tests cover the request guards, the delayed point poll, and the ways a connection can end or
 * fail to open.
 */
using Kranova.App;
using Kranova.Game;
using Kranova.Net.Records;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>The game socket's events and bodies, both ways, against a scripted real Socket.IO v2 server.</summary>
public sealed class GameSocketProtocolTests(ScriptedServerFixture fixture) : IClassFixture<ScriptedServerFixture>
{
    /// <summary>
    /// The fixture lives as long as the class, so this server may still hold messages from an
    /// earlier test until Open clears them.
    /// </summary>
    readonly ScriptedSocketServer _server = fixture.Server;

    /// <summary>Opens a socket on the scripted server and waits until it has named itself.</summary>
    SocketRig Open(BoothResultData? record = null, bool viaFlavour = false, SocketRig? reuse = null)
    {
        // A reused rig keeps its socket and log and only connects again. Otherwise the rig gets
        // the server's address as its own, which is what a record without a host falls back on.
        var rig = reuse ?? new SocketRig("https://" + _server.Host, _server.CertificatePath);
        var token = "token-" + Guid.NewGuid().ToString("N");
        record ??= SocketRig.Record(viaFlavour ? "" : _server.Host);
        // The token is new for each call, so seeing it proves that this connection has arrived and
        // not one left from another test.
        record.token = token;
        rig.Socket.Initialize(record);
        // First is the argument as JSON text, so the expected token carries its quotes.
        Assert.True(rig.PumpUntil(() => _server.All("user_token").Any(e => e.First == $"\"{token}\"")), "no user_token arrived");
        // Clearing has to wait for user_token; done earlier, that message would land in the fresh
        // record and upset the counts in the tests.
        _server.Received.Clear();
        return rig;
    }

    /// <summary>Emits a last marker and pumps until its callback ran: everything emitted before has been handled.</summary>
    static List<string> Settle(SocketRig rig, ScriptedSocketServer server)
    {
        // Each marker is used once (900001, 900002 and so on), so one from an earlier Settle in
        // the same log cannot end this wait too soon.
        var marker = 900000 + Interlocked.Increment(ref _markers);
        server.Emit("reserve_order", marker);
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains($"ReserveOrder({marker})")), "the marker never arrived");
        // Markers are taken out of the result by their leading 9, so a test must not send a
        // reserve order of its own that begins with 9. The list covers the whole log of the rig
        // and not just the time since the last call.
        return rig.Calls.Where(c => !c.StartsWith("ReserveOrder(9", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Static because the test class is created anew for each test, while the numbers have to go on
    /// rising.
    /// </summary>
    static int _markers;

    /// <summary>
    /// The rows separate two outcomes for bad input. A value that cannot be read as a whole number
    /// still raises its callback with 0, as "7.5" gives Entry(0), while a body of the wrong shape
    /// raises nothing and has an empty expectation. Where data_info carries two keys,
    /// continue_limit wins in either order.
    /// </summary>
    public static TheoryData<string, string, string> Inbound => new()
    {
        // event, payload (JSON), callbacks expected in order ("|" between them)
        { "entries", "7", "Entry(7)" },
        { "entries", "\"7\"", "Entry(7)" },
        { "entries", "7.5", "Entry(0)" },
        { "audience", "\"x\"", "Audience(0)" },
        { "point", "{\"point\":\"120\"}", "Point(120)" },
        { "point", "120", "Point(120)" },
        { "point", "{\"other\":1}", "Point(0)" },
        { "booth_status", "{\"maintenance\":true}", "Entry(0)|State(MAINTENANCE)" },
        { "booth_status", "{\"maintenance\":false}", "State(NONE)" },
        { "booth_status", "true", "" },
        { "count", "{\"branch_prize\":{\"A\":{\"prize_stock\":4}}}", "Stock(4)" },
        { "count", "{\"branch_prize\":{\"B\":{\"prize_stock\":4}}}", "" },
        { "count", "{\"branch_prize\":{\"A\":4}}", "" },
        { "count", "{\"branch_prize\":[1]}", "" },
        { "data_info", "{\"continue_limit\":3,\"continue_time\":5000}", "ContinueLimit(3)" },
        { "data_info", "{\"continue_time\":5000,\"continue_limit\":3}", "ContinueLimit(3)" },
        { "data_info", "{\"assist_ratio\":50}", "AssistRatio" },
        { "data_info", "{\"continue_time\":\"2500.5\"}", "ContinueTime(2500.5)" },
        { "data_info", "{\"keep_time\":180000}", "KeepTime(180000)" },
        { "data_info", "{\"start_ready_time\":\"soon\"}", "StartReadyTime(0)" },
        { "data_info", "{\"unknown\":1}", "" },
        { "data_info", "\"continue_limit\"", "" },
        { "status", "{\"status\":\"error\",\"data\":\"camera\",\"cameraNo\":2}", "CameraError(2)" },
        { "status", "{\"status\":\"error\",\"data\":\"camera\",\"cameraNo\":0}", "" },
        { "status", "{\"status\":\"error\",\"data\":\"light\",\"cameraNo\":2}", "State(NONE)" },
        { "status", "{\"status\":\"success\",\"data\":\"camera\",\"cameraNo\":\"3\"}", "CameraSuccess(3)" },
        { "status", "{\"status\":\"sys_maintenance\"}", "Entry(0)|State(MAINTENANCE)" },
        { "status", "{\"status\":\"sold_out\"}", "Entry(0)|State(SOLD_OUT)" },
        { "status", "{\"status\":\"replenish\"}", "Entry(0)|State(REPLENISH)" },
        { "status", "{\"status\":\"open\"}", "State(NONE)" },
        { "status", "{\"data\":\"camera\",\"cameraNo\":2}", "" },
        { "alert", "\"The booth closed\"", "Alert(The booth closed)" },
        { "alert", "42", "Alert(42)" },
        { "play", "{\"event\":\"reserve\",\"result\":true}", "Reserve(True)" },
        { "play", "{\"event\":\"start_ready\",\"result\":\"true\"}", "StartReady(True)" },
        { "play", "{\"event\":\"keep\",\"result\":1,\"firstPlayId\":77}", "Keep(True)" },
        { "play", "{\"event\":\"game_assist\"}", "Assist(False)" },
        { "play", "{\"event\":\"starting\",\"result\":true}", "Starting(True)" },
        { "play", "{\"event\":\"starting_error\"}", "StartingError" },
        { "play", "{\"event\":\"success\"}", "Success" },
        { "play", "{\"event\":\"end\"}", "End" },
        { "play", "{\"event\":\"play_timeout\"}", "Timeout" },
        { "play", "{\"event\":\"move\",\"button\":\"catch\",\"result\":true}", "Button(move)" },
        { "play", "{\"event\":\"time\",\"value\":12}", "Button(time)" },
        { "play", "{\"event\":\"move_timeout\"}", "Button(move_timeout)" },
        { "play", "{\"event\":\"dance\",\"result\":true}", "" },
        { "play", "{\"event\":\"\",\"result\":true}", "" },
        { "play", "[\"end\"]", "" },
        { "changed_status", "{\"vip_booth_status\":true,\"vip_user_id\":[5,\"6_kranova\"],\"play_id\":\"12\"}", "Vip|BoothPlay(12)" },
        { "changed_status", "7", "" },
        { "reserve_order", "2", "ReserveOrder(2)" },
    };

    [Theory]
    [MemberData(nameof(Inbound))]
    public void Each_inbound_event_raises_its_callbacks_in_order_on_the_main_thread(string ev, string payload, string expected)
    {
        using var rig = Open();
        _server.EmitRaw(ev, payload);
        var calls = Settle(rig, _server);
        // Joining the log checks order and completeness at once: an extra callback fails as surely
        // as a missing one, and an empty log equals the empty expectation.
        Assert.Equal(expected, string.Join("|", calls));
        Assert.Equal(0, rig.OffMainThread);
    }

    [Fact]
    public void With_an_empty_branch_the_stock_under_the_empty_key_is_used()
    {
        var record = SocketRig.Record(_server.Host);
        record.branch_num = "";
        using var rig = Open(record);
        // A comes first with 4, so a lookup that took the first entry or the usual branch would
        // report Stock(4).
        _server.EmitRaw("count", "{\"branch_prize\":{\"A\":{\"prize_stock\":4},\"\":{\"prize_stock\":9}}}");
        Assert.Equal(["Stock(9)"], Settle(rig, _server));
    }

    [Fact]
    public void A_keep_answer_keeps_the_first_play_id_for_the_keep_reservation()
    {
        using var rig = Open();
        _server.EmitRaw("play", "{\"event\":\"keep\",\"result\":true,\"firstPlayId\":77}");
        // The id is stored when the answer is handled during a frame, so the reservation below
        // must not be sent before this has returned.
        Settle(rig, _server);
        Assert.True(rig.Socket.m_IsKeep);
        rig.Socket.GameKeepReserve();
        Assert.True(rig.PumpUntil(() => _server.All("play").Count == 1));
        // The id came in as the number 77 and goes out as text, in quotes.
        Assert.Equal("{\"event\":\"keep_reserve\",\"prizeId\":11,\"branch\":\"A\",\"firstId\":\"77\"}", _server.All("play")[0].First);
    }

    /// <summary>
    /// The first column is a label that the switch in the test turns into a call, so a new row
    /// needs a new arm there or ends in ArgumentException. An empty ticket list sends the same body
    /// as no list at all: the tickets key is left out.
    /// </summary>
    public static TheoryData<string, string, string> Outbound => new()
    {
        // request, event, first argument (JSON as received, keys in the order sent)
        { "GameReserve", "play", "{\"event\":\"reserve\",\"prizeId\":11,\"branch\":\"A\"}" },
        { "GameReserve(5,6)", "play", "{\"event\":\"reserve\",\"tickets\":[5,6],\"prizeId\":11,\"branch\":\"A\"}" },
        { "GameReserve()", "play", "{\"event\":\"reserve\",\"prizeId\":11,\"branch\":\"A\"}" },
        { "GameContinue", "play", "{\"event\":\"continue\"}" },
        { "GameContinue(9)", "play", "{\"event\":\"continue\",\"tickets\":[9]}" },
        { "GameContinue()", "play", "{\"event\":\"continue\"}" },
        { "ContinueCancel", "play", "{\"event\":\"continue_cancel\"}" },
        { "PlayCancel", "play", "{\"event\":\"start_ready_cancel\"}" },
        { "GameStart", "play", "{\"event\":\"start\"}" },
        { "GameStarting", "play", "{\"event\":\"starting\"}" },
        { "GameAssist", "play", "{\"event\":\"game_assist\"}" },
        { "Keep", "play", "{\"event\":\"keep\"}" },
        { "KeepCancel", "play", "{\"event\":\"keep_cancel\"}" },
        { "GameKeepReserve", "play", "{\"event\":\"keep_reserve\",\"prizeId\":11,\"branch\":\"A\",\"firstId\":\"\"}" },
        { "GameKeepReserve(4)", "play", "{\"event\":\"keep_reserve\",\"tickets\":[4],\"prizeId\":11,\"branch\":\"A\",\"firstId\":\"\"}" },
        { "move 1", "play", "{\"event\":\"move\",\"button\":1}" },
        { "stop catch", "play", "{\"event\":\"stop\",\"button\":\"catch\"}" },
        { "EmitAssistRatio", "data_info", "\"assist_ratio\"" },
        { "EmitContinueTime", "data_info", "\"continue_time\"" },
        { "EmitBoothKeepTime", "data_info", "\"keep_time\"" },
        { "EmitGameStartReadyTime", "data_info", "\"start_ready_time\"" },
    };

    [Theory]
    [MemberData(nameof(Outbound))]
    public void Each_request_sends_its_body(string request, string ev, string body)
    {
        using var rig = Open();
        var s = rig.Socket;
        Action send = request switch
        {
            "GameReserve" => s.GameReserve,
            "GameReserve(5,6)" => () => s.GameReserve([5, 6]),
            "GameReserve()" => () => s.GameReserve([]),
            "GameContinue" => s.GameContinue,
            "GameContinue(9)" => () => s.GameContinue([9]),
            "GameContinue()" => () => s.GameContinue([]),
            "ContinueCancel" => s.ContinueCancel,
            "PlayCancel" => s.PlayCancel,
            "GameStart" => s.GameStart,
            "GameStarting" => s.GameStarting,
            "GameAssist" => s.GameAssist,
            "Keep" => s.Keep,
            "KeepCancel" => s.KeepCancel,
            "GameKeepReserve" => s.GameKeepReserve,
            "GameKeepReserve(4)" => () => s.GameKeepReserve([4]),
            "move 1" => () => s.EmitButtonEvent(CraneButtonEvent.move, new JValue(1)),
            "stop catch" => () => s.EmitButtonEvent(CraneButtonEvent.stop, new JValue("catch")),
            "EmitAssistRatio" => s.EmitAssistRatio,
            "EmitContinueTime" => s.EmitContinueTime,
            "EmitBoothKeepTime" => s.EmitBoothKeepTime,
            "EmitGameStartReadyTime" => s.EmitGameStartReadyTime,
            _ => throw new ArgumentException(request),
        };
        send();
        Assert.True(rig.PumpUntil(() => _server.Received.Count >= 1), "nothing was sent");
        // Open has cleared the record, so a single entry means that the request sent one message
        // and nothing besides.
        var got = Assert.Single(_server.Received);
        Assert.Equal(ev, got.Name);
        // Compared as text, so the order of the keys and the quotes around values count: button 1
        // is a number, "catch" a string.
        Assert.Equal(body, got.First);
    }

    [Fact]
    public void The_guards_hold_back_a_second_reservation_or_continue_until_the_server_answers()
    {
        using var rig = Open();
        var s = rig.Socket;
        s.GameReserve();
        s.GameReserve();
        s.GameKeepReserve();
        s.GameContinue();
        s.GameContinue();
        _server.Sync();
        // The absence of a message cannot be waited for, so the socket gets some more frames in
        // which a request that slipped through would show.
        rig.Pump(0.3);
        // Five calls leave two messages. The first reservation holds back both the second one and
        // the keep reservation, while continue has a guard of its own and still passes once.
        Assert.Equal(["reserve", "continue"], _server.All("play").Select(e => (string)e.Args[0]["event"]!));

        // A refused reservation lets the next one through.
        _server.EmitRaw("play", "{\"event\":\"reserve\",\"result\":false}");
        Settle(rig, _server);
        Assert.False(s.m_IsReserve);
        s.GameReserve();
        // Three in all: the reserve and the continue from before, and the reservation the refusal
        // has let through.
        Assert.True(rig.PumpUntil(() => _server.All("play").Count == 3));

        // A granted one holds until an alert clears it.
        _server.EmitRaw("play", "{\"event\":\"reserve\",\"result\":true}");
        _server.EmitRaw("play", "{\"event\":\"start_ready\",\"result\":true}");
        Settle(rig, _server);
        // Unlike the refusal above, a granted reservation leaves its guard set, and the offer adds
        // the second one.
        Assert.True(s.m_IsReserve && s.m_IsStartReady);
        _server.EmitRaw("alert", "\"gone\"");
        Settle(rig, _server);
        Assert.False(s.m_IsReserve || s.m_IsStartReady);
    }

    [Fact]
    public void A_refused_start_still_confirms_starting_and_clears_the_three_guards()
    {
        // The machine id decides whether the mode is taken: with 7 the "free" below reaches
        // GameMode, with 1 in the next test it does not.
        using var rig = Open(SocketRig.Record(_server.Host, machineId: 7));
        var s = rig.Socket;
        s.GameReserve();
        s.GameContinue();
        _server.EmitRaw("play", "{\"event\":\"start_ready\",\"result\":true}");
        Settle(rig, _server);
        // All three guards are shown to be set first; otherwise finding them cleared after the
        // start would prove nothing.
        Assert.True(s.m_IsReserve && s.m_IsContinue && s.m_IsStartReady);

        _server.EmitRaw("play", "{\"event\":\"start\",\"result\":false,\"mode\":\"free\"}");
        var calls = Settle(rig, _server);
        Assert.Contains("Start(False)", calls);
        Assert.False(s.m_IsReserve || s.m_IsContinue || s.m_IsStartReady);
        Assert.Equal("free", s.GameMode);
        // The confirmation goes out although the result was false, so the server gets its starting
        // message either way.
        Assert.True(rig.PumpUntil(() => _server.All("play").Any(e => e.First == "{\"event\":\"starting\"}")));
    }

    [Fact]
    public void Only_a_sweet_land_booth_takes_the_play_mode()
    {
        using var rig = Open(SocketRig.Record(_server.Host, machineId: 1));
        _server.EmitRaw("play", "{\"event\":\"start\",\"result\":true,\"mode\":\"free\"}");
        Settle(rig, _server);
        // The message matches the one a machine id of 7 accepts, so the empty mode comes from the
        // id and not from the payload.
        Assert.Equal("", rig.Socket.GameMode);
    }

    /// <summary>
    /// The second row shows the data_ fields replacing the booth, prize and branch of the record:
    /// 30, 110 and Z in place of 3, 11 and A. The third expects the same body as the first, because
    /// the way the address is found must not change what is sent.
    /// </summary>
    public static TheoryData<bool, bool, string> InitCases => new()
    {
        // data_prize set, wss empty (the flavour's address), get_init body expected
        { false, false, "{\"boothId\":3,\"languages\":\"ja\",\"stream\":\"127.0.0.1:1\",\"prizeId\":11,\"branch\":\"A\",\"fromService\":\"svc\",\"platform\":2}" },
        { true, false, "{\"boothId\":30,\"languages\":\"ja\",\"stream\":\"127.0.0.1:1\",\"prizeId\":110,\"branch\":\"Z\",\"fromService\":\"svc\",\"platform\":2}" },
        { false, true, "{\"boothId\":3,\"languages\":\"ja\",\"stream\":\"127.0.0.1:1\",\"prizeId\":11,\"branch\":\"A\",\"fromService\":\"svc\",\"platform\":2}" },
    };

    [Theory]
    [MemberData(nameof(InitCases))]
    public void Get_init_is_answered_with_the_wire_ids_then_a_point_request(bool dataPrize, bool viaFlavour, string body)
    {
        var record = SocketRig.Record(viaFlavour ? "" : _server.Host);
        if (dataPrize)
        {
            record.data_booth = 30;
            record.data_prize = 110;
            record.data_branch = "Z";
        }
        using var rig = Open(record, viaFlavour);
        // The language goes into the body as "ja", so it has to be set before the server asks.
        ApplicationLanguageUtil.setApplicationLanguage(ApplicationLanguageUtil.systemLanguage.Japanese);
        _server.Emit("get_init");
        Assert.True(rig.PumpUntil(() => _server.Received.Count >= 2));
        // Order matters as well as content: the answer to get_init comes first and the point
        // request second. Anything after these two is not looked at.
        Assert.Equal([("get_init", body), ("data_info", "\"point\"")], _server.Received.Take(2).Select(e => (e.Name, e.First)));
    }

    [Fact]
    public void Each_point_answer_asks_again_once_after_two_seconds_and_only_on_its_own_socket()
    {
        using var rig = Open();
        _server.Emit("point", new JObject { ["point"] = 500 });
        Assert.True(rig.PumpUntil(() => _server.All("data_info").Count >= 1, 10));
        rig.Pump(0.5);
        // One answer must lead to one request. The server sends no second point, so another
        // data_info within the extra half second would be a repeat.
        Assert.Equal(["\"point\""], _server.All("data_info").Select(e => e.First));
        Assert.Contains("Point(500)", rig.Calls);

        // A poll scheduled before leaving does nothing afterwards.
        _server.Received.Clear();
        _server.Emit("point", 600);
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Point(600)")));
        // Leaves as soon as the point has arrived, while its two-second poll is still pending. The
        // 2.5 s that follow run past the moment it was due.
        rig.Socket.Disconnect();
        rig.Pump(2.5);
        Assert.Empty(_server.All("data_info"));
        Assert.Equal("Disconnect", rig.Calls[^1]);
    }

    [Fact]
    public void A_poll_of_the_previous_booth_does_nothing_once_another_socket_is_open()
    {
        using var rig = Open();
        _server.Emit("point", 10);
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Point(10)")));
        var token = "second-" + Guid.NewGuid().ToString("N");
        var record = SocketRig.Record(_server.Host, token);
        // The same socket object is opened a second time while the poll from its first connection
        // is pending. A poll that did not check which connection it belongs to would now go out on
        // the new one.
        rig.Socket.Initialize(record);
        Assert.True(rig.PumpUntil(() => _server.All("user_token").Any(e => e.First == $"\"{token}\"")));
        rig.Pump(2.5);
        Assert.Empty(_server.All("data_info"));
    }

    [Fact]
    public void A_kick_from_the_server_raises_one_disconnect_on_the_main_thread()
    {
        using var rig = Open();
        _server.Kick();
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Disconnect")));
        rig.Pump(0.3);
        // Assert.Single with a value demands exactly one match, so a disconnect reported twice
        // fails here.
        Assert.Single(rig.Calls, "Disconnect");
        Assert.Equal(0, rig.OffMainThread);
        Assert.False(rig.Socket.IsConnected);
        // Requests on the closed socket are dropped without an error.
        rig.Socket.GameReserve();
        rig.Socket.GameStart();
        rig.Socket.EmitAssistRatio();
    }

    [Fact]
    public void A_lost_connection_ends_the_visit_and_is_not_joined_again()
    {
        using var rig = Open();
        // Read after the join and before the drop, so that any rise afterwards is a new
        // connection.
        var connections = _server.Connections;
        _server.Drop();
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Disconnect")));
        rig.Pump(2);
        Assert.Single(rig.Calls, "Disconnect");
        Assert.Equal(connections, _server.Connections);
        // Open cleared the first user_token, so one found here could only come from joining again.
        Assert.Empty(_server.All("user_token"));
    }

    [Fact]
    public void Leaving_during_a_burst_returns_at_once_and_no_callback_follows()
    {
        using var rig = Open();
        var seen = 0;
        rig.Socket.OnReserveOrderEvent = _ =>
        {
            // Leave from inside a callback, while the receiving thread waits for it.
            if (++seen == 50) rig.Socket.Disconnect();
        };
        _server.Burst("reserve_order", 5000);
        Assert.True(rig.PumpUntil(() => seen >= 50));
        rig.Pump(0.5);
        // Exactly 50, although thousands more were sent: the events behind the one that left must
        // not reach the handler.
        Assert.Equal(50, seen);

        // And leaving between frames, with events queued for the main thread.
        var second = Open(reuse: rig);
        var count = 0;
        // second is the same rig as before, so this replaces the handler that left at 50.
        second.Socket.OnReserveOrderEvent = _ => count++;
        _server.Burst("reserve_order", 5000);
        // Waiting for only a few of the 5000 makes it likely that many are still under way when
        // the socket leaves.
        Assert.True(second.PumpUntil(() => count > 10));
        second.Socket.Disconnect();
        // Taken directly after Disconnect with no frame in between, so any later rise is a
        // callback that came after leaving.
        var atLeave = count;
        second.Pump(0.5);
        Assert.Equal(atLeave, count);
    }

    [Fact]
    public void A_server_with_another_certificate_is_never_joined()
    {
        using var other = ScriptedSocketServer.Start();
        // The rig is given the address of one server and the certificate of another, so the
        // connection must fail on the certificate check and not on the address.
        using var rig = new SocketRig("https://" + other.Host, _server.CertificatePath);
        rig.Socket.Initialize(SocketRig.Record(other.Host));
        rig.Pump(1.5);
        Assert.Empty(other.All("user_token"));
        Assert.False(rig.Socket.IsConnected);
        rig.Socket.Disconnect();
    }

    [Fact]
    public void A_socket_that_cannot_be_opened_reports_a_disconnect()
    {
        using var rig = new SocketRig("", _server.CertificatePath);
        // Neither the rig nor the record names a server, so there is nothing to connect to. The
        // failure still has to arrive as a Disconnect callback, and on the main thread.
        var record = SocketRig.Record("");
        rig.Socket.Initialize(record);
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Disconnect"), 5));
        Assert.Equal(0, rig.OffMainThread);
    }

    [Fact]
    public void Mutated_payloads_over_the_wire_leave_the_socket_working()
    {
        using var rig = Open();
        // The fixed seed gives the same mutations on each run, so a failing payload can be
        // produced again.
        var random = new Random(11);
        var sent = 0;
        foreach (var (name, seeds) in ChannelFuzzTests.Seeds)
        {
            if (name is "close" or "get_init") continue;
            for (var i = 0; i < 100; i++)
            {
                // The seeds of an event are taken in turn: with three of them, the 100 rounds use
                // the first 34 times and the others 33 times each.
                _server.Emit(name, ChannelFuzzTests.Mutate(random, seeds[i % seeds.Length]));
                sent++;
            }
        }
        // The marker comes back only if the socket still handles events after all the mutated
        // ones, which makes this wait a check in itself.
        Settle(rig, _server);
        Assert.True(rig.Socket.IsConnected);
        Assert.Equal(0, rig.OffMainThread);
        Assert.DoesNotContain("Disconnect", rig.Calls);
        // At 100 messages per event this needs at least eleven events, so the test cannot pass on
        // a seed list that has shrunk to a few.
        Assert.True(sent > 1000);
    }
}
