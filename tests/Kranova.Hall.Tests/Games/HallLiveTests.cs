/*
 * Runs the game socket and the operator page in the complete hall and checks that they agree with
 * its ledger, booth records and log. FastLive is added as a module and supplies short durations
 * and a known operator key; the other parts are the hall's own. BoothRecordAsync gives a test a
 * guest and a booth record, from which it connects a GameClient. Operator requests go over plain
 * HTTP clients, authorised either by the key in a header or by the cookie from signing in, and the
 * two follow different rules. StartHallAsync is shared with other test classes.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Games;

/// <summary>The game socket and the operator page inside the real hall: booth record, play token, ledger, faults.</summary>
public class HallLiveTests
{
    /// <summary>
    /// FastLive hands this key to the hall, and the tests send it back in the header or the sign-in
    /// form.
    /// </summary>
    private const string OperatorKey = "test-operator-key-0123456789";

    /// <summary>Replaces the real durations with fast ones and fixes the operator key.</summary>
    internal sealed class FastLive(GameOptions options, StreamOptions? stream = null) : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions hall)
        {
            // These are ready-made instances, so the hall uses exactly the options the test passed
            // in. Stream options are added only when a test gives some.
            services.AddSingleton(options);
            if (stream is not null) services.AddSingleton(stream);
            services.AddSingleton(new OperatorAccess(hall.DataDirectory, OperatorKey));
        }

        /// <summary>
        /// The module only replaces services and has no routes of its own.
        /// </summary>
        public void Map(WebApplication app)
        {
        }
    }

    internal static Task<HallFixture> StartHallAsync(GameOptions options, StreamOptions? stream = null) =>
        HallFixture.StartAsync(configure: o => o.Modules.Add(new FastLive(options, stream)));

    /// <summary>
    /// Takes the first booth that satisfies the condition and throws if there is none. The token
    /// returned beside the record belongs to the guest's account; the play token for the socket is
    /// inside the record.
    /// </summary>
    internal static async Task<(JsonElement Booth, string ApiToken)> BoothRecordAsync(HallFixture hall, Func<Catalogue.Booth, bool> pick)
    {
        var (_, token, _) = await hall.NewGuestAsync();
        var booth = hall.Host.Catalogue.Booths.First(pick);
        var record = await hall.GetJsonAsync($"{hall.Api}/booths/index/{booth.Id}/{booth.PrizeId}/?token={token}");
        Assert.True(record.GetProperty("result").GetBoolean(), record.ToString());
        return (record.GetProperty("data"), token);
    }

    /// <summary>
    /// Follows one payment through the socket, the ledger and the operator's actions. The points
    /// are taken on reserving, and the maintenance that withdraws the offer has to bring them back.
    /// </summary>
    [Fact]
    public async Task A_play_from_the_booth_record_is_paid_from_the_ledger_and_an_operator_fault_reaches_the_app()
    {
        await using var hall = await StartHallAsync(GameTestHost.FastOptions(judge: _ => false));
        var (record, apiToken) = await BoothRecordAsync(hall, b => b.PlayPoint > 0 && !b.IsLimited && b.MachineId is not (3 or 4 or 5 or 7));
        var boothId = record.GetProperty("booth_id").GetInt32();
        var user = hall.Host.Accounts.CheckToken(apiToken).User!.Id;
        var before = hall.Host.Ledger.Points(user);
        var price = record.GetProperty("play_point").GetInt32();

        await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!, boothId, record.GetProperty("branch_num").GetString()!);
        // The first balance the app hears on connecting must be the one in the ledger.
        Assert.Equal(before, (int)(await app.WaitAsync("point"))!["point"]!);
        await app.WaitAsync("changed_status");
        await app.PlayAsync(new { @event = "reserve", prizeId = record.GetProperty("prize_id").GetInt32(), branch = record.GetProperty("branch_num").GetString() });
        Assert.True((bool)(await app.WaitPlayAsync("reserve"))["result"]!);
        // The price is gone as soon as the reservation is accepted, before the play has started.
        Assert.Equal(before - price, hall.Host.Ledger.Points(user));
        Assert.Equal(hall.Host.Ledger.Points(user), hall.Host.Ledger.PointLedgerSum(user));
        await app.WaitPlayAsync("start_ready");
        // An offer alone already makes the booth count as being played.
        Assert.Equal("play", hall.Host.Catalogue.Live(boothId).Status);

        using var http = HallFixture.CreateClient(hall.Host.CertificatePath);
        // The same request is sent twice, first without the key, so the refusal can only be due to
        // the missing header.
        var refused = await http.PostAsync($"{hall.Host.BaseAddress}operator/booths/{boothId}/maintenance", null);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/booths/{boothId}/maintenance");
        request.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);

        await app.WaitAsync("status", x => (string?)x?["status"] == "maintenance");
        using var system = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/system-maintenance?on=1");
        system.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(system)).StatusCode);
        // Already in maintenance: nothing new for this booth; the others hear "sys_maintenance".
        Assert.All(hall.Host.Services.GetRequiredService<GameServer>().Booths.Values, b => Assert.True(b.InMaintenance));
        // The offer was withdrawn and paid back; the booth record shows the maintenance.
        Assert.Equal(before, hall.Host.Ledger.Points(user));
        Assert.Equal("mente", hall.Host.Catalogue.Live(boothId).Status);
        // The record is fetched again because the status must also reach an app that has no socket
        // open.
        var again = await hall.GetJsonAsync($"{hall.Api}/booths/index/{boothId}/{record.GetProperty("prize_id").GetInt32()}/?token={apiToken}");
        Assert.Equal("mente", again.GetProperty("data").GetProperty("booth_play_status").GetString());

        // Camera failure through the operator reaches the app and the camera status reply.
        using var fail = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/booths/{boothId}/camera-fail?camera=2");
        fail.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(fail)).StatusCode);
        // Both fields are checked, since the earlier maintenance was sent as a "status" message
        // too.
        await app.WaitAsync("status", x => (string?)x?["status"] == "error" && (int?)x?["cameraNo"] == 2);
        var cameras = await hall.GetJsonAsync($"{hall.Host.BaseAddress}1.0/booths/getCameraStatus/{boothId}/?token={apiToken}");
        Assert.False(cameras.GetProperty("data").EnumerateArray().Single(c => c.GetProperty("cameraNo").GetInt32() == 2).GetProperty("status").GetBoolean());
    }

    [Fact]
    public async Task A_refund_that_fails_is_written_to_the_hall_s_log_in_one_line_without_the_tokens()
    {
        await using var hall = await StartHallAsync(GameTestHost.FastOptions());
        var (record, apiToken) = await BoothRecordAsync(hall, b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited);
        var playToken = record.GetProperty("token").GetString()!;
        await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), playToken,
            record.GetProperty("booth_id").GetInt32(), record.GetProperty("branch_num").GetString()!);
        await app.WaitAsync("changed_status");
        await app.PlayAsync(new { @event = "reserve", prizeId = record.GetProperty("prize_id").GetInt32(), branch = record.GetProperty("branch_num").GetString() });
        await app.WaitPlayAsync("start_ready");
        // The database now refuses every refund.
        hall.Host.Database.Write((c, t) => Storage.HallDatabase.Execute(c,
            "CREATE TRIGGER no_refunds BEFORE INSERT ON point_ledger WHEN NEW.reason = 'refund' BEGIN SELECT RAISE(ABORT, 'refunds refused'); END;", t));

        // The trigger was created after the reservation had been paid and stops only ledger rows
        // with the reason "refund", so the payment stands and just the refund caused by this
        // cancel fails.
        await app.PlayAsync(new { @event = "start_ready_cancel" });
        // The failure is reported in the log and not to the app, so the log is polled for up to
        // ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!hall.Log.Any(l => l.Contains("refund", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal)) && DateTime.UtcNow < until)
            await Task.Delay(20);
        // Exactly one line must tell of the failure. It carries the database's message but no line
        // break, so it can be read and searched as one entry.
        var line = Assert.Single(hall.Log, l => l.Contains("refund", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
        Assert.Contains("refunds refused", line);
        Assert.DoesNotContain('\n', line);
        // Searches the entire log, not only the failure line, for both the play token and the
        // account token.
        Assert.DoesNotContain(hall.Log, l => l.Contains(playToken, StringComparison.Ordinal) || l.Contains(apiToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stopping_the_hall_closes_the_game_sockets_properly()
    {
        // The hall is disposed in the middle of the test, so it has no "await using". The client
        // has to outlive it to see how the connection ended.
        var hall = await StartHallAsync(GameTestHost.FastOptions());
        var (record, _) = await BoothRecordAsync(hall, b => !b.IsLimited);
        await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!);
        await app.WaitAsync("changed_status");

        await hall.DisposeAsync();

        // This reason means that the hall said goodbye. A connection that merely broke off would
        // be reported with a different one.
        Assert.Equal("io server disconnect", await app.Disconnected.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Goes through the page as a browser does: the sign-in form, a wrong key, the right key, then
    /// a form posted back with its token.
    /// </summary>
    [Fact]
    public async Task The_operator_page_signs_in_with_the_key_lists_the_booths_and_drops_every_socket()
    {
        await using var hall = await StartHallAsync(GameTestHost.FastOptions());
        var (record, _) = await BoothRecordAsync(hall, b => !b.IsLimited);
        await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!);
        await app.WaitAsync("changed_status");

        // Keeps the cookie from signing in and sends it with the later requests of this client.
        var cookies = new CookieContainer();
        using var browser = HallFixture.CreateClient(hall.Host.CertificatePath, cookies: cookies);
        // Before signing in, the operator address answers with the form that asks for the key.
        var signIn = await browser.GetStringAsync($"{hall.Host.BaseAddress}operator");
        Assert.Contains("Operator key", signIn);
        var wrong = await browser.PostAsync($"{hall.Host.BaseAddress}operator/login", new FormUrlEncodedContent([new("key", "nope")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        var right = await browser.PostAsync($"{hall.Host.BaseAddress}operator/login", new FormUrlEncodedContent([new("key", OperatorKey)]));
        // The client must not follow redirects, or this status and the one after the drop would
        // not be seen.
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);

        var page = await browser.GetStringAsync($"{hall.Host.BaseAddress}operator");
        // Leaves a copy of the page in the repository's .artifacts directory, where it can be
        // opened and looked at. Each run overwrites the last one.
        Directory.CreateDirectory(Path.Combine(NodeScript.RepositoryRoot, ".artifacts"));
        File.WriteAllText(Path.Combine(NodeScript.RepositoryRoot, ".artifacts", "operator.html"), page);
        Assert.Contains("Drop every socket", page);
        // The booth from the record must have its row in the list.
        Assert.Contains($"<td>{record.GetProperty("booth_id").GetInt32()}</td>", page);
        var formToken = FormTokenOf(page);
        // Every button of the page carries the form token.
        Assert.Equal(Regex.Matches(page, "<form method=\"post\"").Count, Regex.Matches(page, "name=\"form_token\" value=\"" + formToken + "\"").Count);
        using var drop = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/drop-sockets")
        {
            Content = new FormUrlEncodedContent([new("f", "1"), new("form_token", formToken)]),
        };
        // Scheme, host and port without a path or final slash, which is the form a browser sends
        // in the Origin header.
        drop.Headers.Add("Origin", hall.Host.BaseAddress.GetLeftPart(UriPartial.Authority));
        Assert.Equal(HttpStatusCode.Redirect, (await browser.SendAsync(drop)).StatusCode);
        Assert.Equal("io server disconnect", await app.Disconnected.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task An_operator_action_with_the_cookie_needs_the_page_s_origin_and_form_token_while_the_key_header_needs_neither()
    {
        // Started directly instead of through StartHallAsync, because the test controls must also
        // be switched on for the page to show them and for next-result to be tried.
        await using var hall = await HallFixture.StartAsync(configure: o =>
        {
            o.Modules.Add(new FastLive(GameTestHost.FastOptions()));
            o.TestControls = true;
        });
        var cookies = new CookieContainer();
        using var browser = HallFixture.CreateClient(hall.Host.CertificatePath, cookies: cookies);
        // From here on the browser client is signed in by its cookie, so every refusal below comes
        // from the origin or the form token and not from a missing sign-in.
        await browser.PostAsync($"{hall.Host.BaseAddress}operator/login", new FormUrlEncodedContent([new("key", OperatorKey)]));
        var page = await browser.GetStringAsync($"{hall.Host.BaseAddress}operator");
        var formToken = FormTokenOf(page);
        // The test controls' forms carry it as the page's own do.
        Assert.Contains("Test controls", page);
        Assert.Equal(Regex.Matches(page, "<form method=\"post\"").Count, Regex.Matches(page, "name=\"form_token\" value=\"" + formToken + "\"").Count);
        var own = hall.Host.BaseAddress.GetLeftPart(UriPartial.Authority);
        var games = hall.Host.Services.GetRequiredService<GameServer>();
        var booth = games.Booths.Keys.Min();

        // (Origin, form token, what happens): a page on another port of the same host, or none, or a missing or wrong token, is refused.
        (string? Origin, string? Token, HttpStatusCode Status)[] cases =
        [
            ($"https://127.0.0.1:{hall.Host.Port + 1}", formToken, HttpStatusCode.Forbidden),
            ("https://evil.example", formToken, HttpStatusCode.Forbidden),
            ("null", formToken, HttpStatusCode.Forbidden),
            (null, formToken, HttpStatusCode.Forbidden),
            (own, null, HttpStatusCode.Forbidden),
            (own, (formToken[0] == '0' ? "1" : "0") + formToken[1..], HttpStatusCode.Forbidden),
            (own, formToken, HttpStatusCode.Redirect),
        ];
        // The accepted case must stay last: it puts the booth into maintenance, and a refused case
        // after it would find the booth changed. The wrong token differs only in its first digit,
        // where '0' becomes '1' and any other digit becomes '0', so its length and form are still
        // right.
        foreach (var (origin, token, status) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/booths/{booth}/maintenance")
            {
                Content = new FormUrlEncodedContent(token is null ? [new("f", "1")] : [new("f", "1"), new("form_token", token)]),
            };
            // A null origin sends no header at all, which is a different case from the text
            // "null".
            if (origin is not null) request.Headers.Add("Origin", origin);
            using var response = await browser.SendAsync(request);
            Assert.True(status == response.StatusCode, $"Origin {origin ?? "none"} (the hall's {own}), token {token ?? "none"}: {(int)response.StatusCode}, not {(int)status}");
            // The status alone does not prove a refusal. The booth itself must be untouched after
            // each refused request.
            Assert.Equal(status == HttpStatusCode.Redirect, games.Find(booth)!.InMaintenance);
        }

        // A test control posted from the page obeys the same rule.
        foreach (var (origin, token, status) in new[] { ("https://evil.example", formToken, HttpStatusCode.Forbidden), (own, formToken, HttpStatusCode.Redirect) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/booths/{booth}/next-result")
            {
                Content = new FormUrlEncodedContent([new("f", "1"), new("win", "1"), new("form_token", token)]),
            };
            request.Headers.Add("Origin", origin);
            using var response = await browser.SendAsync(request);
            Assert.True(status == response.StatusCode, $"next-result from {origin}: {(int)response.StatusCode}, not {(int)status}");
        }

        // Scripts send the key and nothing else.
        using var script = HallFixture.CreateClient(hall.Host.CertificatePath);
        using var open = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/booths/{booth}/open");
        open.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        // A request with the key is answered with OK, where the page's forms are answered with a
        // redirect.
        Assert.Equal(HttpStatusCode.OK, (await script.SendAsync(open)).StatusCode);
        // Opening the booth undoes the maintenance left by the accepted case above, which shows
        // that the request took effect.
        Assert.False(games.Find(booth)!.InMaintenance);
    }

    /// <summary>
    /// Returns the hexadecimal token of the first form on the page. A failed match yields an empty
    /// string, which would make the later checks search for an empty value, so it is reported at
    /// once as a test failure.
    /// </summary>
    private static string FormTokenOf(string page) => Regex.Match(page, "name=\"form_token\" value=\"([0-9a-f]+)\"").Groups[1].Value is { Length: > 0 } token
        ? token
        : throw new Xunit.Sdk.XunitException("the page carries no form token");
}
