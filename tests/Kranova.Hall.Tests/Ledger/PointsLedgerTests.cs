/*
 * Tests the points and tickets of a hall started inside the test process: paying, charging,
 * refunding, daily gifts and the checks made before a play. Four tests call the ledger directly,
 * and the last two go mainly through the HTTP interface with a guest's token. A test starts its
 * own hall, so balances begin at the welcome amounts, which some tests set to make the arithmetic
 * exact. The recurring rule is that a user's stored balance equals the sum of that user's ledger
 * rows. Time moves only when a test advances the hall's clock.
 */
using System.Collections.Concurrent;
using Kranova.Hall.Ledger;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Ledger;

public sealed class PointsLedgerTests
{
    /// <summary>
    /// Runs 1000 operations at once and keeps its own tallies of what was charged and paid, then
    /// compares them with the stored balances, the ledger sums and the ticket counts. An update
    /// lost between threads would show as a difference between these.
    /// </summary>
    [Fact]
    public async Task Thousand_concurrent_plays_and_charges_leave_balances_equal_to_ledger_sums()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var ledger = hall.Host.Ledger;
        var users = Enumerable.Range(0, 20).Select(_ => hall.Host.Accounts.CreateGuest("ja").UserId).ToArray();
        // A points price with no ticket price, so that a play here can only touch points.
        var pointBooth = hall.Host.Catalogue.Booths.First(b => b.PlayPoint > 0 && b.PlayTicket == 0);
        var ticketBooth = hall.Host.Catalogue.Booths.First(b => b.PlayTicket > 0);
        var paidPoints = new ConcurrentDictionary<long, int>();
        var charged = new ConcurrentDictionary<long, int>();
        var ticketsUsed = new ConcurrentBag<long>();

        // ToArray starts all the tasks before the wait begins, which lets them overlap.
        var operations = Enumerable.Range(0, 1000).Select(i => Task.Run(() =>
        {
            // Both remainders come from the same i, and 20 is a multiple of 5, so a user gets 50
            // operations of one kind: users 0, 5, 10 and 15 charge, users 1, 6, 11 and 16 play
            // with tickets, and the other twelve pay with points.
            var user = users[i % users.Length];
            switch (i % 5)
            {
                case 0:
                    var amount = ledger.Charge(user, 100)!.Value;
                    Assert.True(amount >= 100);
                    // The tally adds the 100 asked for, not the value that Charge returned.
                    charged.AddOrUpdate(user, 100, (_, v) => v + 100);
                    break;
                case 1:
                    var ticketPlay = ledger.PayPlay(user, ticketBooth.Id, useTicket: true);
                    // A refused ticket play is expected once the welcome tickets run out, so it is
                    // simply not counted.
                    if (ticketPlay.Paid)
                        foreach (var id in ticketPlay.TicketsUsed) ticketsUsed.Add(id);
                    break;
                default:
                    var play = ledger.PayPlay(user, pointBooth.Id, useTicket: false);
                    // The tally takes what the ledger says it spent. The one refusal allowed here
                    // is a lack of points; another reason fails the task.
                    if (play.Paid)
                        paidPoints.AddOrUpdate(user, play.PointsSpent, (_, v) => v + play.PointsSpent);
                    else
                        Assert.Equal("NOT_ENOUGH_POINT", play.Refusal);
                    break;
            }
        })).ToArray();
        // An assertion that fails inside a task surfaces here, and the totals below need all the
        // operations finished.
        await Task.WhenAll(operations);

        var welcome = hall.Host.Options.WelcomePoints;
        foreach (var user in users)
        {
            var balance = ledger.Points(user);
            Assert.True(balance >= 0);
            Assert.Equal(ledger.PointLedgerSum(user), balance);
            // GetValueOrDefault gives 0 for a user who never charged or never paid. A user with 50
            // charges must hold the welcome points plus 5000.
            Assert.Equal(welcome + charged.GetValueOrDefault(user) - paidPoints.GetValueOrDefault(user), balance);
        }
        // A ticket id listed twice would mean that two plays were paid with the same ticket.
        Assert.Equal(ticketsUsed.Count, ticketsUsed.Distinct().Count());
        var granted = users.Length * hall.Host.Options.WelcomeTickets;
        // Used and remaining tickets must add up to those granted, so none is lost or made.
        Assert.Equal(granted - ticketsUsed.Count, users.Sum(ledger.TicketCount));
        // Without a single paid play the sums above would agree without testing any spending.
        Assert.True(paidPoints.Values.Sum() > 0);
    }

    /// <summary>
    /// Refusals come back as codes in the result, and they must leave both the balance and the
    /// ledger rows as they were.
    /// </summary>
    [Fact]
    public async Task A_play_the_user_cannot_afford_takes_nothing()
    {
        // The limits fit the booth picked below: 120 points against a price above 120, and no
        // tickets at all.
        await using var hall = await HallFixture.StartHttpAsync(configure: o => { o.WelcomePoints = 120; o.WelcomeTickets = 0; });
        var ledger = hall.Host.Ledger;
        var user = hall.Host.Accounts.CreateGuest("ja").UserId;
        var dear = hall.Host.Catalogue.Booths.First(b => b.PlayPoint > 120);
        var ticketBooth = hall.Host.Catalogue.Booths.First(b => b.PlayTicket > 0);

        Assert.Equal("NOT_ENOUGH_POINT", ledger.PayPlay(user, dear.Id, useTicket: false).Refusal);
        Assert.Equal("NOT_ENOUGH_TICKET", ledger.PayPlay(user, ticketBooth.Id, useTicket: true).Refusal);
        Assert.Equal("BOOTH_NOT_FOUND", ledger.PayPlay(user, 1, useTicket: false).Refusal);
        Assert.Equal(120, ledger.Points(user));
        Assert.Equal(120, ledger.PointLedgerSum(user));
        // Charge answers null for 123 but a value for 100 in the test above, so callers must
        // handle an amount that is not accepted.
        Assert.Null(ledger.Charge(user, 123));
    }

    [Fact]
    public async Task Chosen_ticket_is_used_once_expired_tickets_are_not_usable_and_a_refund_restores_the_play()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.WelcomeTickets = 2);
        var ledger = hall.Host.Ledger;
        var user = hall.Host.Accounts.CreateGuest("ja").UserId;
        var booth = hall.Host.Catalogue.Booths.First(b => b.PlayTicket == 1);
        var tickets = ledger.Tickets(user);
        Assert.Equal(2, tickets.Count);

        // Names the second ticket rather than the first, so a ledger that ignored the choice and
        // took the first in the list would fail.
        var first = ledger.PayPlay(user, booth.Id, useTicket: true, [tickets[1].Id]);
        Assert.Equal([tickets[1].Id], first.TicketsUsed);
        // A used ticket named again is refused; it never stands in for another of the user's tickets.
        Assert.Equal("TICKET_NOT_USABLE", ledger.PayPlay(user, booth.Id, useTicket: true, [tickets[1].Id]).Refusal);
        Assert.Equal(1, ledger.TicketCount(user));
        var again = ledger.PayPlay(user, booth.Id, useTicket: true, [tickets[0].Id]);
        Assert.Equal([tickets[0].Id], again.TicketsUsed);
        // Both tickets are spent by now, so a play that names none has nothing to fall back on.
        Assert.False(ledger.PayPlay(user, booth.Id, useTicket: true).Paid);

        // Takes the result of the paid play, which tells the ledger what to give back; the count
        // goes from 0 to 1.
        ledger.Refund(user, booth.Id, again);
        Assert.Equal(1, ledger.TicketCount(user));
        // One day past the validity period. The refunded ticket has expired too, so it is neither
        // counted nor accepted as payment.
        hall.Clock.Advance(TimeSpan.FromDays(hall.Host.Options.TicketValidityDays + 1));
        Assert.Equal(0, ledger.TicketCount(user));
        Assert.False(ledger.PayPlay(user, booth.Id, useTicket: true).Paid);
    }

    /// <summary>
    /// Follows three paid reservations to three different ends: a refund by call, a finished play,
    /// and a refund of what was left open. Closing one must shut out later refunds of it, or the
    /// user would be paid back twice.
    /// </summary>
    [Fact]
    public async Task A_reservation_is_refunded_once_by_whichever_path_comes_first_and_gives_back_the_same_ticket()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.WelcomeTickets = 2);
        var ledger = hall.Host.Ledger;
        var reservations = hall.Host.Services.GetRequiredService<Reservations>();
        var user = hall.Host.Accounts.CreateGuest("ja").UserId;
        var open = hall.Host.Catalogue.Booths.Where(b => !b.IsLimited && !b.IsPaymentLimited).ToArray();
        var ticketBooth = open.First(b => b.PlayTicket == 1);
        var pointBooth = open.First(b => b.PlayPoint > 0);
        var tickets = ledger.Tickets(user).Select(t => t.Id).ToArray();

        var byTicket = ledger.PayPlay(user, ticketBooth.Id, useTicket: true, [tickets[1]]);
        var byPoints = ledger.PayPlay(user, pointBooth.Id, useTicket: false);
        var played = ledger.PayPlay(user, pointBooth.Id, useTicket: false);
        Assert.Equal(3, reservations.OpenCount());
        // The repeated call must do nothing. The points balance and the single refund row checked
        // below would both show a second payment.
        ledger.Refund(user, pointBooth.Id, byPoints);
        ledger.Refund(user, pointBooth.Id, byPoints);
        // A lost play closes its reservation without giving the points back. With one refunded and
        // one ended, 3 - 1 - 1 leaves the ticket play open.
        Assert.Null(ledger.EndPlay(user, pointBooth.Id, played, won: false));
        // What a crash left open (the ticket play) is refunded at the next start, and only then.
        Assert.Equal(1, reservations.RefundLeftOpen());
        Assert.Equal(0, reservations.RefundLeftOpen());
        // Comes too late, as RefundLeftOpen has already closed this reservation, so the ticket
        // must not be given back again.
        ledger.Refund(user, ticketBooth.Id, byTicket);

        Assert.Equal(0, reservations.OpenCount());
        // Compares ids in order, so a new ticket issued in place of the old one would fail.
        Assert.Equal(tickets, ledger.Tickets(user).Select(t => t.Id));
        // Two point plays were paid and one was refunded, so one price is missing.
        Assert.Equal(hall.Host.Options.WelcomePoints - pointBooth.PlayPoint, ledger.Points(user));
        Assert.Equal(ledger.Points(user), ledger.PointLedgerSum(user));
        // The ticket refund adds no refund row to this history; the one row belongs to byPoints.
        Assert.Single(ledger.History(user), r => r.Reason == "refund");
        // The ticket given back is usable once more, and once only.
        Assert.Equal([tickets[1]], ledger.PayPlay(user, ticketBooth.Id, useTicket: true, [tickets[1]]).TicketsUsed);
        Assert.False(ledger.PayPlay(user, ticketBooth.Id, useTicket: true, [tickets[1]]).Paid);
    }

    /// <summary>
    /// Asks for the gifts twice on one day and again on the next, then checks the totals. The
    /// repeat on the first day must give 0 points and empty ticket lists.
    /// </summary>
    [Fact]
    public async Task Daily_login_points_and_tickets_come_once_per_Japan_day()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, _) = await hall.NewGuestAsync();
        var url = $"{hall.Api}/points/login/?token={token}";
        var points = hall.Host.Options.DailyLoginPoints;

        Assert.Equal(points, (await hall.GetJsonAsync(url)).GetProperty("point").GetInt32());
        Assert.Equal(0, (await hall.GetJsonAsync(url)).GetProperty("point").GetInt32());
        var tickets = await hall.GetJsonAsync($"{hall.Api}/users/loginTickets/?token={token}");
        var login = tickets.GetProperty("loginTickets").EnumerateArray().Single();
        Assert.Equal(hall.Host.Options.DailyLoginTickets, login.GetProperty("num").GetInt32());
        Assert.Matches(@"^\d{4}/\d{2}/\d{2} 23:59$", login.GetProperty("limitDate").GetString());
        Assert.Single(tickets.GetProperty("eventTickets").EnumerateArray());
        var repeat = await hall.GetJsonAsync($"{hall.Api}/users/loginTickets/?token={token}");
        Assert.Empty(repeat.GetProperty("loginTickets").EnumerateArray());
        Assert.Empty(repeat.GetProperty("eventTickets").EnumerateArray());

        // 03:00 UTC is 12:00 in Japan; 13 hours later it is the next day there.
        hall.Clock.Advance(TimeSpan.FromHours(13));
        Assert.Equal(points, (await hall.GetJsonAsync(url)).GetProperty("point").GetInt32());
        Assert.Single((await hall.GetJsonAsync($"{hall.Api}/users/loginTickets/?token={token}")).GetProperty("loginTickets").EnumerateArray());

        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var expected = hall.Host.Options.WelcomePoints + 2 * points;
        Assert.Equal(expected, (await hall.GetJsonAsync($"{hall.Api}/points/index/?token={token}")).GetProperty("data").GetInt32());
        Assert.Equal(expected, hall.Host.Ledger.PointLedgerSum(user));
        // Login tickets count for two days but event bonuses only once, so the second day must not
        // grant the event tickets again.
        var ticketTotal = hall.Host.Options.WelcomeTickets + 2 * hall.Host.Options.DailyLoginTickets + hall.Host.Catalogue.Data.Events.Sum(e => e.BonusTickets);
        Assert.Equal(ticketTotal, (await hall.GetJsonAsync($"{hall.Api}/tickets/index/?token={token}")).GetProperty("total").GetInt32());
    }

    /// <summary>
    /// The guest has 100 points and one ticket. The play_method value is 1 for a booth priced in
    /// points, 2 for one priced in tickets and 3 for one that takes either.
    /// </summary>
    [Fact]
    public async Task Play_checks_follow_booth_prices_and_balances()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => { o.WelcomePoints = 100; o.WelcomeTickets = 1; });
        var (_, token, _) = await hall.NewGuestAsync();
        var id = hall.Host.Accounts.CheckToken(token).User!.Id;
        var catalogue = hall.Host.Catalogue;
        async Task<(bool Point, bool Ticket, int Method)> Check(Catalogue.Booth b)
        {
            var json = await hall.GetJsonAsync($"{hall.Api}/plays/checkPlayPointTicket/{b.Id}/{id}/{b.PrizeId}/?token={token}");
            Assert.True(json.GetProperty("result").GetBoolean());
            return (json.GetProperty("is_enough_point").GetBoolean(), json.GetProperty("is_enough_ticket").GetBoolean(), json.GetProperty("play_method").GetInt32());
        }

        var cheap = catalogue.Booths.First(b => b.PlayPoint is > 0 and <= 100 && b.PlayTicket == 0);
        var dear = catalogue.Booths.First(b => b.PlayPoint > 100 && b.PlayTicket == 0);
        var ticketOnly = catalogue.Booths.First(b => b.PlayPoint == 0 && b.PlayTicket > 0);
        var both = catalogue.Booths.First(b => b.PlayPoint > 0 && b.PlayTicket > 0);
        // The ticket flag is false although the guest holds a ticket, because this booth has no
        // ticket price. The ticket-only booth below treats the points in the same way.
        Assert.Equal((true, false, 1), await Check(cheap));
        Assert.Equal((false, false, 1), await Check(dear));
        Assert.Equal((false, true, 2), await Check(ticketOnly));
        // Only the method is checked, since this booth was picked without a limit on its prices.
        Assert.Equal(3, (await Check(both)).Method);

        var payment = await hall.GetJsonAsync($"{hall.Api}/booths/checkPlayPayment/?token={token}");
        Assert.False(payment.GetProperty("ticketPrimary").GetBoolean());
        var ticket = payment.GetProperty("listData").EnumerateArray().Single();
        Assert.Equal("new", ticket.GetProperty("kind").GetString());
        // Turning on automatic ticket use is what switches ticketPrimary from false to true.
        await hall.PostFormAsync($"{hall.Api}/users/changeTicketAutoUse/?token={token}", "flag=1");
        Assert.True((await hall.GetJsonAsync($"{hall.Api}/booths/checkPlayPayment/?token={token}")).GetProperty("ticketPrimary").GetBoolean());

        Assert.True(hall.Host.Ledger.PayPlay(id, ticketOnly.Id, useTicket: true).Paid);
        // Spending the only ticket changes the flag but not the method, which depends on the
        // booth's prices.
        Assert.Equal((false, false, 2), await Check(ticketOnly));
        // The user id in the path must belong to the token; the next id gets a false result.
        var other = await hall.GetJsonAsync($"{hall.Api}/plays/checkPlayPointTicket/{cheap.Id}/{id + 1}/{cheap.PrizeId}/?token={token}");
        Assert.False(other.GetProperty("result").GetBoolean());
    }
}
