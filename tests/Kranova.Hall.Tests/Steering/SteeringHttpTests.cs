/*
 * Each test starts its own hall, posts to paths under operator/ and checks both the reply and what
 * a client or the hall's services show afterwards. StartAsync sets the hall's options and adds
 * Key, which registers the fixed operator key; OperateAsync then sends that same key, or leaves it
 * out to see the refusal. OkAsync builds on OperateAsync for steps that must succeed before a test
 * can go on. The tests cover the controls switched off, switched on, given bad values, and used to
 * set balances, version replies and injected faults.
 */
using System.Net;
using System.Text.Json;
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Games;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Steering;

/// <summary>The test controls of the HTTP side: off by default, guarded by the operator key, and what a client then sees.</summary>
public class SteeringHttpTests
{
    /// <summary>
    /// Key registers this value and OperateAsync sends it, so the two agree without any test having
    /// to read a key back from the hall.
    /// </summary>
    internal const string OperatorKey = "test-operator-key-0123456789";

    /// <summary>Fixes the operator key (and, with booths, fast durations).</summary>
    internal sealed class Key(GameOptions? options = null) : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions hall)
        {
            // With no options given nothing is registered here, so tests that pass none run with
            // whatever the hall sets up by itself.
            if (options is not null) services.AddSingleton(options);
            // The access object is built with the known key over the hall's own data directory, so
            // requests can be signed with OperatorKey from the first call.
            services.AddSingleton(new OperatorAccess(hall.DataDirectory, OperatorKey));
        }

        /// <summary>
        /// Empty because this module only adds services; the interface still asks for the method.
        /// </summary>
        public void Map(WebApplication app)
        {
        }
    }

    /// <summary>
    /// The usual way to start a hall here. The flag for the controls has no default, so each caller
    /// has to say whether they are on; booths stay off unless asked for.
    /// </summary>
    internal static Task<HallFixture> StartAsync(bool controls, bool booths = false, GameOptions? options = null) =>
        HallFixture.StartAsync(configure: o =>
        {
            o.TestControls = controls;
            o.RunBooths = booths;
            // The options reach the services through the module, and a null simply passes on to
            // Key, which skips it.
            o.Modules.Add(new Key(options));
        });

    /// <summary>
    /// Posts with no body, so the values travel in the query string. The path must not start with a
    /// slash, since "operator/" already ends with one, and the caller owns the response and must
    /// dispose it.
    /// </summary>
    internal static async Task<HttpResponseMessage> OperateAsync(HallFixture hall, string pathAndQuery, bool withKey = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/{pathAndQuery}");
        // Leaving the header out is how a test plays a caller who does not have the key.
        if (withKey) request.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        return await hall.Client.SendAsync(request);
    }

    /// <summary>
    /// For preparing steps: a control that is refused fails the test here, at its cause, and not
    /// later at a reading that did not change.
    /// </summary>
    internal static async Task OkAsync(HallFixture hall, string pathAndQuery)
    {
        using var response = await OperateAsync(hall, pathAndQuery);
        // The body is put into the message because a refusal carries its reason there; a bare
        // status would not tell which value was turned down.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{pathAndQuery}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// One sample call for each control that the switched-off test tries. The list is kept by hand,
    /// so a new control is only covered there once it is added here.
    /// </summary>
    private static readonly string[] EveryControl =
    [
        "booths/101/next-result?win=1",
        "booths/101/lapse?offer=start&seconds=0",
        "booths/107/assist-ratio?ratio=100",
        "booths/107/assist-grant",
        "booths/116/membership?user=1&member=1",
        "users/1/balance?points=100",
        "version?show=1",
        "version/fault?mode=false&count=1",
        "faults?path=/1.0/prizes&mode=500&count=1",
    ];

    /// <summary>
    /// Starts the hall through HallFixture and not through StartAsync, which would set TestControls
    /// itself and so hide the default that is being tested.
    /// </summary>
    [Fact]
    public async Task Off_by_default_every_control_is_not_found_even_with_the_key()
    {
        await using var hall = await HallFixture.StartAsync(configure: o => o.Modules.Add(new Key(GameTestHost.FastOptions())));
        // Checks the premise first: the calls below only mean something if nobody has switched the
        // controls on.
        Assert.False(hall.Host.Options.TestControls);
        foreach (var call in EveryControl)
        {
            // Both calls must give 404. A 401 for the one without the key would already tell a
            // caller that the control exists, as it does when the controls are on.
            using var withKey = await OperateAsync(hall, call);
            Assert.True(withKey.StatusCode == HttpStatusCode.NotFound, $"{call} with the key: {(int)withKey.StatusCode}");
            using var without = await OperateAsync(hall, call, withKey: false);
            Assert.True(without.StatusCode == HttpStatusCode.NotFound, $"{call} without the key: {(int)without.StatusCode}");
        }
        // The ordinary operator calls still answer as before, and the page shows no trace of the controls.
        using var unknown = await OperateAsync(hall, "booths/101/no-such-action");
        // A 400 here shows that the booth actions are still being handled, so the 404s above are
        // not a blanket answer for everything under operator/.
        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
        using var page = new HttpRequestMessage(HttpMethod.Get, $"{hall.Host.BaseAddress}operator");
        page.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        var html = await (await hall.Client.SendAsync(page)).Content.ReadAsStringAsync();
        // This positive check comes before the two negative ones, which an empty or an error page
        // would pass as well.
        Assert.Contains("Drop every socket", html);
        Assert.DoesNotContain("Test controls", html);
        Assert.DoesNotContain("next-result", html);
        // Nothing was changed by the refused calls.
        Assert.Equal(0, hall.Host.Services.GetRequiredService<GameServer>().Booths.Values.Sum(b => b.Counters.Plays));
    }

    /// <summary>
    /// Runs the booths too, then follows two forms from post to effect: one changes a user's
    /// balance, the other the version reply.
    /// </summary>
    [Fact]
    public async Task On_the_operator_page_has_the_controls_and_its_forms_work()
    {
        await using var hall = await StartAsync(controls: true, booths: true, options: GameTestHost.FastOptions());
        using var page = new HttpRequestMessage(HttpMethod.Get, $"{hall.Host.BaseAddress}operator");
        page.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        var html = await (await hall.Client.SendAsync(page)).Content.ReadAsStringAsync();
        // The ids come from the catalogue, since only some booths have these actions. First throws
        // if there is no such booth, which fails the test instead of skipping the check.
        var assist = hall.Host.Catalogue.Booths.First(b => b.IsAssist).Id;
        var limited = hall.Host.Catalogue.Booths.First(b => b.IsLimited).Id;
        // These are fragments looked for in the page. The balance form appears only by the end of
        // its path, because the user's id is not part of a fixed address.
        foreach (var action in new[] { "/operator/booths/101/next-result?win=1", "/operator/booths/101/lapse?offer=keep", $"/operator/booths/{assist}/assist-grant",
            $"/operator/booths/{limited}/membership", "/operator/version", "/operator/version/fault", "/operator/faults", "/balance" })
            Assert.Contains(action, html);
        Assert.Contains("Test controls", html);

        // A form posts its inputs in the body and goes back to the page.
        var (_, token, _) = await hall.NewGuestAsync();
        // The ledger and the operator path work with the user's id, while a new guest is handed a
        // token, so the token is turned into the id first.
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        // A form sends its blank inputs as well. The empty tickets field must count as not given:
        // the points are set although no ticket list was filled in.
        using var form = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/users/{user}/balance")
        {
            Content = new FormUrlEncodedContent([new("f", "1"), new("user", user.ToString()), new("points", "4321"), new("tickets", "")]),
        };
        form.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        using var posted = await hall.Client.SendAsync(form);
        // The redirect itself is seen, so this relies on a client that does not follow redirects;
        // one that did would report the status of the page behind it.
        Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
        Assert.Equal(4321, hall.Host.Ledger.Points(user));
        // The sum of the ledger rows must reach 4321 as well. Writing the balance without a row
        // for the difference would pass the line above and fail here.
        Assert.Equal(4321, hall.Host.Ledger.PointLedgerSum(user));

        // The version form with its choices left at "the hall's own" sets only what was filled in.
        using var version = new HttpRequestMessage(HttpMethod.Post, $"{hall.Host.BaseAddress}operator/version")
        {
            Content = new FormUrlEncodedContent([new("f", "1"), new("show", ""), new("forceUpdate", "1"), new("notForceVersion", ""), new("storeUrl", "")]),
        };
        version.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        Assert.Equal(HttpStatusCode.Redirect, (await hall.Client.SendAsync(version)).StatusCode);
        // Read back through the app's own endpoint. forceUpdate was filled in and is true, while
        // show was left blank and stays false.
        var data = (await hall.GetJsonAsync($"{hall.Api}/version/?User-Agent=Kranova/1.0.0")).GetProperty("data");
        Assert.True(data.GetProperty("forceUpdate").GetBoolean());
        Assert.False(data.GetProperty("show").GetBoolean());
    }

    /// <summary>
    /// Each row is one call and the status it gets with the key. A value that cannot be read or is
    /// out of range gives 400, such as 99999999999 points, which is more than an int holds, or
    /// "new:1,new:2", which names one kind twice. A well-formed call for a user who does not exist
    /// gives 404.
    /// </summary>
    [Theory]
    [InlineData("users/abc/balance?points=1", HttpStatusCode.BadRequest)]
    [InlineData("users/99999/balance?points=1", HttpStatusCode.NotFound)]
    [InlineData("users/1/balance?points=-5", HttpStatusCode.BadRequest)]
    [InlineData("users/1/balance?points=99999999999", HttpStatusCode.BadRequest)]
    [InlineData("users/1/balance?tickets=new", HttpStatusCode.BadRequest)]
    [InlineData("users/1/balance?tickets=new:1,new:2", HttpStatusCode.BadRequest)]
    [InlineData("users/1/balance?tickets=NEW%3B:1", HttpStatusCode.BadRequest)]
    [InlineData("users/1/balance", HttpStatusCode.BadRequest)]
    [InlineData("version?show=yes", HttpStatusCode.BadRequest)]
    [InlineData("version?forceUpdate=2", HttpStatusCode.BadRequest)]
    [InlineData("version?notForceVersion=1.x", HttpStatusCode.BadRequest)]
    [InlineData("version?storeUrl=javascript:alert(1)", HttpStatusCode.BadRequest)]
    [InlineData("version?storeUrl=//evil.example/", HttpStatusCode.BadRequest)]
    [InlineData("version/fault?mode=crash", HttpStatusCode.BadRequest)]
    [InlineData("version/fault?mode=false&count=-1", HttpStatusCode.BadRequest)]
    [InlineData("faults?path=1.0/prizes&mode=500", HttpStatusCode.BadRequest)]
    [InlineData("faults?path=/operator&mode=500", HttpStatusCode.BadRequest)]
    [InlineData("faults?path=/1.0&mode=teapot", HttpStatusCode.BadRequest)]
    [InlineData("faults?path=/1.0&mode=500&count=100000", HttpStatusCode.BadRequest)]
    [InlineData("faults?path=/1.0&mode=timeout&seconds=0", HttpStatusCode.BadRequest)]
    public async Task On_a_malformed_value_is_refused_with_a_reason_and_the_key_is_needed(string call, HttpStatusCode expected)
    {
        await using var hall = await StartAsync(controls: true);
        // The same call goes out without the key first and must give 401 whatever is wrong with
        // its values, so the key is checked before the values are judged.
        using var without = await OperateAsync(hall, call, withKey: false);
        Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
        using var response = await OperateAsync(hall, call);
        Assert.Equal(expected, response.StatusCode);
        // GetProperty throws when the reply has no "error" field, so a refusal in another shape
        // fails the test as well.
        var reason = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(reason));
        // The reason has to fit on a single line.
        Assert.DoesNotContain('\n', reason!);
    }

    /// <summary>
    /// Goes through a set, a reduction to zero and a change of points alone, and compares the app's
    /// view with the ledger's.
    /// </summary>
    [Fact]
    public async Task A_set_balance_is_what_the_app_reads_and_every_change_is_a_ledger_row()
    {
        await using var hall = await StartAsync(controls: true);
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var welcomeTickets = hall.Host.Ledger.TicketCount(user);
        // More than one ticket must be there at the start, or "new:1" below would not have to take
        // any away.
        Assert.True(welcomeTickets > 1);

        // The numbers are targets and not additions: the new tickets go down to 1 and the event
        // tickets up to 4, so the app counts 1 + 4 = 5.
        await OkAsync(hall, $"users/{user}/balance?points=1234&tickets=new:1,event:4");
        Assert.Equal(1234, (await hall.GetJsonAsync($"{hall.Api}/points/index/?token={token}")).GetProperty("data").GetInt32());
        Assert.Equal(5, (await hall.GetJsonAsync($"{hall.Api}/tickets/index/?token={token}")).GetProperty("total").GetInt32());
        // The total alone would also be 5 with the wrong mix, so the tickets are counted by kind
        // too.
        var kinds = hall.Host.Ledger.Tickets(user).GroupBy(t => t.Kind).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, kinds["new"]);
        Assert.Equal(4, kinds["event"]);

        // Down to nothing, then points only: tickets of kinds not named stay.
        await OkAsync(hall, $"users/{user}/balance?points=0&tickets=new:0");
        await OkAsync(hall, $"users/{user}/balance?points=77");
        Assert.Equal(77, hall.Host.Ledger.Points(user));
        Assert.Equal(4, hall.Host.Ledger.TicketCount(user));
        // After three changes the balance must still equal the sum of its rows, so lowering the
        // points has to be booked just like raising them.
        Assert.Equal(hall.Host.Ledger.Points(user), hall.Host.Ledger.PointLedgerSum(user));
        Assert.Contains(hall.Host.Ledger.History(user), r => r.Reason == "operator");
    }

    /// <summary>
    /// The steps share one hall and build on each other: the hall's own reply, a set one, two kinds
    /// of fault, and the own reply again. Their order matters.
    /// </summary>
    [Fact]
    public async Task The_version_reply_is_set_and_fails_for_the_next_calls_only()
    {
        await using var hall = await StartAsync(controls: true);
        var url = $"{hall.Api}/version/?User-Agent=Kranova/1.0.0";
        // The hall's own reply is read before anything is set, so the later values are known to
        // come from the control.
        var own = (await hall.GetJsonAsync(url)).GetProperty("data");
        Assert.False(own.GetProperty("show").GetBoolean());
        Assert.EndsWith("/pages/download", own.GetProperty("storeUrl").GetString());

        // The store address is escaped because it is itself a value inside the query string.
        await OkAsync(hall, "version?show=1&forceUpdate=1&notForceVersion=2.3.4&storeUrl=" + Uri.EscapeDataString("https://store.example/kranova"));
        var set = (await hall.GetJsonAsync(url)).GetProperty("data");
        Assert.True(set.GetProperty("show").GetBoolean());
        Assert.True(set.GetProperty("forceUpdate").GetBoolean());
        Assert.Equal("2.3.4", set.GetProperty("notForceVersion").GetString());
        Assert.Equal("https://store.example/kranova", set.GetProperty("storeUrl").GetString());
        // The download page names the version offered.
        Assert.Contains("2.3.4", await hall.Client.GetStringAsync($"{hall.Host.BaseAddress}pages/download"));

        // A count of 2 must spoil exactly two replies: the loop uses them up and the third call
        // gets a true result again.
        await OkAsync(hall, "version/fault?mode=false&count=2");
        for (var i = 0; i < 2; i++)
            Assert.False((await hall.GetJsonAsync(url)).GetProperty("result").GetBoolean());
        Assert.True((await hall.GetJsonAsync(url)).GetProperty("result").GetBoolean());

        await OkAsync(hall, "version/fault?mode=notjson&count=1");
        // This fault keeps the status at 200 but sends text/html that does not parse, so a client
        // that looks at the status alone would take it for a good answer.
        using (var notJson = await hall.Client.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.OK, notJson.StatusCode);
            Assert.Equal("text/html", notJson.Content.Headers.ContentType!.MediaType);
            var text = await notJson.Content.ReadAsStringAsync();
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }

        // A call with nothing set gives the hall's own reply back.
        await OkAsync(hall, "version");
        Assert.False((await hall.GetJsonAsync(url)).GetProperty("data").GetProperty("show").GetBoolean());
    }

    /// <summary>
    /// Each row is a fault mode and the status a client sees. Null stands for no answer at all,
    /// which the test takes as a timeout on the client's side.
    /// </summary>
    [Theory]
    [InlineData("500", HttpStatusCode.InternalServerError)]
    [InlineData("redirect", HttpStatusCode.TemporaryRedirect)]
    [InlineData("timeout", null)]
    [InlineData("false", HttpStatusCode.OK)]
    [InlineData("notjson", HttpStatusCode.OK)]
    public async Task An_injected_fault_hits_the_next_calls_under_its_path_then_the_endpoint_answers_again(string mode, HttpStatusCode? expected)
    {
        await using var hall = await StartAsync(controls: true);
        var (_, token, _) = await hall.NewGuestAsync();
        var url = $"{hall.Api}/prizes/?token={token}";
        // The path is built from the hall's API version so that it matches the address in url. The
        // 60 seconds are far above the client's one second, so a timeout fault cannot end before
        // the client gives up.
        await OkAsync(hall, $"faults?path=/{hall.Host.Options.ApiVersion}/prizes&mode={mode}&count=2&seconds=60");
        // A separate client is needed, because HttpClient refuses a new Timeout once it has sent a
        // request, and the shared one has already been used.
        using var impatient = HallFixture.CreateClient(hall.Host.CertificatePath);
        impatient.Timeout = TimeSpan.FromSeconds(1);

        // Runs once for each counted fault. The call to the points endpoint at the end of a round
        // also shows that other paths do not use up the count; if they did, the second round would
        // get a normal answer.
        for (var i = 0; i < 2; i++)
        {
            if (expected is null)
            {
                // HttpClient reports its own timeout as a cancelled task. The round ends here,
                // since there is no response to look at.
                await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(url));
                continue;
            }
            using var faulted = await hall.Client.GetAsync(url);
            Assert.Equal(expected, faulted.StatusCode);
            // The redirect points back at the very path and query that was asked for, and as a
            // relative address, hence the comparison with OriginalString.
            if (expected == HttpStatusCode.TemporaryRedirect)
                Assert.Equal(new Uri(url).PathAndQuery, faulted.Headers.Location!.OriginalString);
            if (expected == HttpStatusCode.OK)
            {
                // A 200 that a client cannot take as the endpoint's answer: a bare refusal, or no JSON at all.
                var text = await faulted.Content.ReadAsStringAsync();
                if (mode == "false") Assert.Equal("{\"result\":false}", text);
                else Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonDocument.Parse(text).Dispose());
            }
            // Another path is not touched, nor is the operator.
            Assert.True((await hall.GetJsonAsync($"{hall.Api}/points/index/?token={token}")).GetProperty("result").GetBoolean());
        }
        // The third call is past the count of 2, so the endpoint answers by itself again, even
        // though the 60 seconds are not over.
        Assert.True((await hall.GetJsonAsync(url)).GetProperty("result").GetBoolean());
    }
}
