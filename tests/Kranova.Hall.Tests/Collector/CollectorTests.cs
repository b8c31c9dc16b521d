/*
 * Posts batches of usage reports to the collector and reads them back through the operator's JSON
 * listing, its HTML page, or the UsageReports service. Each test starts a hall of its own, so
 * stored reports and counts start from nothing and can be checked exactly. The nested Key module
 * gives that hall a known operator key, which the Operator helper sends in a header.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Collector;
using Kranova.Hall.Games;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Collector;

/// <summary>The usage-report collector: batches in, the operator's listing out, malformed batches refused.</summary>
public sealed class CollectorTests
{
    private const string OperatorKey = "collector-operator-key-0123456789";

    /// <summary>
    /// Registers OperatorAccess with the constant above, so that the tests know the key the hall
    /// will accept. Map is empty because the module adds no routes but the interface asks for the
    /// method.
    /// </summary>
    private sealed class Key : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions hall) => services.AddSingleton(new OperatorAccess(hall.DataDirectory, OperatorKey));

        public void Map(WebApplication app)
        {
        }
    }

    /// <summary>
    /// The module goes in through configure, since services must be registered before the host is
    /// built.
    /// </summary>
    private static Task<HallFixture> StartAsync() => HallFixture.StartHttpAsync(configure: o => o.Modules.Add(new Key()));

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// With withKey false the same request goes out without the header, which shows what a caller
    /// lacking the key gets.
    /// </summary>
    private static async Task<HttpResponseMessage> Operator(HallFixture hall, string path, bool withKey = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(hall.Host.BaseAddress, path));
        if (withKey) request.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        return await hall.Client.SendAsync(request);
    }

    /// <summary>
    /// Four reports from two users, each for a different service, so a filter by service or user
    /// has something to leave out. The last name holds markup for the page's escaping check, and
    /// the times rise by a millisecond in posted order.
    /// </summary>
    private const string Batch = """
        {"dropped":3,"reports":[
          {"time":"2026-12-25T08:00:00.000Z","service":"adjust","kind":"event","name":"clg002","parameters":{},"user":"u1"},
          {"time":"2026-12-25T08:00:00.001Z","service":"firebase","kind":"event","name":"login_guest","parameters":{},"user":"u1"},
          {"time":"2026-12-25T08:00:00.002Z","service":"appsflyer","kind":"event","name":"purchase_sbps","parameters":{"af_price":"500","af_currency":"JPY"},"user":"u2"},
          {"time":"2026-12-25T08:00:00.003Z","service":"facebook","kind":"event","name":"<script>x</script>","parameters":{},"user":"u2"}
        ]}
        """;

    [Fact]
    public async Task Posted_reports_are_listed_by_service_and_user_with_tokens_named_by_their_event()
    {
        await using var hall = await StartAsync();
        var post = await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/collector/reports"), Json(Batch));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);

        var all = JsonDocument.Parse(await (await Operator(hall, "/operator/reports.json")).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(3, all.GetProperty("dropped").GetInt64());
        Assert.Equal(["clg002", "login_guest", "purchase_sbps", "<script>x</script>"], all.GetProperty("reports").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        // The listing keeps the posted name, clg002, and gives the event it stands for in a
        // separate key.
        Assert.Equal("AdjustCompleteLoginGuest", all.GetProperty("reports")[0].GetProperty("event").GetString());
        Assert.Equal("500", all.GetProperty("reports")[2].GetProperty("parameters").GetProperty("af_price").GetString());

        // Both filters must hold together: u2 has an appsflyer and a facebook report, and only the
        // first may come back.
        var u2 = JsonDocument.Parse(await (await Operator(hall, "/operator/reports.json?service=appsflyer&user=u2")).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(["purchase_sbps"], u2.GetProperty("reports").EnumerateArray().Select(r => r.GetProperty("name").GetString()));

        var page = await (await Operator(hall, "/operator/reports")).Content.ReadAsStringAsync();
        Assert.Contains("AdjustCompleteLoginGuest", page);
        Assert.Contains("af_price=500", page);
        Assert.Contains("&lt;script&gt;", page);
        // The search is for "<script>x" and not just the tag, so a script element of the page's
        // own would not fail the test.
        Assert.DoesNotContain("<script>x", page);
    }

    /// <summary>
    /// The cases break at successive depths: text that is no JSON, a root that is an array, reports
    /// that is an object, a report for the service "mail", and a report that is a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"reports\":{}}")]
    [InlineData("{\"reports\":[{\"service\":\"mail\",\"name\":\"x\"}]}")]
    [InlineData("{\"reports\":[1]}")]
    public async Task A_malformed_batch_is_refused_and_stores_nothing(string body)
    {
        await using var hall = await StartAsync();
        var post = await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/collector/reports"), Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        // Nulls set no service or user filter, so an empty result means nothing at all was kept
        // from the batch.
        Assert.Empty(hall.Host.Services.GetRequiredService<UsageReports>().List(null, null));
    }

    [Fact]
    public async Task The_listing_needs_the_operator_key_and_a_large_batch_is_taken()
    {
        await using var hall = await StartAsync();
        // Without the key the JSON listing answers 401, while the page redirects. The second check
        // works only while the fixture's client does not follow redirects by itself.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Operator(hall, "/operator/reports.json", withKey: false)).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await Operator(hall, "/operator/reports", withKey: false)).StatusCode);
        // Larger than the hall's usual body limit, well within the collector's.
        var reports = string.Join(",", Enumerable.Range(0, 400).Select(i =>
            $"{{\"time\":\"t\",\"service\":\"firebase\",\"kind\":\"event\",\"name\":\"e{i}\",\"parameters\":{{\"k\":\"{new string('v', 100)}\"}},\"user\":\"u\"}}"));
        var post = await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/collector/reports"), Json($"{{\"dropped\":0,\"reports\":[{reports}]}}"));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        Assert.Equal(400, hall.Host.Services.GetRequiredService<UsageReports>().List("firebase", "u", 5000).Count);
    }
}
