/*
 * Exercises the offer endpoints over HTTP against a hall started for each test. The normal path is
 * to register a user with the key, ask for content, open the wall address it returns, and complete
 * an offer with the ticket from that address. The points then show up in the ledger and, once, in
 * the history. The other tests cover a wrong key, a hall without the service and an unknown
 * ticket.
 */
using System.Net;
using System.Text.Json;
using Kranova.Hall.Offers;

namespace Kranova.Hall.Tests.Offers;

/// <summary>The offer service: connecting with the key, content per user, the wall page, paying once and telling once.</summary>
public sealed class OfferServiceTests
{
    /// <summary>
    /// Must equal the key the hall accepts under its default options, as no test here configures
    /// one.
    /// </summary>
    private const string SdkKey = "krnv-tj-sdk-key-local";

    /// <summary>
    /// Resolves the path against the hall's own address and hands on the expected status, so
    /// refusals can be tested through the same helper.
    /// </summary>
    private static async Task<JsonElement> Post(HallFixture hall, string path, string form, HttpStatusCode expected = HttpStatusCode.OK) =>
        (await hall.PostFormAsync(new Uri(hall.Host.BaseAddress, path).ToString(), form, expected)).Json;

    [Theory]
    [InlineData(SdkKey, HttpStatusCode.OK)]
    [InlineData("wrong", HttpStatusCode.Forbidden)]
    [InlineData("", HttpStatusCode.Forbidden)]
    public async Task Connecting_needs_the_sdk_key(string key, HttpStatusCode status)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        await Post(hall, "/offers/connect", "sdkKey=" + Uri.EscapeDataString(key), status);
    }

    [Fact]
    public async Task An_offer_pays_its_user_once_and_the_history_tells_each_amount_once()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True((await Post(hall, "/offers/user", $"sdkKey={SdkKey}&user={user}")).GetProperty("result").GetBoolean());
        // An unknown user is answered with status 200 and a false result, not with an error
        // status.
        Assert.False((await Post(hall, "/offers/user", $"sdkKey={SdkKey}&user=999999")).GetProperty("result").GetBoolean());

        var content = await Post(hall, "/offers/content", $"sdkKey={SdkKey}&user={user}&placement=offerwall");
        Assert.True(content.GetProperty("available").GetBoolean());
        Assert.Equal(OfferService.Offers.Count, content.GetProperty("offers").GetInt32());
        var wall = content.GetProperty("wall").GetString()!;
        var page = await hall.Client.GetStringAsync(new Uri(hall.Host.BaseAddress, wall));
        Assert.Contains("アンケートに答える", page);
        Assert.DoesNotContain(SdkKey, page);
        // Takes all the text after "ticket=", so the ticket has to be the last parameter of the
        // wall address.
        var ticket = wall.Split("ticket=")[1];

        var before = hall.Host.Ledger.Points(long.Parse(user, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True((await Post(hall, "/offers/complete?json=1", $"ticket={ticket}&offer=survey")).GetProperty("result").GetBoolean());
        // The ticket stays valid, but the same offer does not pay twice: the reply is 200 with a
        // false result, and the balance rises by 50, not 100.
        Assert.False((await Post(hall, "/offers/complete?json=1", $"ticket={ticket}&offer=survey")).GetProperty("result").GetBoolean());
        Assert.Equal(before + 50, hall.Host.Ledger.Points(long.Parse(user, System.Globalization.CultureInfo.InvariantCulture)));
        // The finished offer is gone from the wall when the page is loaded again.
        Assert.DoesNotContain("アンケートに答える", await hall.Client.GetStringAsync(new Uri(hall.Host.BaseAddress, wall)));

        var history = await hall.GetJsonAsync($"{hall.Api}/points/tapjoyHistory/?token={token}");
        Assert.Equal("50", history.GetProperty("pointHistory").GetString());
        // Reading the history uses it up: the first call returns "50" and the second an empty
        // string.
        var again = await hall.GetJsonAsync($"{hall.Api}/points/tapjoyHistory/?token={token}");
        Assert.Equal("", again.GetProperty("pointHistory").GetString());
        var services = await hall.GetJsonAsync($"{hall.Api}/payments/services/?token={token}");
        Assert.Equal(["credit", "tapjoy"], services.GetProperty("data").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task Without_the_offer_service_there_is_no_wall_and_no_tapjoy_service()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.RunOfferWall = false);
        var (_, token, _) = await hall.NewGuestAsync();
        var services = await hall.GetJsonAsync($"{hall.Api}/payments/services/?token={token}");
        Assert.Equal(["credit"], services.GetProperty("data").EnumerateArray().Select(e => e.GetString()));
        // The key is the right one, so the 404 comes from the service being switched off; a wrong
        // key gives Forbidden.
        var connect = await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/offers/connect"), new FormUrlEncodedContent([new("sdkKey", SdkKey)]));
        Assert.Equal(HttpStatusCode.NotFound, connect.StatusCode);
    }

    /// <summary>
    /// A ticket the hall never issued gets a 404 on both paths, unlike a repeated offer on a real
    /// ticket, which gets 200 with a false result.
    /// </summary>
    [Fact]
    public async Task A_made_up_ticket_opens_no_wall_and_pays_nothing()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var page = await hall.Client.GetAsync(new Uri(hall.Host.BaseAddress, "/offers/wall?ticket=00"));
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        await Post(hall, "/offers/complete?json=1", "ticket=00&offer=survey", HttpStatusCode.NotFound);
    }
}
