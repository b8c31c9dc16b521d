/*
 * Connects HTTP to PushService for two audiences: apps that register and hold a WebSocket, and
 * operators who send messages. An app's secret goes through Register, which yields the
 * installation id and token, and a new PushLink then serves the socket until it ends. Both
 * operator posts check access, read the form and meet in SendFrom, which validates the content and
 * has PushService store it and wake connected links. The operator page shows the stored state and
 * posts back to the same path.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Accounts;
using Kranova.Hall.Games;
using Kranova.Hall.Hosting;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Push;

/// <summary>
/// The push service's endpoints: the app's token request ("/push/token"), its connection ("/push/connect", a
/// WebSocket), and the operator's sending ("/operator/users/{id}/push" for scripts, "/operator/push" the page).
/// The installation's secret travels in <see cref="InstallationHeader"/> or the form, never in an address.
/// </summary>
public static class PushApi
{
    /// <summary>Header carrying the installation's secret on a connection.</summary>
    public const string InstallationHeader = "X-Push-Installation";

    private const long MaxTokenRequestBytes = 1024;
    /// <summary>
    /// Leaves room for form encoding: a 1000-character Japanese body takes about 9000 bytes, at
    /// three UTF-8 bytes a character and three characters per escaped byte. The tighter limits on
    /// title, body and data are checked later in ContentOf.
    /// </summary>
    private const long MaxSendBytes = 64 * 1024;

    /// <summary>Registers the push service (always: the registration endpoint binds tokens even while it does not run).</summary>
    public static IServiceCollection AddPush(this IServiceCollection services) => services.AddSingleton<PushService>();

    /// <summary>Maps the app's side of the service: the token request and the connection.</summary>
    public static void MapPush(this IEndpointRouteBuilder app)
    {
        app.MapPost("/push/token", async (HttpContext http, PushService push) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxTokenRequestBytes);
            if (form is null) return refusal!;
            // Register returns null only for a malformed secret. A known secret gets its existing
            // installation and the same token back, so an app may repeat this request.
            return push.Register(form["installation"]) is { } registered
                ? Results.Json(new { result = true, token = registered.Token })
                : Results.BadRequest(new { result = false, error = "not an installation secret" });
        });

        // The WebSocket middleware runs only in this branch, and it must come before ConnectAsync,
        // which relies on it to recognise and accept the upgrade.
        var branch = app.CreateApplicationBuilder();
        branch.UseWebSockets();
        branch.Run(ConnectAsync);
        app.Map("/push/connect", branch.Build());

        // The service stopping closes its connections, so the apps notice at once and come back to the next start.
        var lifetime = app.ServiceProvider.GetService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>();
        // DropAll cancels each link, which lets its ServeAsync leave the loop and send a close
        // frame.
        lifetime?.ApplicationStopping.Register(() => app.ServiceProvider.GetRequiredService<PushService>().DropAll());
    }

    private static async Task ConnectAsync(HttpContext http)
    {
        var push = http.RequestServices.GetRequiredService<PushService>();
        if (!http.WebSockets.IsWebSocketRequest)
        {
            await ApiReply.WriteRefusalAsync(http, StatusCodes.Status400BadRequest, "NOT_A_CONNECTION", "WebSocket で接続してください。");
            return;
        }
        // A missing or malformed header gives null and a 401 while a normal HTTP reply is still
        // possible. A well-formed secret seen for the first time creates its installation here, so
        // connecting does not depend on an earlier token request.
        if (push.Register(http.Request.Headers[InstallationHeader].ToString()) is not { } registered)
        {
            await ApiReply.WriteRefusalAsync(http, StatusCodes.Status401Unauthorized, "UNKNOWN_INSTALLATION", "インストールの識別子が正しくありません。");
            return;
        }
        System.Net.WebSockets.WebSocket ws;
        try
        {
            ws = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or InvalidOperationException)
        {
            // The handshake failed, so there is no socket to serve and the request just ends.
            return;
        }
        // The request stays open for as long as the link is served. Each connection needs its own
        // PushLink, because ServeAsync disposes the link's semaphore and cancellation source when
        // it finishes.
        using (ws)
            await new PushLink().ServeAsync(push, registered.Installation, registered.Token, ws, http.RequestAborted);
    }

    /// <summary>Maps the operator's sending: the scripted call and the page.</summary>
    public static void MapPushOperator(this IEndpointRouteBuilder app)
    {
        app.MapPost("/operator/users/{id}/push", async (string id, HttpContext http, PushService push, AccountService accounts, OperatorAccess access) =>
        {
            // Must come before anything reads the body, since the server makes the limit read-only
            // once reading has begun.
            RaiseBodyLimit(http);
            if (await OperatorPage.RefuseActionAsync(http, access, MaxSendBytes) is { } refused) return refused;
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxSendBytes);
            if (form is null) return refusal!;
            return SendFrom(id, form, http, push, accounts);
        });

        app.MapPost("/operator/push/send", async (HttpContext http, PushService push, AccountService accounts, OperatorAccess access) =>
        {
            RaiseBodyLimit(http);
            if (await OperatorPage.RefuseActionAsync(http, access, MaxSendBytes) is { } refused) return refused;
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxSendBytes);
            if (form is null) return refusal!;
            // Differs from the scripted call only in taking the user id from the form instead of
            // the path.
            return SendFrom(form["user"], form, http, push, accounts);
        });

        app.MapGet("/operator/push", (HttpContext http, PushService push, OperatorAccess access, HallOptions options) =>
            OperatorPage.Allowed(http, access)
                ? Results.Content(Page(push, OperatorPage.FormTokenOf(http, access), http.Request.Query["sent"].ToString(), options.Clock.GetUtcNow(), http.Request.Host.Value ?? ""), "text/html; charset=utf-8")
                : Results.Redirect("/operator", permanent: false));
    }

    private static void RaiseBodyLimit(HttpContext http)
    {
        // Sets the limit to MaxSendBytes whatever it was before; where the server offers no such
        // feature or has locked it, the limit stays as it is.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxSendBytes;
    }

    private static IResult SendFrom(string userText, FormBody form, HttpContext http, PushService push, AccountService accounts)
    {
        // NumberStyles.None accepts digits only, so "-3", "+3" and " 3" get the same 404 as an id
        // without an account.
        if (!long.TryParse(userText, NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || accounts.Find(userId) is null)
            return Results.NotFound(new { result = false, error = "unknown user" });
        var (content, error) = ContentOf(form);
        if (content is null)
            return Results.BadRequest(new { result = false, error });
        var outcome = push.Send(userId, content);
        // The page's form carries a hidden "f" field and gets a redirect, so reloading the result
        // does not send again; other callers get JSON. For a user with two installations, one of
        // them connected, the page shows 2 and the JSON says installations 2, connected 1. A user
        // with none still counts as success, with 0.
        return http.Request.HasFormContentType && form.Has("f")
            ? Results.Redirect("/operator/push?sent=" + outcome.Installations.ToString(CultureInfo.InvariantCulture), permanent: false)
            : Results.Json(new { result = true, installations = outcome.Installations, connected = outcome.Connected });
    }

    /// <summary>
    /// The message a form describes ("title", "body", "data" as a JSON object of strings, "deepLink"), or the reason
    /// it is not one.
    /// </summary>
    internal static (PushContent? Content, string? Error) ContentOf(FormBody form)
    {
        var title = form["title"].Trim();
        var body = form["body"].Trim();
        if (title.Length == 0 && body.Length == 0) return (null, "a message needs a title or a body");
        // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the 100.
        if (title.Length > PushService.MaxTitle) return (null, $"the title is longer than {PushService.MaxTitle} characters");
        if (body.Length > PushService.MaxBody) return (null, $"the body is longer than {PushService.MaxBody} characters");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        const string NotData = "data must be a JSON object whose values are strings";
        // Blank data means an empty map, not an error.
        if (form["data"].Trim() is { Length: > 0 } json)
        {
            try
            {
                using var document = JsonDocument.Parse(json);
                if (document.RootElement.ValueKind != JsonValueKind.Object) return (null, NotData);
                foreach (var entry in document.RootElement.EnumerateObject())
                {
                    // One number, null or nested value refuses the whole message: {"n":1} fails
                    // where {"n":"1"} passes. For a repeated name the last value wins.
                    if (entry.Value.ValueKind != JsonValueKind.String) return (null, NotData);
                    data[entry.Name] = entry.Value.GetString()!;
                }
            }
            catch (JsonException)
            {
                return (null, NotData);
            }
        }
        // Comes after the JSON is read, so the separate field overrides a "deepLink" given inside
        // the data.
        if (form["deepLink"].Trim() is { Length: > 0 } link) data["deepLink"] = link;
        if (JsonSerializer.SerializeToUtf8Bytes(data).Length > PushService.MaxDataBytes) return (null, $"the data is larger than {PushService.MaxDataBytes} bytes");
        return (new PushContent(title, body, data), null);
    }

    /// <summary>
    /// Text that comes from messages, the query or the request host must pass through here before
    /// it enters the page's HTML; numbers and formatted times are inserted directly.
    /// </summary>
    private static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    /// <summary>
    /// Gives an empty cell for null, as for an installation with no last-seen time.
    /// </summary>
    private static string Time(DateTimeOffset? time) =>
        time is { } t ? HallTime.InJapan(t).ToString("MM/dd HH:mm:ss", CultureInfo.InvariantCulture) : "";

    private static string Page(PushService push, string formToken, string sent, DateTimeOffset now, string host)
    {
        var messages = new StringBuilder();
        foreach (var m in push.Recent())
        {
            // Delivery is tested first, so a message taken in time still reads "delivered" after
            // its expiry. The boundary matches Waiting, which hands out only messages expiring
            // later than now. Expired rows remain listed until the next Send deletes them.
            var state = m.DeliveredAt is { } at ? "delivered " + Time(at) : m.ExpiresAt <= now ? "expired" : "held until " + Time(m.ExpiresAt);
            messages.Append($"<tr><td>{m.Id}</td><td>{m.User}</td><td>#{m.Installation}</td><td>{E(m.Content.Title)}</td><td>{E(m.Content.Body)}</td>" +
                            $"<td>{E(JsonSerializer.Serialize(m.Content.Data))}</td><td>{Time(m.SentAt)}</td><td>{E(state)}</td></tr>");
        }
        var installations = new StringBuilder();
        foreach (var i in push.Installations())
            installations.Append($"<tr><td>#{i.Id}</td><td>{(i.User is { } u ? u.ToString(CultureInfo.InvariantCulture) : "—")}</td>" +
                                 $"<td>{(i.Connected ? "connected" : "away")}</td><td>{Time(i.CreatedAt)}</td><td>{Time(i.SeenAt)}</td></tr>");
        // The count comes from the query string that SendFrom's redirect adds, so a plain visit
        // shows no notice.
        var notice = sent.Length > 0 ? $"<p class=\"sent\">Sent to {E(sent)} installation(s).</p>" : "";
        // With two dollar signs, only double braces insert values, which lets the CSS keep its
        // single braces. The hidden "f" field is what makes SendFrom answer with a redirect.
        return $$"""
            <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall push</title>
            <style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse;margin:.5em 0 1.5em}td,th{border:1px solid #bbb;padding:4px 6px;vertical-align:top}
            th{background:#eee}label{display:block;margin:.4em 0}input,textarea{font:inherit}.sent{color:#2a7a00;font-weight:bold}</style></head><body>
            <h1>Push messages</h1>
            <p><a href="/operator">Operator page</a></p>
            {{notice}}
            <form method="post" action="/operator/push/send"><input type="hidden" name="f" value="1"><input type="hidden" name="form_token" value="{{E(formToken)}}">
            <label>User id <input name="user" size="8" required></label>
            <label>Title <input name="title" size="40" maxlength="{{PushService.MaxTitle}}"></label>
            <label>Body <textarea name="body" rows="3" cols="50" maxlength="{{PushService.MaxBody}}"></textarea></label>
            <label>deepLink <input name="deepLink" size="50" placeholder="kranova://{{E(host)}}/prizes/category/3"></label>
            <label>Other data (a JSON object of strings) <input name="data" size="50" placeholder="{}"></label>
            <button>Send</button></form>
            <h2>Installations</h2>
            <table><tr><th>Installation</th><th>Bound to user</th><th>Now</th><th>Since</th><th>Last seen</th></tr>{{installations}}</table>
            <h2>Messages (held up to {{PushService.HoldTime.TotalHours}} h for an installation that is away)</h2>
            <table><tr><th>Id</th><th>User</th><th>Installation</th><th>Title</th><th>Body</th><th>Data</th><th>Sent</th><th>State</th></tr>{{messages}}</table>
            </body></html>
            """;
    }
}
