/*
 * Plays a single booth through the game socket, once from connecting to a win and once through a
 * series of refused requests. OneBooth builds the hall, JoinAsync connects a user past the first
 * answers, and ReserveAndStartAsync carries a client to the point where buttons count. The tests
 * compare each answer with the points and booth state held on the server, so a correct message
 * with wrong books still fails. A turn costs 100 points, taken when it is reserved.
 */
using Kranova.Hall.Games;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Games;

/// <summary>Whole plays over the game socket with SocketIOClient 3.0.6, as the app plays them.</summary>
public class GamePlayTests
{
    /// <summary>
    /// The booth is number 1 with prize 11 on branch A, and the requests in this class have to name
    /// that same prize and branch.
    /// </summary>
    private static TestHall OneBooth(int machineId = 1, int stock = 3, int continueLimit = 0, bool assist = false, string mode = "free")
    {
        var hall = new TestHall();
        hall.AddBooth(new GameBooth(1, 11, "A", machineId, stock, continueLimit, Difficulty: 3, IsAssist: assist, SweetLandMode: mode), playPoint: 100);
        return hall;
    }

    /// <summary>
    /// A test that wants to examine the first changed_status must connect by itself, since this
    /// consumes it.
    /// </summary>
    private static async Task<GameClient> JoinAsync(GameTestHost host, TestHall hall, long user, int points = 1000)
    {
        hall.Give(user, points);
        var client = await GameClient.ConnectAsync(host.Address, hall.Issue(user, 1));
        await client.WaitAsync("changed_status"); // the last of the answers to get_init
        return client;
    }

    /// <summary>
    /// Needs an open booth, a user with at least 100 points and nobody ahead in the queue. Each
    /// step waits for its answer before the next is sent, because start is refused without an offer
    /// and starting is refused without a start.
    /// </summary>
    private static async Task ReserveAndStartAsync(GameClient c)
    {
        await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        Assert.True((bool)(await c.WaitPlayAsync("reserve"))["result"]!);
        Assert.True((bool)(await c.WaitPlayAsync("start_ready"))["result"]!);
        await c.DataInfoAsync("start_ready_time");
        await c.WaitAsync("data_info", a => a?["start_ready_time"] is not null);
        await c.PlayAsync(new { @event = "start" });
        Assert.True((bool)(await c.WaitPlayAsync("start"))["result"]!);
        await c.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await c.WaitPlayAsync("starting"))["result"]!);
    }

    [Fact]
    public async Task A_scripted_play_from_connect_to_a_win_answers_every_step_and_keeps_the_books()
    {
        var hall = OneBooth(stock: 3);
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => true));
        // The client is connected directly here, not through JoinAsync, so that the first answers
        // are still there to check.
        hall.Give(7, 1000);
        await using var c = await GameClient.ConnectAsync(host.Address, hall.Issue(7, 1));

        // The answers to get_init.
        Assert.Equal(0, (int)(await c.WaitAsync("entries"))!);
        // The connecting client counts itself, so the audience is 1 while the entries are still 0.
        Assert.Equal(1, (int)(await c.WaitAsync("audience"))!);
        Assert.Equal(1000, (int)(await c.WaitAsync("point"))!["point"]!);
        Assert.False((bool)(await c.WaitAsync("booth_status"))!["maintenance"]!);
        Assert.Equal(3, (int)(await c.WaitAsync("count"))!["branch_prize"]!["A"]!["prize_stock"]!);
        // Different facts travel under the data_info name, so the wait picks out the one that
        // carries continue_limit.
        Assert.Equal(0, (int)(await c.WaitAsync("data_info", a => a?["continue_limit"] is not null))!["continue_limit"]!);
        var changed = (JObject)(await c.WaitAsync("changed_status"))!;
        Assert.False((bool)changed["vip_booth_status"]!);
        Assert.Equal(0, (int)changed["play_id"]!);
        // The app's own "point" request after get_init.
        Assert.Equal(1000, (int)(await c.WaitAsync("point"))!["point"]!);

        await ReserveAndStartAsync(c);
        Assert.Equal(900, hall.Points(7));
        // The filter skips any changed_status still showing play 0 and waits for the one that
        // announces the running play.
        Assert.True((int)(await c.WaitAsync("changed_status", a => (int?)a?["play_id"] > 0))!["play_id"]! > 0);
        Assert.True((int)(await c.WaitPlayAsync("time"))["value"]! > 0);

        await c.PlayAsync(new { @event = "move", button = 1 });
        var move = await c.WaitPlayAsync("move");
        Assert.Equal(1, (int)move["button"]!);
        Assert.True((bool)move["result"]!);
        // Gives the claw time to travel, so that its position is above 0 after the stop.
        await Task.Delay(150);
        await c.PlayAsync(new { @event = "stop", button = 1 });
        Assert.True((bool)(await c.WaitPlayAsync("stop"))["result"]!);
        var xAfterFirst = host.Games.Find(1)!.Crane.ClawX;
        Assert.True(xAfterFirst > 0);

        await c.PlayAsync(new { @event = "move", button = 2 });
        Assert.True((bool)(await c.WaitPlayAsync("move"))["result"]!);
        await Task.Delay(150);
        await c.PlayAsync(new { @event = "stop", button = 2 });
        Assert.True((bool)(await c.WaitPlayAsync("stop"))["result"]!);

        await c.WaitPlayAsync("success");
        await c.WaitPlayAsync("end");
        // One win takes the stock from 3 to 2.
        Assert.Equal(2, (int)(await c.WaitAsync("count", a => (int?)a?["branch_prize"]?["A"]?["prize_stock"] == 2))!["branch_prize"]!["A"]!["prize_stock"]!);
        // The win closes the booth for the refill, then it opens again.
        await c.WaitAsync("status", a => (string?)a?["status"] == "open");
        Assert.Equal(900, hall.Points(7));
        // The sum of the booked entries has to agree with the balance, so no points may move
        // without a ledger entry.
        Assert.Equal(hall.Points(7), hall.LedgerSum(7));
        Assert.Equal(1, host.Games.Find(1)!.Counters.Wins);
    }

    [Fact]
    public async Task Refusals_reach_the_app_as_results_it_handles()
    {
        var hall = OneBooth();
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => false));
        // With 50 points this user cannot pay the price of 100, so each request below is made
        // without a reservation.
        await using var poor = await JoinAsync(host, hall, 1, points: 50);
        await using var other = await JoinAsync(host, hall, 2);

        // Points short: refused, nothing taken.
        await poor.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        Assert.False((bool)(await poor.WaitPlayAsync("reserve"))["result"]!);
        Assert.Equal(50, hall.Points(1));

        // Start and starting without an offer; buttons without a play.
        await poor.PlayAsync(new { @event = "start" });
        Assert.False((bool)(await poor.WaitPlayAsync("start"))["result"]!);
        await poor.PlayAsync(new { @event = "starting" });
        Assert.False((bool)(await poor.WaitPlayAsync("starting"))["result"]!);
        await poor.PlayAsync(new { @event = "move", button = 1 });
        Assert.False((bool)(await poor.WaitPlayAsync("move"))["result"]!);
        await poor.PlayAsync(new { @event = "keep" });
        Assert.False((bool)(await poor.WaitPlayAsync("keep"))["result"]!);
        await poor.PlayAsync(new { @event = "game_assist" });
        Assert.False((bool)(await poor.WaitPlayAsync("game_assist"))["result"]!);

        // Out of order and unknown buttons during a play.
        await ReserveAndStartAsync(other);
        // Button 1 has to come first on this machine, so 2 is refused even though the play is
        // running.
        await other.PlayAsync(new { @event = "move", button = 2 });
        Assert.False((bool)(await other.WaitPlayAsync("move"))["result"]!);
        // Nothing is moving, so there is no button 1 to stop.
        await other.PlayAsync(new { @event = "stop", button = 1 });
        Assert.False((bool)(await other.WaitPlayAsync("stop"))["result"]!);
        // Catch belongs to the lever machines and is unknown to machine 1.
        await other.PlayAsync(new { @event = "move", button = "catch" });
        Assert.False((bool)(await other.WaitPlayAsync("move"))["result"]!);

        // Maintenance refuses a reservation.
        host.Games.Find(1)!.SetMaintenance(true);
        await poor.WaitAsync("status", a => (string?)a?["status"] == "maintenance");
        // Raises the balance to 50 + 500 = 550, more than the price, so that maintenance and not a
        // lack of points is the reason for the refusal. The balance must then stay at 550.
        hall.Give(1, 500);
        await poor.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        Assert.False((bool)(await poor.WaitPlayAsync("reserve"))["result"]!);
        Assert.Equal(550, hall.Points(1));
    }
}
