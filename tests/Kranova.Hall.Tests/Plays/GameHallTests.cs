/*
 * Drives IGameHall, the bridge the booths use, beside the HTTP API of the same hall and checks
 * that both tell the same story. Each test starts its own hall, creates a guest, and then
 * alternates between bridge calls and JSON requests made with that guest's token. State builds up
 * within a test, so the order of the steps matters.
 */
using Kranova.Hall.Games;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Plays;

public sealed class GameHallTests
{
    [Fact]
    public async Task Booth_record_token_names_the_player_and_live_reports_reach_lists_records_and_cameras()
    {
        await using var hall = await HallFixture.StartAsync();
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var bridge = hall.Host.Services.GetRequiredService<IGameHall>();
        Assert.Equal(hall.Host.Catalogue.Booths.Count(), bridge.Booths.Count);

        var record = await hall.GetJsonAsync($"{hall.Api}/booths/index/103/1003/?token={token}");
        var playToken = record.GetProperty("data").GetProperty("token").GetString()!;
        // The play token from the booth record resolves to both the player and the booth it was
        // issued for. The account's API token must not resolve here, so the two kinds cannot be
        // swapped.
        Assert.Equal((user, 103), bridge.ResolveToken(playToken));
        Assert.Null(bridge.ResolveToken(token));

        // The report shows up in three places: 4 becomes prize_stock, 2 becomes reserve_count, and
        // the list [2] turns the second of three cameras off, giving true, false, true.
        bridge.ReportLive(103, new BoothLiveState("play", 4, 2, [2]));
        var entry = (await hall.GetJsonAsync($"{hall.Api}/prizes/?token={token}")).GetProperty("data").EnumerateArray().Single(e => e.GetProperty("booth_id").GetInt32() == 103);
        Assert.Equal("play", entry.GetProperty("booth_play_status").GetString());
        Assert.Equal(2, entry.GetProperty("reserve_count").GetInt32());
        var again = (await hall.GetJsonAsync($"{hall.Api}/booths/index/103/1003/?token={token}")).GetProperty("data");
        Assert.Equal(4, again.GetProperty("prize_stock").GetInt32());
        var cameras = await hall.GetJsonAsync($"{hall.Host.BaseAddress}1.0/booths/getCameraStatus/103/?token={token}");
        Assert.Equal([true, false, true], cameras.GetProperty("data").EnumerateArray().Select(c => c.GetProperty("status").GetBoolean()));

        var booth = hall.Host.Catalogue.FindBooth(103)!;
        var payment = bridge.PayPlay(user, 103, booth.PlayPoint == 0, []);
        Assert.True(payment.Paid);
        bridge.Refund(user, 103, payment);
        // Checked against the ledger and then against the welcome points: the refund has to be
        // written as an entry and also return exactly what the play took.
        Assert.Equal(hall.Host.Ledger.PointLedgerSum(user), bridge.Points(user));
        Assert.Equal(hall.Host.Options.WelcomePoints, bridge.Points(user));
    }

    [Fact]
    public async Task Limited_booths_take_only_subscribers_and_payment_limited_ones_a_verified_phone()
    {
        await using var hall = await HallFixture.StartAsync();
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var bridge = hall.Host.Services.GetRequiredService<IGameHall>();
        // Leaving out payment-limited booths means only the missing subscription can cause the
        // first refusal. First throws if the catalogue has no such booth.
        var limited = hall.Host.Catalogue.Booths.First(b => b.IsLimited && !b.IsPaymentLimited && b.PlayPoint > 0);
        var paymentLimited = hall.Host.Catalogue.Booths.First(b => b.IsPaymentLimited && b.PlayPoint > 0);

        // Reads the two user flags from a fresh booth record on each call, so a change to the
        // account shows without a new token.
        async Task<(bool Member, bool Verified)> Flags(Catalogue.Booth b)
        {
            var d = (await hall.GetJsonAsync($"{hall.Api}/booths/index/{b.Id}/{b.PrizeId}/?token={token}")).GetProperty("data");
            Assert.True(d.GetProperty("is_limited_booth").GetBoolean());
            return (d.GetProperty("is_limited_user").GetBoolean(), d.GetProperty("is_payment_limited_user").GetBoolean());
        }

        Assert.Equal((false, false), await Flags(limited));
        Assert.Equal("LIMITED_BOOTH", bridge.PayPlay(user, limited.Id, false, []).Refusal);
        Assert.DoesNotContain(user, bridge.LimitedMembers(limited.Id));

        hall.Host.Accounts.SetSubscription(user, true);
        Assert.Equal((true, false), await Flags(limited));
        Assert.Contains(user, bridge.LimitedMembers(limited.Id)); // the socket's member list agrees with the record
        Assert.True(bridge.PayPlay(user, limited.Id, false, []).Paid);
        // Asked once the user is a subscriber, because the filter above does not exclude booths
        // that are limited in both ways. What remains to refuse the play is the unverified phone.
        Assert.Equal("PAYMENT_LIMITED_BOOTH", bridge.PayPlay(user, paymentLimited.Id, false, []).Refusal);
        hall.Host.Accounts.SetPhoneVerified(user, "hash");
        Assert.True(bridge.PayPlay(user, paymentLimited.Id, false, []).Paid);
    }
}
