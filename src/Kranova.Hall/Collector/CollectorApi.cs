/*
 * Serves the collector over HTTP: one route takes batches from apps and two show the stored
 * reports to the operator. A posted body is parsed here and handed to UsageReports.Add, which
 * judges its shape and stores it. Both operator routes check OperatorPage.Allowed first, then read
 * service and user through Filter, so the page and the JSON show the same selection. Page builds
 * the HTML by hand, so text that came from apps has to pass through E on its way into the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Games;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Collector;

/// <summary>
/// The usage-report collector: apps post batches to "/collector/reports"; the operator page "/operator/reports"
/// lists them by service and user (each attribution token named by its event), "/operator/reports.json" for scripts.
/// </summary>
public static class CollectorApi
{
    /// <summary>The largest batch accepted.</summary>
    public const long MaxBatchBytes = 1024 * 1024;

    /// <summary>
    /// Registers the three routes; UsageReports, HallOptions and OperatorAccess are parameters of
    /// the handlers, so they must be registered as services.
    /// </summary>
    public static void MapCollector(this IEndpointRouteBuilder app)
    {
        app.MapPost("/collector/reports", async (HttpContext http, UsageReports reports, HallOptions options) =>
        {
            // The limit has to be set before the body is read, after which the feature turns
            // read-only. It covers a chunked body, which has no Content-Length and so passes the
            // next check.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBatchBytes;
            if (http.Request.ContentLength > MaxBatchBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            JsonDocument document;
            try
            {
                // Reads the whole body. One that outgrows the limit on the way throws
                // BadHttpRequestException and gets the same 400 as broken JSON.
                document = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
            }
            catch (Exception e) when (e is JsonException or BadHttpRequestException)
            {
                return Results.BadRequest(new { result = false, error = "not a batch" });
            }
            // Add must finish before the document is disposed, because its elements read from the
            // document's buffers; it copies what it keeps into strings.
            using (document)
                return reports.Add(document.RootElement, options.Clock.GetUtcNow())
                    ? Results.Json(new { result = true })
                    : Results.BadRequest(new { result = false, error = "not a batch" });
        });

        app.MapGet("/operator/reports", (HttpContext http, UsageReports reports, OperatorAccess access) =>
        {
            // A browser is sent to the operator page, while the JSON route answers 401, which a
            // script can test for.
            if (!OperatorPage.Allowed(http, access)) return Results.Redirect("/operator", permanent: false);
            var (service, user) = Filter(http);
            return Results.Content(Page(reports, service, user), "text/html; charset=utf-8");
        });

        app.MapGet("/operator/reports.json", (HttpContext http, UsageReports reports, OperatorAccess access) =>
        {
            if (!OperatorPage.Allowed(http, access)) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            var (service, user) = Filter(http);
            return Results.Json(new
            {
                dropped = reports.Dropped(),
                reports = reports.List(service, user).Select(r => new
                {
                    r.Id,
                    time = r.ReportedAt,
                    r.Service,
                    r.Kind,
                    r.Name,
                    @event = UsageReports.EventOf(r),
                    r.User,
                    parameters = JsonDocument.Parse(r.Parameters).RootElement,
                }),
            });
        });
    }

    private static (string? Service, string? User) Filter(HttpContext http)
    {
        // A missing parameter reads as "". Since "" and unknown names are not in Services, they
        // become null, which List takes as no filter: "?service=firebase" filters, "?service=x"
        // does not.
        var service = http.Request.Query["service"].ToString();
        var user = http.Request.Query["user"].ToString();
        return (UsageReports.Services.Contains(service) ? service : null, user.Length > 0 ? user : null);
    }

    /// <summary>
    /// Null becomes an empty string, and numbers and dates are written the same way whatever the
    /// server's culture.
    /// </summary>
    private static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    private static string Page(UsageReports reports, string? service, string? user)
    {
        var summary = new StringBuilder();
        foreach (var group in reports.Summary().GroupBy(s => s.User))
        {
            var who = group.Key.Length > 0 ? group.Key : "(not signed in)";
            summary.Append($"<tr><td><a href=\"/operator/reports?user={Uri.EscapeDataString(group.Key)}\">{E(who)}</a></td>");
            foreach (var s in UsageReports.Services)
            {
                // A user without reports for a service has no tuple in the group, so the default
                // one supplies 0: three adjust reports alone give 3, 0, 0, 0.
                var count = group.FirstOrDefault(g => g.Service == s).Count;
                summary.Append($"<td><a href=\"/operator/reports?service={s}&amp;user={Uri.EscapeDataString(group.Key)}\">{count}</a></td>");
            }
            summary.Append("</tr>");
        }
        var rows = new StringBuilder();
        foreach (var r in reports.List(service, user))
        {
            // {"a":1,"b":"x"} is shown as "a=1 b=x"; the joined text is encoded once, below.
            var parameters = string.Join(" ", JsonDocument.Parse(r.Parameters).RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value}"));
            rows.Append($"<tr><td>{r.Id}</td><td>{E(r.ReportedAt)}</td><td>{E(r.Service)}</td><td>{E(r.Kind)}</td><td>{E(r.Name)}</td>" +
                $"<td>{E(UsageReports.EventOf(r))}</td><td>{E(parameters)}</td><td>{E(r.User)}</td></tr>");
        }
        // Holds the user value from the query unencoded, so the heading passes it through E.
        var filter = (service is null ? "every service" : service) + ", " + (user is null ? "every user" : "user " + user);
        // With two dollar signs only double braces insert values, which lets the CSS keep its
        // single braces.
        return $$"""
            <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall usage reports</title>
            <style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse;margin-bottom:1em}td,th{border:1px solid #bbb;padding:3px 6px;vertical-align:top;font-size:small}th{background:#eee}</style></head><body>
            <h1>Usage reports</h1>
            <p><a href="/operator">Operator page</a> · <a href="/operator/reports">all reports</a> · dropped by apps while the collector was away: {{reports.Dropped()}}</p>
            <h2>By user and service</h2>
            <table><tr><th>User</th>{{string.Concat(UsageReports.Services.Select(s => $"<th>{s}</th>"))}}</tr>{{summary}}</table>
            <h2>Reports ({{E(filter)}}, newest 500)</h2>
            <table><tr><th>#</th><th>Time</th><th>Service</th><th>Kind</th><th>Name or token</th><th>Event</th><th>Parameters</th><th>User</th></tr>{{rows}}</table>
            </body></html>
            """;
    }
}
