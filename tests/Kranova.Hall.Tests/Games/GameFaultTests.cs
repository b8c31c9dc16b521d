/*
 * Puts a booth into states that stop or restrict play and checks what its watchers are told and
 * what happens to their points. The tests change the booth directly through host.Games.Find(1) or
 * by playing, then wait for the resulting events on one or more clients. JoinAsync, ReserveAsync
 * and PlayToEndAsync supply the common steps and must run in that order for a client that plays.
 * Points are read from the TestHall, where a reservation takes 100 from the starting 1000 and a
 * refund puts them back.
 */
using Kranova.Hall.Games;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Games;

/// <summary>Maintenance, sold out, refill, camera failures, limited booths and assistance, as every watcher sees them.</summary>
public class GameFaultTests
{
    /// <summary>
    /// Gives the points before connecting, so the balance is there when the client first asks.
    /// Waiting for changed_status means the other first answers have arrived too, which lets tests
    /// use Has right after joining. It also uses that changed_status up.
    /// </summary>
    private static async Task<GameClient> JoinAsync(GameTestHost host, TestHall hall, long user, int points = 1000)
    {
        hall.Give(user, points);
        var client = await GameClient.ConnectAsync(host.Address, hall.Issue(user, 1));
        await client.WaitAsync("changed_status");
        return client;
    }

    /// <summary>
    /// Checks only whether the reservation was accepted. The offer to start is a separate
    /// start_ready event, which comes when the user's turn does.
    /// </summary>
    private static async Task ReserveAsync(GameClient c, bool expected = true)
    {
        await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        Assert.Equal(expected, (bool)(await c.WaitPlayAsync("reserve"))["result"]!);
    }

    /// <summary>
    /// Expects a reservation already made. The buttons are sent without waiting for their answers,
    /// and 1 followed by 2 fits the machine 1 booths used here. It returns on end, whether the play
    /// was won or lost.
    /// </summary>
    private static async Task PlayToEndAsync(GameClient c)
    {
        await c.WaitPlayAsync("start_ready");
        await c.PlayAsync(new { @event = "start" });
        await c.WaitPlayAsync("start");
        await c.PlayAsync(new { @event = "starting" });
        await c.WaitPlayAsync("starting");
        await c.PlayAsync(new { @event = "move", button = 1 });
        await c.PlayAsync(new { @event = "stop", button = 1 });
        await c.PlayAsync(new { @event = "move", button = 2 });
        await c.PlayAsync(new { @event = "stop", button = 2 });
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Maintenance_empties_the_queue_with_refunds_and_opening_again_is_announced()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5));
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        await using var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);
        await ReserveAsync(a);
        await a.WaitPlayAsync("start_ready");
        // User 1 now holds a start offer while user 2 waits behind, so maintenance has to refund
        // both kinds of reservation.
        await ReserveAsync(b);
        var booth = host.Games.Find(1)!;

        booth.SetMaintenance(true);

        foreach (var c in new[] { a, b })
        {
            await c.WaitAsync("status", x => (string?)x?["status"] == "maintenance");
            await c.WaitAsync("booth_status", x => (bool?)x?["maintenance"] == true);
        }
        // Each reservation had brought its user down to 900, so 1000 shows one full refund and no
        // more.
        Assert.Equal(1000, hall.Points(1));
        Assert.Equal(1000, hall.Points(2));
        Assert.Equal("mente", hall.Live[1].Status);

        // A newcomer learns it at get_init.
        await using var late = await JoinAsync(host, hall, 3);
        Assert.True(late.Has("status", x => (string?)x?["status"] == "maintenance"));

        booth.SetMaintenance(false);
        await a.WaitAsync("booth_status", x => (bool?)x?["maintenance"] == false);
        await a.WaitAsync("status", x => (string?)x?["status"] == "open");
        // Succeeds only if the booth really reopened, and gives the system maintenance below a
        // reservation to refund.
        await ReserveAsync(a);

        // The whole hall going down is announced as a system maintenance, with the same refunds.
        booth.SetMaintenance(true, system: true);
        await b.WaitAsync("status", x => (string?)x?["status"] == "sys_maintenance");
        Assert.Equal(1000, hall.Points(1));
    }

    [Fact]
    public async Task The_last_prize_won_sells_out_then_a_refill_reopens_with_stock()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 1));
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => true));
        await using var a = await JoinAsync(host, hall, 1);
        await using var watcher = await JoinAsync(host, hall, 2);
        await ReserveAsync(a);
        // The watcher queues behind the player, so it holds a paid reservation at the moment the
        // last prize goes.
        await ReserveAsync(watcher);

        await PlayToEndAsync(a);

        await watcher.WaitPlayAsync("success");
        // The stock was 1 and the judge accepts every shot, so one win leaves 0 and the booth
        // sells out.
        await watcher.WaitAsync("count", x => (int?)x?["branch_prize"]?["A"]?["prize_stock"] == 0);
        await watcher.WaitAsync("status", x => (string?)x?["status"] == "sold_out");
        // The watcher's app dropped its reservation on the win; the hall refunded it.
        Assert.Equal(1000, hall.Points(2));
        await ReserveAsync(watcher, expected: false);

        host.Games.Find(1)!.Replenish();
        await watcher.WaitAsync("status", x => (string?)x?["status"] == "replenish");
        // The refill brings the stock to 5, although this booth began with only 1.
        await watcher.WaitAsync("count", x => (int?)x?["branch_prize"]?["A"]?["prize_stock"] == 5);
        await watcher.WaitAsync("status", x => (string?)x?["status"] == "open");
        Assert.True(host.Games.Find(1)!.Crane.PrizePresent);
        await ReserveAsync(watcher);
    }

    [Fact]
    public async Task Camera_failures_and_recoveries_reach_every_watcher_and_newcomers()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5, BrokenCameras: [3]));
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        await using var a = await JoinAsync(host, hall, 1);
        // Has is enough, with no wait: JoinAsync returned after the last of the first answers, and
        // camera errors come before it.
        Assert.True(a.Has("status", x => (string?)x?["status"] == "error" && (int?)x?["cameraNo"] == 3 && (string?)x?["data"] == "camera"));
        var booth = host.Games.Find(1)!;

        booth.SetCamera(2, working: false);
        await a.WaitAsync("status", x => (string?)x?["status"] == "error" && (int?)x?["cameraNo"] == 2);
        booth.SetCamera(3, working: true);
        await a.WaitAsync("status", x => (string?)x?["status"] == "success" && (int?)x?["cameraNo"] == 3);
        // Camera 3 has recovered and camera 2 has failed, so the list holds just 2. A camera
        // number the booth does not have, such as 4, throws instead of being recorded.
        Assert.Equal([2], booth.BrokenCameras);
        Assert.Throws<ArgumentOutOfRangeException>(() => booth.SetCamera(4, working: false));
    }

    [Fact]
    public async Task A_limited_booth_takes_only_its_members()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5, IsLimited: true, Members: [1]));
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions());
        await using var member = await JoinAsync(host, hall, 1);
        hall.Give(2, 1000);
        // Connected by hand because JoinAsync would consume the changed_status that is examined
        // next.
        await using var other = await GameClient.ConnectAsync(host.Address, hall.Issue(2, 1));

        var changed = (JObject)(await other.WaitAsync("changed_status"))!;
        Assert.True((bool)changed["vip_booth_status"]!);
        Assert.False((bool)changed["assist_booth_status"]!);
        Assert.Equal([1L], changed["vip_user_id"]!.Values<long>());
        await ReserveAsync(other, expected: false);
        await ReserveAsync(member);
        // The refused reservation took nothing.
        Assert.Equal(1000, hall.Points(2));
    }

    [Fact]
    public async Task Lost_plays_fill_the_assist_ratio_and_a_granted_assist_makes_the_booth_the_players_own()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5, IsAssist: true));
        var options = GameTestHost.FastOptions(judge: _ => false);
        // Each loss adds 50, so one lost play gives a ratio of 50 and the second brings it to 100.
        // The assist is refused at the first figure and granted after the second loss.
        options.AssistRatioPerLoss = 50;
        options.PlayTime = TimeSpan.FromSeconds(2);
        await using var host = await GameTestHost.StartAsync(hall, options);
        await using var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);

        await ReserveAsync(a);
        await PlayToEndAsync(a);
        await a.DataInfoAsync("assist_ratio");
        Assert.Equal(50.0, (double)(await a.WaitAsync("data_info", x => x?["assist_ratio"] is not null))!["assist_ratio"]!["ratio"]!);
        await a.PlayAsync(new { @event = "game_assist" });
        Assert.False((bool)(await a.WaitPlayAsync("game_assist"))["result"]!);

        // Continuing a lost play leads straight to start, with no new reservation or start_ready.
        await a.PlayAsync(new { @event = "continue" });
        await a.WaitPlayAsync("start");
        await a.PlayAsync(new { @event = "starting" });
        await a.WaitPlayAsync("starting");
        // No button is pressed this time, so the play runs until its two seconds are over, which
        // the longer wait allows for.
        await a.WaitPlayAsync("end", seconds: 20);
        // Reserved before the assist is granted, so that the grant has a waiting user to displace
        // and refund.
        await ReserveAsync(b);

        await a.PlayAsync(new { @event = "game_assist" });
        Assert.True((bool)(await a.WaitPlayAsync("game_assist"))["result"]!);
        var changed = (JObject)(await b.WaitAsync("changed_status", x => (bool?)x?["assist_booth_status"] == true))!;
        Assert.True((bool)changed["vip_booth_status"]!);
        Assert.Equal([1L], changed["vip_user_id"]!.Values<long>());
        // Drops what has already arrived. Otherwise an older changed_status with
        // assist_booth_status false could satisfy the later wait for the assist to end.
        b.Forget();
        // B's app drops its reservation on the change; the hall refunds it and refuses a new one.
        Assert.Equal(1000, hall.Points(2));
        await ReserveAsync(b, expected: false);

        // The assist ends by itself.
        await b.WaitAsync("changed_status", x => (bool?)x?["assist_booth_status"] == false, seconds: 20);
        // Being accepted shows that the booth is open to others again.
        await ReserveAsync(b);
    }
}
