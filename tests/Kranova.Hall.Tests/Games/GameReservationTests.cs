/*
 * Sends reservations to the full hall, with its catalogue, accounts and ledger, and checks that a
 * refused one changes nothing and that a refund returns the very ticket that paid. JoinAsync takes
 * the way an app takes: a new guest, the booth record, then the socket with the address and play
 * token from that record. ReserveAsync sends whatever body the test made up and returns the
 * verdict, and the test compares the ledger before and after. The alert language needs no ledger,
 * so that test runs on the lighter TestHall.
 */
using Kranova.Hall.Games;
using Kranova.Hall.Ledger;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Games;

/// <summary>
/// What a client written from the protocol alone runs into: reservations for another prize or with tickets that are
/// not the user's to use, refunds, alerts in the app's language and a stream request naming another station.
/// </summary>
public class GameReservationTests
{
    private static Task<HallFixture> StartAsync() => HallLiveTests.StartHallAsync(GameTestHost.FastOptions(judge: _ => false));

    /// <summary>
    /// Returns the account token used in the web requests, not the play token from the booth
    /// record, which serves only to connect the socket. The caller disposes the socket.
    /// </summary>
    private static async Task<(long User, string ApiToken, GameClient Socket)> JoinAsync(HallFixture hall, Catalogue.Booth booth, string language = "ja")
    {
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var record = (await hall.GetJsonAsync($"{hall.Api}/booths/index/{booth.Id}/{booth.PrizeId}/?token={token}")).GetProperty("data");
        // The record gives the socket address without a scheme, so it is added here.
        var socket = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!,
            booth.Id, booth.BranchNum, language);
        await socket.WaitAsync("changed_status");
        return (user, token, socket);
    }

    /// <summary>
    /// The body is a plain object so that a test can leave fields out or give them the wrong type.
    /// </summary>
    private static async Task<bool> ReserveAsync(GameClient socket, object body)
    {
        await socket.PlayAsync(body);
        return (bool)(await socket.WaitPlayAsync("reserve"))["result"]!;
    }

    /// <summary>
    /// Each name is matched as text in the switch of the test below. A name without a case there
    /// would send a valid reservation, which is accepted, and the test would fail.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "another prize", "no prize", "unknown ticket", "used ticket", "expired ticket", "another user's ticket",
        "ticket of a kind the booth does not take", "two tickets for a one-ticket play", "the same ticket twice",
        "tickets not a list", "no tickets on a ticket-only booth",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_reservation_is_refused_and_charges_nothing_unless_it_names_the_booths_prize_and_usable_tickets(string fault)
    {
        await using var hall = await StartAsync();
        var ledger = hall.Host.Ledger;
        var ticketOnly = fault == "no tickets on a ticket-only booth";
        // The booth takes one ticket, has no limits and is open, so the fault under test is the
        // only reason left for a refusal. It also has a price in points, except where the case
        // needs a booth that takes tickets only.
        var booth = hall.Host.Catalogue.Booths.First(b => b.PlayTicket == 1 && (ticketOnly ? b.PlayPoint == 0 : b.PlayPoint > 0)
            && !b.IsLimited && !b.IsPaymentLimited && b.Status == "");
        var (user, _, socket) = await JoinAsync(hall, booth);
        await using var _s = socket;
        var (other, _) = hall.Host.Accounts.CreateGuest("ja");
        var tickets = ledger.Tickets(user);
        Assert.True(tickets.Count >= 3);
        var prize = booth.PrizeId;
        // The starting point is a valid reservation with the right prize and the user's first
        // ticket. Each case then spoils one thing.
        long[] named = [tickets[0].Id];
        object? list = null;
        switch (fault)
        {
            case "another prize": prize = booth.PrizeId + 1; break;
            case "no prize": prize = 0; break;
            case "unknown ticket": named = [999_999]; break;
            case "used ticket":
                Assert.True(ledger.PayPlay(user, booth.Id, useTicket: true, [tickets[0].Id]).Paid);
                break;
            case "expired ticket":
                // A ticket granted for 0 days has expired once the clock moves on a day. It is the
                // newest of the user's tickets, so its id is the highest.
                ledger.GrantTickets(user, "event", 1, "test", days: 0);
                hall.Clock.Advance(TimeSpan.FromDays(1));
                named = [hall.Host.Database.Read(c => (long)Storage.HallDatabase.Scalar(c, "SELECT MAX(id) FROM tickets WHERE user_id = $u", null, ("$u", user))!)];
                break;
            case "another user's ticket": named = [ledger.Tickets(other)[0].Id]; break;
            // Changes the booth in this hall's own catalogue. Every case starts its own hall, so
            // no other case sees it.
            case "ticket of a kind the booth does not take": booth.TicketKinds = ["subscription"]; break;
            case "two tickets for a one-ticket play": named = [tickets[0].Id, tickets[1].Id]; break;
            case "the same ticket twice": named = [tickets[0].Id, tickets[0].Id]; break;
            case "tickets not a list": list = "all of them"; break;
            case "no tickets on a ticket-only booth": named = []; break;
        }
        // Taken after the switch, since some cases spend or grant tickets themselves and only the
        // reservation's effect may be measured.
        var points = ledger.Points(user);
        var held = ledger.Tickets(user).Select(t => t.Id).ToList();
        var othersHeld = ledger.Tickets(other).Select(t => t.Id).ToList();

        // For the ticket-only booth the "tickets" field is left out altogether, not sent as an
        // empty list.
        var body = named.Length == 0 && list is null
            ? (object)new { @event = "reserve", prizeId = prize, branch = booth.BranchNum }
            : new { @event = "reserve", tickets = list ?? named, prizeId = prize, branch = booth.BranchNum };
        Assert.False(await ReserveAsync(socket, body));
        Assert.Equal(points, ledger.Points(user));
        Assert.Equal(held, ledger.Tickets(user).Select(t => t.Id));
        // A refused attempt with another user's ticket must not use up that ticket either.
        Assert.Equal(othersHeld, ledger.Tickets(other).Select(t => t.Id));
        Assert.Equal(ledger.Points(user), ledger.PointLedgerSum(user));
    }

    [Fact]
    public async Task The_named_ticket_and_only_it_is_used_and_a_refund_gives_the_same_ticket_back()
    {
        await using var hall = await StartAsync();
        var ledger = hall.Host.Ledger;
        var booth = hall.Host.Catalogue.Booths.First(b => b.PlayTicket == 1 && b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited && b.Status == "");
        var (user, _, socket) = await JoinAsync(hall, booth);
        await using var _s = socket;
        var before = ledger.Tickets(user);
        // The last ticket is named, so a payment that took the first one regardless would fail the
        // comparison below.
        var chosen = before[^1];
        var points = ledger.Points(user);

        Assert.True(await ReserveAsync(socket, new { @event = "reserve", tickets = new[] { chosen.Id }, prizeId = booth.PrizeId, branch = booth.BranchNum }));
        Assert.Equal(before.Where(t => t.Id != chosen.Id), ledger.Tickets(user));
        // The booth also has a price in points, and naming a ticket must not charge it as well.
        Assert.Equal(points, ledger.Points(user));
        await socket.WaitPlayAsync("start_ready");
        await socket.PlayAsync(new { @event = "start_ready_cancel" });

        // Given back whole: the same id, kind and expiry, usable again.
        for (var i = 0; i < 200 && ledger.Tickets(user).Count < before.Count; i++) await Task.Delay(20);
        Assert.Equal(before, ledger.Tickets(user));
        Assert.True(ledger.PayPlay(user, booth.Id, useTicket: true, [chosen.Id]).Paid);
        // From n tickets, the payment above spends one for good, this one spends another and its
        // refund restores it: n - 1 - 1 + 1 = n - 1. A second refund that counted would give n.
        var refund = ledger.PayPlay(user, booth.Id, useTicket: true, [before[0].Id]);
        ledger.Refund(user, booth.Id, refund);
        // A payment given back twice gives nothing the second time.
        ledger.Refund(user, booth.Id, refund);
        Assert.Equal(before.Count - 1, ledger.TicketCount(user));
    }

    /// <summary>
    /// "zh-TW" has its own text in traditional characters, so it must not be shortened to "zh". A
    /// language without a translation and an empty one both fall back to the Japanese constant.
    /// </summary>
    [Theory]
    [InlineData("ja", BoothGame.Alerts.NotPlayable)]
    [InlineData("en", "This booth cannot be played right now.")]
    [InlineData("zh", "此台目前无法游玩。")]
    [InlineData("zh-TW", "此台目前無法遊玩。")]
    [InlineData("fr", BoothGame.Alerts.NotPlayable)]
    [InlineData("", BoothGame.Alerts.NotPlayable)]
    public async Task Alerts_come_in_the_language_the_app_asked_for_and_in_Japanese_otherwise(string language, string expected)
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5));
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        hall.Give(1, 1000);
        await using var c = await GameClient.ConnectAsync(host.Address, hall.Issue(1, 1), language: language);
        await c.WaitAsync("changed_status");
        // A continue with no play to continue.
        await c.PlayAsync(new { @event = "continue" });
        Assert.Equal(expected, (string?)await c.WaitAsync("alert"));
    }
}
