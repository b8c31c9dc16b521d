/*
 * Takes one client over the game socket into a running play and checks which button events each
 * kind of machine accepts, refuses or ends by itself. PlayingAsync builds a hall with one booth,
 * connects the client and goes through reserve, start and starting, so that each test begins with
 * the buttons live. ButtonAsync then sends one move or stop and returns the matching answer. The
 * machine id given to PlayingAsync picks the controls, and the judge decides whether a drop wins.
 * Each test disposes the host and client it is handed.
 */
using Kranova.Hall.Games;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Games;

/// <summary>The button feedback of each kind of controls, as the app's controllers read it.</summary>
public class GameControlTests
{
    /// <summary>
    /// Returns once starting is confirmed, since buttons are refused before that. The caller owns
    /// the returned host and client and must dispose both. With no judge given, every drop loses.
    /// </summary>
    private static async Task<(GameTestHost Host, GameClient Client, TestHall Hall)> PlayingAsync(int machineId, Func<CraneShot, bool>? judge = null, string mode = "free")
    {
        var hall = new TestHall();
        hall.AddBooth(new GameBooth(1, 11, "A", machineId, 5, SweetLandMode: mode), playPoint: 100);
        var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge ?? (_ => false)));
        hall.Give(1, 1000);
        var c = await GameClient.ConnectAsync(host.Address, hall.Issue(1, 1));
        await c.WaitAsync("changed_status");
        await c.PlayAsync(new { @event = "reserve", prizeId = 11, branch = "A" });
        await c.WaitPlayAsync("start_ready");
        await c.PlayAsync(new { @event = "start" });
        var start = await c.WaitPlayAsync("start");
        // Only machine 7 is expected to name its mode here, which shows that the booth's setting
        // reached the play.
        Assert.Equal(machineId == 7 ? mode : "", (string?)start["mode"]);
        await c.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await c.WaitPlayAsync("starting"))["result"]!);
        return (host, c, hall);
    }

    /// <summary>
    /// Matches the answer on both the event and the text of the button, because a button may be a
    /// number or the word catch, and other play events such as time arrive in between. The answer
    /// may be a refusal, so the caller has to read result.
    /// </summary>
    private static async Task<JObject> ButtonAsync(GameClient c, string ev, object button)
    {
        await c.PlayAsync(new { @event = ev, button });
        return await c.WaitAsync("play", x => (string?)x?["event"] == ev && x?["button"]?.ToString() == button.ToString()) as JObject ?? throw new InvalidOperationException();
    }

    [Fact]
    public async Task Normal_controls_time_out_a_held_button_then_take_the_second_and_drop()
    {
        var (host, c, _) = await PlayingAsync(1);
        await using var _h = host;
        await using var _c = c;

        Assert.True((bool)(await ButtonAsync(c, "move", 1))["result"]!);
        // Held past the move limit (or to the wall): the hall stops it.
        var timeout = await c.WaitPlayAsync("move_timeout");
        Assert.Equal(1, (int)timeout["button"]!);
        Assert.True((bool)timeout["result"]!);
        // No stop was sent, so the claw kept travelling along X until the hall ended the movement.
        Assert.True(host.Games.Find(1)!.Crane.ClawX > 0.8);

        // The timeout counts as the end of button 1: button 2 is accepted although the app never
        // stopped the first.
        Assert.True((bool)(await ButtonAsync(c, "move", 2))["result"]!);
        Assert.True((bool)(await ButtonAsync(c, "stop", 2))["result"]!);
        Assert.False(c.Has("play", x => (string?)x?["event"] == "success"));
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Triple_controls_take_three_buttons_in_order()
    {
        var (host, c, _) = await PlayingAsync(3, _ => true);
        await using var _h = host;
        await using var _c = c;

        // Button 2 is out of turn here. Its refusal uses nothing up, as button 1 is still accepted
        // next.
        Assert.False((bool)(await ButtonAsync(c, "move", 2))["result"]!);
        foreach (var button in new[] { 1, 2, 3 })
        {
            Assert.True((bool)(await ButtonAsync(c, "move", button))["result"]!);
            Assert.True((bool)(await ButtonAsync(c, "stop", button))["result"]!);
        }
        await c.WaitPlayAsync("success");
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Lever_moves_in_four_directions_then_catch_lowers_and_a_second_catch_closes()
    {
        var (host, c, _) = await PlayingAsync(4);
        await using var _h = host;
        await using var _c = c;
        var booth = host.Games.Find(1)!;

        Assert.True((bool)(await ButtonAsync(c, "move", 3))["result"]!);
        // The claw moves with time, so the pause between move and stop gives it a distance to
        // measure.
        await Task.Delay(100);
        Assert.True((bool)(await ButtonAsync(c, "stop", 3))["result"]!);
        var x = booth.Crane.ClawX;
        Assert.True(x > 0);
        Assert.True((bool)(await ButtonAsync(c, "move", 1))["result"]!);
        await Task.Delay(100);
        Assert.True((bool)(await ButtonAsync(c, "stop", 1))["result"]!);
        Assert.True(booth.Crane.ClawY > 0);
        Assert.True((bool)(await ButtonAsync(c, "move", 7))["result"]!);
        Assert.True((bool)(await ButtonAsync(c, "stop", 7))["result"]!);
        // Directions 3, 1 and 7 were accepted above, but 2 is refused, and a catch cannot be
        // stopped before it has begun.
        Assert.False((bool)(await ButtonAsync(c, "move", 2))["result"]!);
        Assert.False((bool)(await ButtonAsync(c, "stop", "catch"))["result"]!);

        Assert.True((bool)(await ButtonAsync(c, "move", "catch"))["result"]!);
        // The first catch ends the steering, so a direction is refused until the closing stop.
        Assert.False((bool)(await ButtonAsync(c, "move", 5))["result"]!);
        Assert.True((bool)(await ButtonAsync(c, "stop", "catch"))["result"]!);
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Lever_catch_left_hanging_times_out_and_the_time_counts_down()
    {
        var (host, c, _) = await PlayingAsync(5);
        await using var _h = host;
        await using var _c = c;

        // Each wait takes the next time event, so two in a row must differ by exactly one.
        var first = (int)(await c.WaitPlayAsync("time"))["value"]!;
        var next = (int)(await c.WaitPlayAsync("time"))["value"]!;
        Assert.Equal(first - 1, next);
        // No stop follows, so only the hall's own timeout can carry the play on to its end.
        Assert.True((bool)(await ButtonAsync(c, "move", "catch"))["result"]!);

        var timeout = await c.WaitPlayAsync("move_timeout");
        Assert.Equal("catch", (string?)timeout["button"]);
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Sweet_land_in_free_mode_repeats_scoop_and_drop_until_the_time_runs_out()
    {
        var (host, c, _) = await PlayingAsync(7, mode: "free");
        await using var _h = host;
        await using var _c = c;

        for (var round = 0; round < 2; round++)
        {
            // A drop needs a scoop before it. Asking again in the second round shows that a
            // finished drop resets this order.
            Assert.False((bool)(await ButtonAsync(c, "move", 2))["result"]!);
            Assert.True((bool)(await ButtonAsync(c, "move", 1))["result"]!);
            // The test sends no stop: on this machine the hall ends each movement itself and
            // reports it.
            var scoop = await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 1);
            Assert.True((bool)scoop!["result"]!);
            Assert.True((bool)(await ButtonAsync(c, "move", 2))["result"]!);
            var drop = await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 2);
            Assert.True((bool)drop!["result"]!);
        }
        // Nothing more is pressed after the second lost drop, so the clock ends the play.
        await c.WaitPlayAsync("play_timeout");
        await c.WaitPlayAsync("end");
    }

    [Fact]
    public async Task Sweet_land_in_free_mode_takes_the_next_scoop_after_a_winning_drop_while_time_is_left()
    {
        var (host, c, hall) = await PlayingAsync(7, _ => true, mode: "free");
        await using var _h = host;
        await using var _c = c;

        for (var round = 0; round < 2; round++)
        {
            Assert.True((bool)(await ButtonAsync(c, "move", 1))["result"]!);
            await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 1);
            Assert.True((bool)(await ButtonAsync(c, "move", 2))["result"]!);
            await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 2);
            await c.WaitPlayAsync("success");
            Assert.False(c.Has("play", x => (string?)x?["event"] == "end"));
        }
        // Each winning drop took a prize; the play ends, as a win, when the time runs out.
        Assert.Equal(2, hall.Wins.Count);
        await c.WaitPlayAsync("play_timeout");
        await c.WaitPlayAsync("end");
        // The booth began with 5 prizes and two drops won: 5 - 2 = 3.
        Assert.Equal(3, host.Games.Find(1)!.Snapshot().Stock);
        // A play_id of 0 means that no play is running, so the booth has let go of the finished
        // one.
        await c.WaitAsync("changed_status", x => (int?)x?["play_id"] == 0);
    }

    [Fact]
    public async Task Sweet_land_in_normal_mode_ends_after_one_drop()
    {
        var (host, c, _) = await PlayingAsync(7, _ => true, mode: "normal");
        await using var _h = host;
        await using var _c = c;

        Assert.True((bool)(await ButtonAsync(c, "move", 1))["result"]!);
        await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 1);
        Assert.True((bool)(await ButtonAsync(c, "move", 2))["result"]!);
        await c.WaitAsync("play", x => (string?)x?["event"] == "stop" && (int?)x?["button"] == 2);
        await c.WaitPlayAsync("success");
        await c.WaitPlayAsync("end");
        // The drop itself ended the play, so the clock must not have been the cause.
        Assert.False(c.Has("play", x => (string?)x?["event"] == "play_timeout"));
    }
}
