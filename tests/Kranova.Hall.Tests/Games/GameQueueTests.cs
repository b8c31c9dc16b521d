/*
 * Plays one crane booth through real socket connections and checks who is offered the start, when
 * the turn moves on and what every payment comes to in the end. A test builds a TestHall with a
 * single booth, hosts it through GameTestHost and connects its users as GameClient sockets. The
 * helpers then walk the exchange in its fixed order: reserve, start_ready from the hall, start,
 * starting. Points and tickets are read from the hall, not from the messages, so a reply that
 * claims a refund is not enough to pass.
 */
using Kranova.Hall.Games;

namespace Kranova.Hall.Tests.Games;

/// <summary>The queue, the start offer and what happens to payments when a play never starts.</summary>
public class GameQueueTests
{
    /// <summary>
    /// Booth 1 holds prize 11 on branch "A", and the reserve messages below must repeat those
    /// values. A play costs 100 points, so a user given 1000 stands at 900 after one paid play and
    /// at 800 after two.
    /// </summary>
    private static TestHall OneBooth(int continueLimit = 0)
    {
        var hall = new TestHall();
        hall.AddBooth(new GameBooth(1, 11, "A", 1, 10, continueLimit), playPoint: 100);
        return hall;
    }

    /// <summary>
    /// Waits for "changed_status" before returning, so the caller sends its first play event on a
    /// socket the booth has already answered. The caller owns the client and disposes it.
    /// </summary>
    private static async Task<GameClient> JoinAsync(GameTestHost host, TestHall hall, long user, int points = 1000)
    {
        hall.Give(user, points);
        var client = await GameClient.ConnectAsync(host.Address, hall.Issue(user, 1));
        await client.WaitAsync("changed_status");
        return client;
    }

    /// <summary>
    /// Names no tickets, so the play is paid in points. A refusal fails here, at its cause, and not
    /// later as a wait for an offer that never comes.
    /// </summary>
    private static async Task ReserveAsync(GameClient c)
    {
        await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        Assert.True((bool)(await c.WaitPlayAsync("reserve"))["result"]!);
    }

    /// <summary>
    /// Takes the offer and sends both start events, each only after the reply to the one before.
    /// The offer lasts three seconds under FastOptions, so call this soon after the user's turn
    /// comes. It insists on a successful "starting", so a test that expects the start to fail must
    /// send the events itself.
    /// </summary>
    private static async Task StartAsync(GameClient c)
    {
        Assert.True((bool)(await c.WaitPlayAsync("start_ready"))["result"]!);
        await c.PlayAsync(new { @event = "start" });
        Assert.True((bool)(await c.WaitPlayAsync("start"))["result"]!);
        await c.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await c.WaitPlayAsync("starting"))["result"]!);
    }

    [Fact]
    public async Task A_crowd_joining_and_queueing_is_told_the_audience_and_the_entries_gathered_not_once_per_arrival()
    {
        var hall = OneBooth();
        var options = GameTestHost.FastOptions();
        // Half a second is long enough for many of the 24 arrivals to fall into one gathering, and
        // the limit worked out below is counted in these intervals.
        options.AudienceInterval = TimeSpan.FromMilliseconds(500);
        await using var host = await GameTestHost.StartAsync(hall, options);
        await using var first = await JoinAsync(host, hall, 1);
        // The first user's own arrival is announced as a count of 1. Waiting for it before Forget
        // keeps that message out of the totals compared at the end.
        await first.WaitAsync("audience", x => (int?)x == 1);
        first.Forget();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Users 2 to 25 arrive together, which makes an audience of 25 with the first user, and 24
        // reservations because the first never reserves.
        var crowd = await Task.WhenAll(Enumerable.Range(2, 24).Select(u => JoinAsync(host, hall, u)));
        await Task.WhenAll(crowd.Select(ReserveAsync));
        await first.WaitAsync("audience", x => (int?)x == 25);
        // The first to reserve is offered the start at once: 23 wait.
        await first.WaitAsync("entries", x => (int?)x == 23);
        // Measured after the final counts have come, so a slow machine raises the limit with the
        // time it took. For example, 1.3 s at 0.5 s per gathering is 2.6, rounded up to 3, plus 1
        // for a gathering under way at the edge: at most 4 messages.
        var gatherings = Math.Ceiling(watch.Elapsed / options.AudienceInterval) + 1;

        // The last count of each is right, and there were no more messages than gatherings (each arrival would be 24).
        Assert.True(first.All("audience").Count + 1 <= gatherings, $"{first.All("audience").Count + 1} audience messages in {watch.ElapsedMilliseconds} ms");
        Assert.True(first.All("entries").Count + 1 <= gatherings, $"{first.All("entries").Count + 1} entries messages in {watch.ElapsedMilliseconds} ms");
        foreach (var c in crowd) await c.DisposeAsync();
    }

    [Fact]
    public async Task The_queue_keeps_its_order_and_a_cancelled_or_lapsed_offer_passes_the_turn_on_with_a_refund()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        await using var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);
        await using var c = await JoinAsync(host, hall, 3);

        // The reservations are made one after another and never together, since the places checked
        // below depend on who came first.
        await ReserveAsync(a);
        Assert.True((bool)(await a.WaitPlayAsync("start_ready"))["result"]!);
        await ReserveAsync(b);
        await ReserveAsync(c);
        // The place is the number of users ahead in the queue, and A, who holds the offer, is no
        // longer in it: B has 0 ahead, C has 1, and the entries count is 2.
        Assert.Equal(0, (int)(await b.WaitAsync("reserve_order"))!);
        Assert.Equal(1, (int)(await c.WaitAsync("reserve_order", x => (int?)x == 1))!);
        await a.WaitAsync("entries", x => (int?)x == 2);
        // Asking for the place must give the same answer as the one the hall sent unasked.
        await b.DataInfoAsync("reserve_order");
        Assert.Equal(0, (int)(await b.WaitAsync("reserve_order"))!);

        // A declines: refunded, B is offered next.
        await a.PlayAsync(new { @event = "start_ready_cancel" });
        Assert.True((bool)(await b.WaitPlayAsync("start_ready"))["result"]!);
        // B left the queue when it was offered the start, so C moves from 1 to 0.
        Assert.Equal(0, (int)(await c.WaitAsync("reserve_order", x => (int?)x == 0))!);
        Assert.Equal(1000, hall.Points(1));

        // B says nothing: the offer lapses, B is refunded and told, C is next.
        Assert.False((bool)(await b.WaitPlayAsync("start_ready", seconds: 20))["result"]!);
        Assert.Equal(1000, hall.Points(2));
        await StartAsync(c);
        // Only C's payment is kept: 1000 less 100.
        Assert.Equal(900, hall.Points(3));
        // The balance must equal the sum of the ledger entries, so a refund that changed one
        // without the other would show here.
        foreach (var u in new long[] { 1, 2, 3 }) Assert.Equal(hall.Points(u), hall.LedgerSum(u));
    }

    [Fact]
    public async Task A_start_failing_on_the_hall_sends_starting_error_and_gives_the_points_back()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        await using var a = await JoinAsync(host, hall, 1);
        // Set before the start is sent. The second round at the end succeeds, which shows that the
        // failure applies to one start only.
        host.Games.Find(1)!.FailNextStart();

        await ReserveAsync(a);
        Assert.True((bool)(await a.WaitPlayAsync("start_ready"))["result"]!);
        await a.PlayAsync(new { @event = "start" });
        await a.WaitPlayAsync("start");
        await a.PlayAsync(new { @event = "starting" });
        await a.WaitPlayAsync("starting_error");

        Assert.Equal(1000, hall.Points(1));
        // The booth is free again for the next try.
        await ReserveAsync(a);
        await StartAsync(a);
    }

    /// <summary>
    /// The row limit counts the first play too: with a limit of 2, A gets the first play and one
    /// continue, and pays 1000 - 100 - 100 = 800.
    /// </summary>
    [Fact]
    public async Task A_lost_play_offers_continue_up_to_the_row_limit_then_the_turn_passes()
    {
        var hall = OneBooth(continueLimit: 2);
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        await using var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);
        await ReserveAsync(a);
        await StartAsync(a);
        // B reserves while A is playing, so it waits through the whole row and its offer marks the
        // moment the booth is given up.
        await ReserveAsync(b);

        // First play: let the time run out.
        await a.WaitPlayAsync("play_timeout");
        await a.WaitPlayAsync("end");
        // The reply is in milliseconds: 3000 is the three-second ContinueTime of FastOptions.
        await a.DataInfoAsync("continue_time");
        Assert.Equal(3000, (int)(await a.WaitAsync("data_info", x => x?["continue_time"] is not null))!["continue_time"]!);
        // A still holds the booth, so a continue is answered with "start" directly, with no new
        // offer in between.
        await a.PlayAsync(new { @event = "continue" });
        Assert.True((bool)(await a.WaitPlayAsync("start"))["result"]!);
        await a.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await a.WaitPlayAsync("starting"))["result"]!);
        Assert.Equal(800, hall.Points(1));

        // Second play ends the row of two: a continue is refused with an alert, and B gets the booth.
        await a.WaitPlayAsync("end", seconds: 20);
        await a.PlayAsync(new { @event = "continue" });
        Assert.NotNull(await a.WaitAsync("alert"));
        Assert.Equal(800, hall.Points(1));
        Assert.True((bool)(await b.WaitPlayAsync("start_ready"))["result"]!);
    }

    /// <summary>
    /// A has just enough for one play, so it must charge before the next. The keep holds the booth
    /// meanwhile, although B is waiting.
    /// </summary>
    [Fact]
    public async Task A_keep_holds_the_booth_until_the_keep_reservation_with_the_first_play_id()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        await using var a = await JoinAsync(host, hall, 1, points: 100);
        await using var b = await JoinAsync(host, hall, 2);
        await ReserveAsync(a);
        await StartAsync(a);
        await ReserveAsync(b);
        // With no moves sent, the play first runs through its six seconds and the crane then
        // finishes, hence the longer wait.
        await a.WaitPlayAsync("end", seconds: 20);

        await a.PlayAsync(new { @event = "keep" });
        var keep = await a.WaitPlayAsync("keep");
        Assert.True((bool)keep["result"]!);
        // The hall names the first play of the row here, and the keep reservation has to send that
        // id back as firstId.
        var firstId = (string)keep["firstPlayId"]!;
        Assert.False(string.IsNullOrEmpty(firstId));
        await a.DataInfoAsync("keep_time");
        Assert.Equal(6000, (int)(await a.WaitAsync("data_info", x => x?["keep_time"] is not null))!["keep_time"]!);

        // Still short: the keep reservation is refused only if paid with nothing; charge first.
        hall.Give(1, 100);
        await a.PlayAsync(new { @event = "keep_reserve", prizeId = 11, branch = "A", firstId });
        Assert.True((bool)(await a.WaitPlayAsync("start"))["result"]!);
        await a.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await a.WaitPlayAsync("starting"))["result"]!);
        // The 100 points charged during the keep paid for the second play, so nothing is left.
        Assert.Equal(0, hall.Points(1));
        // Checked once the second play has begun, so it covers the whole keep: B was not offered
        // the booth at any time in it.
        Assert.False(b.Has("play", x => (string?)x?["event"] == "start_ready"));

        // Giving up the next decision hands the booth to B.
        await a.WaitPlayAsync("end", seconds: 20);
        await a.PlayAsync(new { @event = "continue_cancel" });
        Assert.True((bool)(await b.WaitPlayAsync("start_ready"))["result"]!);
    }

    /// <summary>
    /// The refusal comes as a "reserve" reply with a false result, where an accepted keep
    /// reservation is answered with "start". Only the first play has been paid, so the balance
    /// stays at 900.
    /// </summary>
    [Fact]
    public async Task A_keep_reservation_with_a_wrong_first_play_id_is_refused()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        await using var a = await JoinAsync(host, hall, 1);
        await ReserveAsync(a);
        await StartAsync(a);
        await a.WaitPlayAsync("end", seconds: 20);
        await a.PlayAsync(new { @event = "keep" });
        Assert.True((bool)(await a.WaitPlayAsync("keep"))["result"]!);

        await a.PlayAsync(new { @event = "keep_reserve", prizeId = 11, branch = "A", firstId = "12345678" });

        Assert.False((bool)(await a.WaitPlayAsync("reserve"))["result"]!);
        Assert.Equal(900, hall.Points(1));
    }

    [Fact]
    public async Task Leaving_the_booth_while_queued_or_offered_gives_the_payment_back()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        // A and B are disposed by hand, since their leaving is what is tested.
        var a = await JoinAsync(host, hall, 1);
        var b = await JoinAsync(host, hall, 2);
        await using var c = await JoinAsync(host, hall, 3);
        await ReserveAsync(a);
        await a.WaitPlayAsync("start_ready");
        await ReserveAsync(b);
        await ReserveAsync(c);

        await b.DisposeAsync();
        // Waits until the hall has handled B's leaving, when only C is queued. Without this A
        // could leave first and the offer would go to B.
        await c.WaitAsync("entries", x => (int?)x == 1);
        await a.DisposeAsync();
        Assert.True((bool)(await c.WaitPlayAsync("start_ready"))["result"]!);

        Assert.Equal(1000, hall.Points(1));
        Assert.Equal(1000, hall.Points(2));
        // C keeps its paid reservation, as its offer still stands.
        Assert.Equal(900, hall.Points(3));
        Assert.Equal(1, (int)(await c.WaitAsync("audience", x => (int?)x == 1))!);
    }

    [Fact]
    public async Task A_reservation_paid_with_a_ticket_uses_the_ticket_and_a_cancel_returns_it()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        // No points at all, so only a ticket can pay.
        hall.Give(1, 0, tickets: 2);
        await using var a = await GameClient.ConnectAsync(host.Address, hall.Issue(1, 1));
        await a.WaitAsync("changed_status");
        // The second ticket is chosen, so a hall that simply took the first one would be caught.
        var ticket = hall.TicketsOf(1)[1];

        await a.PlayAsync(new { @event = "reserve", tickets = new[] { ticket }, prizeId = 11, branch = "A" });
        Assert.True((bool)(await a.WaitPlayAsync("reserve"))["result"]!);
        Assert.DoesNotContain(ticket, hall.TicketsOf(1));
        await a.WaitPlayAsync("start_ready");
        await a.PlayAsync(new { @event = "start_ready_cancel" });

        // Polls for up to 500 × 10 ms, five seconds, because the test has no message to wait for
        // that tells of the returned ticket.
        for (var i = 0; i < 500 && !hall.TicketsOf(1).Contains(ticket); i++) await Task.Delay(10);
        Assert.Contains(ticket, hall.TicketsOf(1));
        Assert.Equal(2, hall.TicketsOf(1).Count);
    }

    /// <summary>
    /// The connection itself is accepted. The refusal follows as an alert and then a disconnect by
    /// the server, which a Socket.IO client reports as "io server disconnect".
    /// </summary>
    [Fact]
    public async Task An_unknown_token_gets_an_alert_and_the_socket_is_closed()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        await using var a = await GameClient.ConnectAsync(host.Address, "not-a-token");

        Assert.NotNull(await a.WaitAsync("alert"));
        Assert.Equal("io server disconnect", await a.Disconnected.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
