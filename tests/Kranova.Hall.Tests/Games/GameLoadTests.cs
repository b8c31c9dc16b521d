/*
 * Runs sixteen clients against two booths for about ten seconds and then audits the result. Each
 * client loops on its own task through reserving, sometimes declining the offer, and playing, and
 * counts the plays that were confirmed. Afterwards each booth's journal is replayed to check the
 * queue order, and the counts are compared with the balances, the ledger and the journal. The
 * audit has to wait until all the clients have finished and late refunds are booked.
 */
using Kranova.Hall.Games;

namespace Kranova.Hall.Tests.Games;

/// <summary>A small bounded crowd on two booths: every request answered, turns offered first come first served, the books balanced.</summary>
public class GameLoadTests
{
    [Fact]
    public async Task A_crowd_of_apps_keeps_the_queue_order_and_the_ledger_balanced()
    {
        const int perBooth = 8, price = 100, start = 100_000;
        var hall = new TestHall()
            .AddBooth(new GameBooth(1, 11, "A", 1, 1000), playPoint: price)
            .AddBooth(new GameBooth(2, 12, "B", 4, 1000), playPoint: price);
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        var clients = new List<(GameClient Client, long User, int Booth)>();
        for (var i = 0; i < perBooth * 2; i++)
        {
            var user = 100 + i;
            // Users alternate between the booths: i = 0 gives user 100 on booth 1, and i = 1 gives
            // user 101 on booth 2.
            var booth = 1 + i % 2;
            hall.Give(user, start);
            var c = await GameClient.ConnectAsync(host.Address, hall.Issue(user, booth), booth);
            await c.WaitAsync("changed_status");
            clients.Add((c, user, booth));
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var started = new Dictionary<long, int>();
        await Task.WhenAll(clients.Select(x => Task.Run(async () =>
        {
            var (c, user, booth) = x;
            // Seeding with the user id repeats each client's choices from run to run, though not
            // the timing between clients.
            var random = new Random((int)user);
            var plays = 0;
            // Checked only between turns, so a turn under way is played out and leaves no
            // half-finished play behind.
            while (!stop.IsCancellationRequested)
            {
                await c.PlayAsync(new { @event = "reserve", prizeId = 10 + booth, branch = booth == 1 ? "A" : "B" });
                if (!(bool)(await c.WaitPlayAsync("reserve", 60))["result"]!) { await Task.Delay(200); continue; }
                if (!(bool)(await c.WaitPlayAsync("start_ready", 60))["result"]!) continue;
                // About one offer in five is declined, which brings refunds into the books.
                if (random.Next(5) == 0)
                {
                    await c.PlayAsync(new { @event = "start_ready_cancel" });
                    continue;
                }
                await c.PlayAsync(new { @event = "start" });
                await c.WaitPlayAsync("start", 60);
                await c.PlayAsync(new { @event = "starting" });
                if (!(bool)(await c.WaitPlayAsync("starting", 60))["result"]!) continue;
                // Counted only after starting is accepted, because from then on the price stays
                // spent.
                plays++;
                // Booth 2 has lever controls, so it is steered with 3 and closed with catch, where
                // booth 1 takes buttons 1 and 2.
                object first = booth == 1 ? 1 : 3, second = booth == 1 ? 2 : "catch";
                await c.PlayAsync(new { @event = "move", button = first });
                await c.PlayAsync(new { @event = "stop", button = first });
                await c.PlayAsync(new { @event = "move", button = second });
                await c.PlayAsync(new { @event = "stop", button = second });
                await c.WaitPlayAsync("end", 60);
                await c.PlayAsync(new { @event = "continue_cancel" });
                c.Forget(); // what is left of this turn (button answers, times) is not waited for
            }
            // The tasks share this dictionary, which does not support concurrent writes.
            lock (started) started[user] = plays;
        })));

        foreach (var booth in new[] { 1, 2 })
        {
            // Rebuilds the queue from the journal. After reserved 100, reserved 102 and refunded
            // 100, the next offer must go to 102. Removing a user who was already offered, and so
            // has left the list, does nothing.
            var queue = new List<long>();
            foreach (var e in host.Games.Find(booth)!.Journal())
            {
                if (e.What == "reserved") queue.Add(e.UserId);
                else if (e.What == "refunded") queue.Remove(e.UserId);
                else if (e.What == "offered")
                {
                    Assert.Equal(queue[0], e.UserId);
                    queue.RemoveAt(0);
                }
            }
        }
        Assert.True(started.Values.Sum() > 4, "hardly anything was played");
        // A start offer cancelled in the last moment is refunded by the booth after the client has moved on:
        // give the booths a moment to settle before the balances are read.
        var settle = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < settle && clients.Any(x => hall.Points(x.User) != start - price * started[x.User]))
            await Task.Delay(50);
        foreach (var (_, user, booth) in clients)
        {
            Assert.Equal(hall.LedgerSum(user), hall.Points(user));
            // Three confirmed plays, for instance, must leave 100000 - 300 = 99700.
            Assert.Equal(start - price * started[user], hall.Points(user));
            Assert.Equal(started[user], host.Games.Find(booth)!.Journal().Count(e => e.What == "started" && e.UserId == user));
        }
        foreach (var (c, _, _) in clients) await c.DisposeAsync();
    }
}
