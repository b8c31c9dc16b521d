/*
 * Checks that a booth does not get stuck when an app stops answering, disconnects or sends
 * malformed data. Short sets brief limits, so that each unanswered question runs out within the
 * test. PlayOnceAsync plays without touching a button, which leaves the end of the play to the
 * clock. The tests then follow the outcome through the next user's start_ready, the points in the
 * TestHall and the booth's journal. A play that never got past starting is refunded, while one
 * that did stays paid.
 */
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Sockets;

namespace Kranova.Hall.Tests.Games;

/// <summary>Apps that fall silent or send nonsense: the hall moves on, pays back what never started, and keeps serving.</summary>
public class GameLapseTests
{
    /// <summary>
    /// Every drop loses, so a finished play leads to the continue question. The half second limits
    /// let that question and a keep lapse quickly, and the two second play time ends a play in
    /// which nobody presses anything.
    /// </summary>
    private static GameOptions Short()
    {
        var o = GameTestHost.FastOptions(judge: _ => false);
        o.ContinueTime = TimeSpan.FromMilliseconds(500);
        o.KeepTime = TimeSpan.FromMilliseconds(500);
        o.DecisionGrace = TimeSpan.FromSeconds(2);
        o.PlayTime = TimeSpan.FromSeconds(2);
        return o;
    }

    private static async Task<GameClient> JoinAsync(GameTestHost host, TestHall hall, long user)
    {
        hall.Give(user, 1000);
        var c = await GameClient.ConnectAsync(host.Address, hall.Issue(user, 1));
        await c.WaitAsync("changed_status");
        return c;
    }

    /// <summary>
    /// Sends no move or stop, so end arrives only when the play time is over. With reserve false it
    /// takes up the sequence at the start event.
    /// </summary>
    private static async Task PlayOnceAsync(GameClient c, bool reserve = true)
    {
        if (reserve)
        {
            await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
            await c.WaitPlayAsync("start_ready");
            await c.PlayAsync(new { @event = "start" });
        }
        await c.WaitPlayAsync("start");
        await c.PlayAsync(new { @event = "starting" });
        await c.WaitPlayAsync("starting");
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Unanswered_decisions_keeps_and_starts_lapse_and_the_turn_passes_on()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5));
        await using var host = await GameTestHost.StartAsync(hall, Short());
        await using var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);
        var booth = host.Games.Find(1)!;

        // A lost play whose continue question nobody answers.
        await PlayOnceAsync(a);
        await b.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        // The offer can reach user 2 only after user 1's continue question has lapsed.
        Assert.True((bool)(await b.WaitPlayAsync("start_ready"))["result"]!);
        // The play was started and lost, so its 100 stays spent: 1000 - 100 = 900.
        Assert.Equal(900, hall.Points(1));

        // B starts but never confirms with "starting": no play, B is paid back.
        await b.PlayAsync(new { @event = "start" });
        await b.WaitPlayAsync("start");
        // The hall sends this refusal by itself when the confirmation does not come.
        Assert.False((bool)(await b.WaitPlayAsync("starting"))["result"]!);
        Assert.Equal(1000, hall.Points(2));

        // A again; this time a keep that lapses.
        await PlayOnceAsync(a);
        // Keep holds the booth for the player after a lost play, but only for the short KeepTime.
        await a.PlayAsync(new { @event = "keep" });
        Assert.True((bool)(await a.WaitPlayAsync("keep"))["result"]!);
        Assert.NotNull(await a.WaitAsync("alert"));
        Assert.Null(booth.Snapshot().Player);
        // Two played turns cost 2 x 100. Keeping the booth was free, and its lapse pays nothing
        // back.
        Assert.Equal(800, hall.Points(1));
        Assert.Contains(booth.Journal(), e => e.What == "released" && e.UserId == 1);
    }

    [Fact]
    public async Task A_player_who_leaves_mid_play_still_gets_the_play_finished_and_the_next_user_is_offered()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5));
        await using var host = await GameTestHost.StartAsync(hall, Short());
        // Not declared with await using, because the test disposes this client halfway through.
        var a = await JoinAsync(host, hall, 1);
        await using var b = await JoinAsync(host, hall, 2);
        await a.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        await a.WaitPlayAsync("start_ready");
        await a.PlayAsync(new { @event = "start" });
        await a.WaitPlayAsync("start");
        await a.PlayAsync(new { @event = "starting" });
        await a.WaitPlayAsync("starting");
        await b.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        await b.WaitPlayAsync("reserve");

        // Leaves while the play is confirmed and user 2 is already queued.
        await a.DisposeAsync();

        // Waiting for user 2's offer also makes sure that the abandoned play is over before the
        // journal is read.
        Assert.True((bool)(await b.WaitPlayAsync("start_ready"))["result"]!);
        var journal = host.Games.Find(1)!.Journal();
        Assert.Contains(journal, e => e.What == "lost" && e.UserId == 1);
        Assert.Equal(900, hall.Points(1));
    }

    [Fact]
    public async Task Nonsense_from_an_app_is_ignored_and_the_connection_keeps_serving()
    {
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 5));
        await using var host = await GameTestHost.StartAsync(hall, Short());
        hall.Give(1, 1000);
        // A raw client is used because it can send frames that the normal client would not, and
        // can read the replies one by one.
        await using var raw = await RawEngineClient.ConnectAsync(host.Address.Port);
        await raw.ReadHandshakeAsync();

        // Before naming itself the app is not heard.
        await raw.SendTextAsync("42[\"play\",{\"event\":\"reserve\"}]");
        await raw.SendTextAsync("42[\"get_init\",{}]");
        await raw.SendTextAsync("42[\"data_info\",\"point\"]");
        await raw.SendTextAsync("42[\"user_token\",{\"not\":\"a string\"}]");
        // This is the first reply to arrive, so the three requests before the token went
        // unanswered. The Socket.IO disconnect packet 41 follows it.
        Assert.Equal("42[\"alert\",\"" + BoothGame.Alerts.BadToken + "\"]", (await raw.ReceiveAsync()).Text);
        Assert.Equal("41", (await raw.ReceiveAsync()).Text);

        await using var c = await GameClient.ConnectAsync(host.Address, hall.Issue(1, 1));
        await c.WaitAsync("changed_status");
        await c.PlayAsync("reserve");
        await c.PlayAsync(new { @event = 5 });
        await c.PlayAsync(new { @event = "move", button = new { deep = new[] { 1, 2 } } });
        await c.PlayAsync(new { @event = "reserve", tickets = "many", prizeId = "x" });
        // The oddly shaped button is answered with a plain refusal, as no play is running.
        Assert.False((bool)(await c.WaitPlayAsync("move"))["result"]!);
        // A reservation naming no readable prize or tickets is refused, and charges nothing.
        Assert.False((bool)(await c.WaitPlayAsync("reserve"))["result"]!);
        Assert.Equal(1000, hall.Points(1));
        await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        // A proper reservation on the same connection still works after all the bad ones.
        Assert.True((bool)(await c.WaitPlayAsync("reserve"))["result"]!);
        await c.DataInfoAsync("nothing-known");
        await c.DataInfoAsync("point");
        // The filter on 900 passes over an earlier point answer of 1000, sent before the
        // reservation was charged.
        Assert.Equal(900, (int)(await c.WaitAsync("point", x => (int?)x?["point"] == 900))!["point"]!);
    }
}
