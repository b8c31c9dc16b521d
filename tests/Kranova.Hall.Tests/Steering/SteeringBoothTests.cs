/*
 * Runs the operator calls for a booth (next result, lapsing offers, assist ratio and grant,
 * membership) against a started hall and checks their effect from the player's side. Each test
 * starts its own hall, picks a booth from the catalogue and, where it plays, joins guests through
 * the booth record and the game socket. Plays are driven by sending an event and waiting for its
 * reply before the next, so the order reserve, start_ready, start, starting, move and stop
 * matters. Every test finishes by comparing a player's points with the sum of the point ledger.
 */
using System.Diagnostics;
using System.Text.Json;
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Games;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Steering;

/// <summary>The booth test controls, each seen by an app playing over the game socket of the real hall.</summary>
public class SteeringBoothTests
{
    /// <summary>
    /// Owns the socket and closes it on disposal. Record is the booth record as it stood on
    /// joining; it does not follow later changes, so tests call RecordAsync again to see new flags.
    /// </summary>
    private sealed record Player(long Id, string ApiToken, JsonElement Record, GameClient Socket) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Socket.DisposeAsync();
    }

    /// <summary>
    /// The judge goes into the fast game options and stands for the crane's own decision on a shot,
    /// which lets a test fix whether an ordinary play wins.
    /// </summary>
    private static Task<HallFixture> StartAsync(Func<CraneShot, bool>? judge = null) =>
        SteeringHttpTests.StartAsync(controls: true, booths: true, options: GameTestHost.FastOptions(judge));

    /// <summary>
    /// Filters out booths with restrictions or special rules that could refuse a guest, and asks
    /// for a positive price so that charges and refunds show in the points. First throws if the
    /// catalogue has no such booth.
    /// </summary>
    private static Catalogue.Booth PlainBooth(HallFixture hall) => hall.Host.Catalogue.Booths.First(b =>
        b.PlayPoint > 0 && !b.IsLimited && !b.IsAssist && !b.IsPaymentLimited && b.Status == "" && b.Stock > 0
        && ControllerKinds.ForMachine(b.MachineId) == ControllerKind.Normal);

    /// <summary>
    /// The token decides whose view comes back: is_assist_user and is_limited_user can differ
    /// between two players reading the same booth.
    /// </summary>
    private static async Task<JsonElement> RecordAsync(HallFixture hall, string apiToken, Catalogue.Booth booth)
    {
        var record = await hall.GetJsonAsync($"{hall.Api}/booths/index/{booth.Id}/{booth.PrizeId}/?token={apiToken}");
        Assert.True(record.GetProperty("result").GetBoolean(), record.ToString());
        return record.GetProperty("data");
    }

    /// <summary>
    /// Two tokens are in play: the guest's API token fetches the record, and the record carries a
    /// separate token and the host name for the game socket. The account id is looked up on the
    /// server side for the ledger checks.
    /// </summary>
    private static async Task<Player> JoinAsync(HallFixture hall, Catalogue.Booth booth)
    {
        var (_, token, _) = await hall.NewGuestAsync();
        var id = hall.Host.Accounts.CheckToken(token).User!.Id;
        var record = await RecordAsync(hall, token, booth);
        var socket = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!,
            booth.Id, booth.BranchNum);
        // Waits for the booth's first status message, so the player is known to be receiving
        // before the test acts.
        await socket.WaitAsync("changed_status");
        return new Player(id, token, record, socket);
    }

    /// <summary>
    /// Returns the hall's answer instead of asserting it, because the membership test expects a
    /// refusal as well as an acceptance.
    /// </summary>
    private static async Task<bool> ReserveAsync(Player p)
    {
        await p.Socket.PlayAsync(new { @event = "reserve", prizeId = p.Record.GetProperty("prize_id").GetInt32(), branch = p.Record.GetProperty("branch_num").GetString() });
        return (bool)(await p.Socket.WaitPlayAsync("reserve"))["result"]!;
    }

    /// <summary>
    /// Takes a player from reservation to a crane ready to move. The start_ready message arrives
    /// without a request of its own, once the reservation is accepted; start is sent only after it.
    /// </summary>
    private static async Task StartPlayAsync(Player p)
    {
        Assert.True(await ReserveAsync(p));
        Assert.True((bool)(await p.Socket.WaitPlayAsync("start_ready"))["result"]!);
        await p.Socket.PlayAsync(new { @event = "start" });
        Assert.True((bool)(await p.Socket.WaitPlayAsync("start"))["result"]!);
        await p.Socket.PlayAsync(new { @event = "starting" });
        Assert.True((bool)(await p.Socket.WaitPlayAsync("starting"))["result"]!);
    }

    // Both buttons of a two-button crane, briefly: the claw ends near the chute, far from the prize.
    private static async Task DropAsync(Player p)
    {
        // Each 60 ms hold begins after the move is confirmed, and button 2 waits for the confirmed
        // stop of button 1, so the two movements do not overlap.
        foreach (var button in new[] { 1, 2 })
        {
            await p.Socket.PlayAsync(new { @event = "move", button });
            Assert.True((bool)(await p.Socket.WaitPlayAsync("move"))["result"]!);
            await Task.Delay(60);
            await p.Socket.PlayAsync(new { @event = "stop", button });
            Assert.True((bool)(await p.Socket.WaitPlayAsync("stop"))["result"]!);
        }
    }

    /// <summary>
    /// The stored balance and the ledger entries must agree, so a charge or refund that reached
    /// only one of them fails here.
    /// </summary>
    private static void AssertBooks(HallFixture hall, params Player[] players)
    {
        foreach (var p in players) Assert.Equal(hall.Host.Ledger.Points(p.Id), hall.Host.Ledger.PointLedgerSum(p.Id));
    }

    /// <summary>
    /// The expected status follows the kind of mistake: 400 for a missing, malformed or
    /// out-of-range value, 404 for a well-formed id that matches nothing, 409 for a control the
    /// booth's kind does not take. Booth -1 is therefore a 400, while booth 99999 is a 404.
    /// </summary>
    [Fact]
    public async Task Malformed_values_unknown_booths_and_users_are_refused_with_a_reason_and_change_nothing()
    {
        await using var hall = await StartAsync();
        var plain = PlainBooth(hall).Id;
        var assist = hall.Host.Catalogue.Booths.First(b => b.IsAssist).Id;
        var limited = hall.Host.Catalogue.Booths.First(b => b.IsLimited).Id;
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        (string Call, System.Net.HttpStatusCode Status)[] cases =
        [
            ("booths/abc/next-result?win=1", System.Net.HttpStatusCode.BadRequest),
            ("booths/-1/next-result?win=1", System.Net.HttpStatusCode.BadRequest),
            ("booths/99999/next-result?win=1", System.Net.HttpStatusCode.NotFound),
            ($"booths/{plain}/next-result?win=yes", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{plain}/next-result", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{plain}/lapse?offer=later", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{plain}/lapse?offer=start&seconds=-1", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{plain}/lapse?offer=keep&seconds=99999", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{assist}/assist-ratio?ratio=abc", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{assist}/assist-ratio?ratio=5000&user={user}", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{assist}/assist-ratio?ratio=-3&user={user}", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{assist}/assist-grant?user=x", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{plain}/assist-grant?user={user}", System.Net.HttpStatusCode.Conflict),
            ($"booths/{limited}/membership?user={user}&member=2", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{limited}/membership?member=1", System.Net.HttpStatusCode.BadRequest),
            ($"booths/{limited}/membership?user=99999&member=1", System.Net.HttpStatusCode.NotFound),
            ($"booths/{plain}/membership?user={user}&member=1", System.Net.HttpStatusCode.Conflict),
        ];
        foreach (var (call, status) in cases)
        {
            using var response = await SteeringHttpTests.OperateAsync(hall, call);
            // The body is read before the status is checked, so a failing case can show the hall's
            // answer in its message.
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == status, $"{call}: {(int)response.StatusCode} {text}");
            var reason = JsonDocument.Parse(text).RootElement.GetProperty("error").GetString();
            Assert.False(string.IsNullOrWhiteSpace(reason), call);
        }
        // Looks at the game itself: the refused ratio and grant calls must have left no assisted
        // user on the assist booth.
        var game = hall.Host.Services.GetRequiredService<GameServer>().Find(assist)!;
        Assert.Null(game.Snapshot().AssistUser);
        Assert.False(game.RecordFor(user).Assisted);
        Assert.Equal(hall.Host.Ledger.Points(user), hall.Host.Ledger.PointLedgerSum(user));
    }

    /// <summary>
    /// With win true the judge says no: the first play must succeed and take one from the stock,
    /// say 5 to 4, and the second must not succeed. With win false the judge says yes: the first
    /// play fails with the stock unchanged and the second succeeds.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_next_play_ends_as_set_then_the_crane_decides_again(bool win)
    {
        // The crane's own judgement is the opposite of the result set, so each outcome shows whose it was.
        await using var hall = await StartAsync(judge: _ => !win);
        var booth = PlainBooth(hall);
        await using var host = await JoinAsync(hall, booth);
        var game = hall.Host.Services.GetRequiredService<GameServer>().Find(booth.Id)!;
        var stock = game.Snapshot().Stock;
        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/next-result?win={(win ? 1 : 0)}");

        await StartPlayAsync(host);
        var held = false;
        using var watch = new CancellationTokenSource();
        // Holding can change during the play, so it is sampled every 5 ms and any true reading is
        // kept; a single look after the end could miss it.
        var watcher = Task.Run(async () =>
        {
            while (!watch.IsCancellationRequested)
            {
                held |= game.Crane.Holding;
                await Task.Delay(5);
            }
        });
        await DropAsync(host);
        await host.Socket.WaitPlayAsync("end");
        await watch.CancelAsync();
        // Waiting for the loop to finish means no more writes to held can come once it is compared
        // below.
        await watcher;
        Assert.Equal(win, host.Socket.Has("play", a => (string?)a?["event"] == "success"));
        // A win is carried to the chute in the cameras' picture, whatever the aim was.
        Assert.Equal(win, held);
        Assert.Equal(win ? stock - 1 : stock, game.Snapshot().Stock);

        // The next play is the crane's again.
        if (win) await host.Socket.WaitAsync("status", a => (string?)a?["status"] == "open");
        else await host.Socket.PlayAsync(new { @event = "continue_cancel" });
        // The booth is ready for another play here: a win waited for the open status, a loss
        // declined the offer to continue. After a win, the first success must also be out of the
        // socket's record, or the Has check below would find it.
        host.Socket.Forget();
        await StartPlayAsync(host);
        await DropAsync(host);
        await host.Socket.WaitPlayAsync("end");
        Assert.Equal(!win, host.Socket.Has("play", a => (string?)a?["event"] == "success"));
        AssertBooks(hall, host);
    }

    /// <summary>
    /// Each row names an offer and the delay set for it. The measured time must be no shorter than
    /// that delay, within a small allowance, and shorter than the usual time for the same offer.
    /// </summary>
    [Theory]
    [InlineData("start", 0)]
    [InlineData("start", 1)]
    [InlineData("continue", 0)]
    [InlineData("keep", 0)]
    public async Task An_offer_set_to_lapse_lapses_then_and_not_at_its_usual_time(string offer, int seconds)
    {
        // Built a second time only to read the usual times; the hall gets its own options from the
        // same factory with an equivalent judge.
        var options = GameTestHost.FastOptions(judge: _ => false);
        await using var hall = await StartAsync(judge: _ => false);
        var booth = PlainBooth(hall);
        await using var p = await JoinAsync(hall, booth);
        // Taken before the reservation is charged, so that the start case can check for a full
        // refund.
        var before = hall.Host.Ledger.Points(p.Id);
        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/lapse?offer={offer}&seconds={seconds}");
        var clock = Stopwatch.StartNew();
        TimeSpan usual;
        switch (offer)
        {
            case "start":
                Assert.True(await ReserveAsync(p));
                Assert.True((bool)(await p.Socket.WaitPlayAsync("start_ready"))["result"]!);
                clock.Restart();
                // The same event carries both ends of the offer: the first start_ready has result
                // true, and the lapse shows as a second one with result false.
                Assert.False((bool)(await p.Socket.WaitPlayAsync("start_ready"))["result"]!);
                usual = options.StartReadyTime;
                // The lapsed offer's payment came back.
                Assert.Equal(before, hall.Host.Ledger.Points(p.Id));
                break;
            case "continue":
                await StartPlayAsync(p);
                await DropAsync(p);
                await p.Socket.WaitPlayAsync("end");
                // Measured from the end of the play. The 300 ms pause counts towards elapsed, so
                // this case holds only while the usual continue time is longer than that.
                clock.Restart();
                // Lapsed: a continue now is too late.
                await Task.Delay(300);
                await p.Socket.PlayAsync(new { @event = "continue" });
                Assert.NotNull(await p.Socket.WaitAsync("alert"));
                Assert.False(p.Socket.Has("play", a => (string?)a?["event"] == "start"));
                usual = options.ContinueTime;
                break;
            default:
                await StartPlayAsync(p);
                await DropAsync(p);
                await p.Socket.WaitPlayAsync("end");
                await p.Socket.PlayAsync(new { @event = "keep" });
                Assert.True((bool)(await p.Socket.WaitPlayAsync("keep"))["result"]!);
                clock.Restart();
                // The keep was accepted first, so this alert comes from its expiry and not from a
                // refusal.
                Assert.Equal(BoothGame.Alerts.KeepExpired, (string?)await p.Socket.WaitAsync("alert"));
                usual = options.KeepTime;
                break;
        }
        var elapsed = clock.Elapsed;
        // The client starts its clock at a different moment from the hall, so 100 ms are allowed:
        // for 1 second, 0.9 passes. For 0 seconds the bound is negative and always holds, which
        // leaves the upper bound to do the work.
        Assert.True(elapsed >= TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(100), $"lapsed after {elapsed}");
        Assert.True(elapsed < usual, $"lapsed after {elapsed}, the usual time is {usual}");
        AssertBooks(hall, p);
    }

    [Fact]
    public async Task The_players_assist_ratio_and_a_grant_reach_the_app_and_the_booth_record_follows_the_socket()
    {
        await using var hall = await StartAsync(judge: _ => false);
        var booth = hall.Host.Catalogue.Booths.First(b => b.IsAssist && b.Status == "" && ControllerKinds.ForMachine(b.MachineId) == ControllerKind.Normal);
        // Both players join the same booth: a plays while b watches, so changes made for one can
        // be checked from the other's socket and record.
        await using var a = await JoinAsync(hall, booth);
        await using var b = await JoinAsync(hall, booth);
        Assert.False(a.Record.GetProperty("is_assist_user").GetBoolean());

        // Nobody holds the booth yet: the current player's ratio has nobody to go to.
        using (var nobody = await SteeringHttpTests.OperateAsync(hall, $"booths/{booth.Id}/assist-ratio?ratio=100"))
            Assert.Equal(System.Net.HttpStatusCode.Conflict, nobody.StatusCode);
        await StartPlayAsync(a);
        // No user is named, so the ratio goes to the current player, which is a since the start of
        // play above.
        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/assist-ratio?ratio=100");
        Assert.Equal(100, (double)(await a.Socket.WaitAsync("data_info", x => x?["assist_ratio"] is not null))!["assist_ratio"]!["ratio"]!);
        // The ratio was first pushed to the app; asking for it must give 100 again, which shows
        // that the hall keeps the value.
        await a.Socket.DataInfoAsync("assist_ratio");
        Assert.Equal(100, (double)(await a.Socket.WaitAsync("data_info", x => x?["assist_ratio"] is not null))!["assist_ratio"]!["ratio"]!);
        await a.Socket.PlayAsync(new { @event = "game_assist" });
        Assert.True((bool)(await a.Socket.WaitPlayAsync("game_assist"))["result"]!);
        var changed = (JObject)(await b.Socket.WaitAsync("changed_status", x => (bool?)x?["assist_booth_status"] == true))!;
        // Compares the whole list, so a must be there and b must not.
        Assert.Equal([a.Id], changed["vip_user_id"]!.Select(v => (long)v));
        // Reopening the booth keeps the assisted state for its user only.
        Assert.True((await RecordAsync(hall, a.ApiToken, booth)).GetProperty("is_assist_user").GetBoolean());
        Assert.False((await RecordAsync(hall, b.ApiToken, booth)).GetProperty("is_assist_user").GetBoolean());

        // A grant names its user.
        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/assist-grant?user={b.Id}");
        // This time b gets the accepted game_assist without having sent one or held the booth. The
        // grant also replaces the earlier user: the list goes from a alone to b alone, and the
        // record flags swap with it.
        Assert.True((bool)(await b.Socket.WaitPlayAsync("game_assist"))["result"]!);
        await a.Socket.WaitAsync("changed_status", x => x?["vip_user_id"] is JArray ids && ids.Select(v => (long)v).SequenceEqual([b.Id]));
        Assert.True((await RecordAsync(hall, b.ApiToken, booth)).GetProperty("is_assist_user").GetBoolean());
        Assert.False((await RecordAsync(hall, a.ApiToken, booth)).GetProperty("is_assist_user").GetBoolean());
        AssertBooks(hall, a, b);
    }

    [Fact]
    public async Task A_membership_set_lets_a_user_onto_a_limited_booth_and_takes_it_away()
    {
        await using var hall = await StartAsync(judge: _ => false);
        // Booths that are also payment limited or have a status set are left out, so that
        // membership is what decides the reservations below.
        var booth = hall.Host.Catalogue.Booths.First(b => b.IsLimited && !b.IsPaymentLimited && b.Status == "");
        await using var p = await JoinAsync(hall, booth);
        Assert.False(p.Record.GetProperty("is_limited_user").GetBoolean());
        Assert.False(await ReserveAsync(p));

        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/membership?user={p.Id}&member=1");
        // Waits until the socket lists the user before reading the record, so both views are
        // checked after the change has gone out.
        await p.Socket.WaitAsync("changed_status", x => x?["vip_user_id"] is JArray ids && ids.Any(v => (long)v == p.Id));
        Assert.True((await RecordAsync(hall, p.ApiToken, booth)).GetProperty("is_limited_user").GetBoolean());
        // Read after the refused attempt and just before the accepted one, so the difference is
        // exactly one play: 1000 points at a price of 150 must become 850.
        var before = hall.Host.Ledger.Points(p.Id);
        Assert.True(await ReserveAsync(p));
        Assert.Equal(before - booth.PlayPoint, hall.Host.Ledger.Points(p.Id));
        // Gives up the reservation before membership is withdrawn, so the refusal at the end is
        // not down to a place the player still holds.
        await p.Socket.PlayAsync(new { @event = "start_ready_cancel" });

        await SteeringHttpTests.OkAsync(hall, $"booths/{booth.Id}/membership?user={p.Id}&member=0");
        // All is also true for an empty list, so this matches when the removed user was the last
        // one listed.
        await p.Socket.WaitAsync("changed_status", x => x?["vip_user_id"] is JArray ids && ids.All(v => (long)v != p.Id));
        Assert.False((await RecordAsync(hall, p.ApiToken, booth)).GetProperty("is_limited_user").GetBoolean());
        Assert.False(await ReserveAsync(p));
        // Membership has no meaning on a booth that is not limited, so the same call that worked
        // above must answer with a conflict here.
        using (var plain = await SteeringHttpTests.OperateAsync(hall, $"booths/{PlainBooth(hall).Id}/membership?user={p.Id}&member=1"))
            Assert.Equal(System.Net.HttpStatusCode.Conflict, plain.StatusCode);
        AssertBooks(hall, p);
    }
}
