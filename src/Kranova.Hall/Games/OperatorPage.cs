using System.Globalization;
using System.Net;
using System.Text;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Games;

/// <summary>
/// The operator page ("/operator"): the booths with their queues and plays, and the faults staff can cause —
/// maintenance, sold out, refill, a failed camera, a start that fails, every socket dropped. Each action is also a
/// plain POST for scripts ("/operator/booths/{id}/{action}", with the key in <see cref="OperatorAccess.KeyHeader"/>).
/// </summary>
public static class OperatorPage
{
    private const long MaxSignInBytes = 4096;

    /// <summary>Maps the page, its sign-in and its actions.</summary>
    public static void MapOperatorPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/operator", (HttpContext http, GameServer games, OperatorAccess access) =>
            CanRead(http, access) ? Results.Content(Page(games, FormTokenOf(http, access)), "text/html; charset=utf-8") : Results.Content(SignIn(false), "text/html; charset=utf-8"));

        app.MapPost("/operator/login", async (HttpContext http, OperatorAccess access) =>
        {
            // Read as plain form text: the framework's reader throws on a multipart body without a boundary or a cut-off one.
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxSignInBytes);
            if (form is null) return refusal!;
            if (!form.Has("key") || !access.IsKey(form["key"]))
                return Results.Content(SignIn(true), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            http.Response.Cookies.Append(OperatorAccess.CookieName, access.OpenSession(), new CookieOptions
            {
                HttpOnly = true,
                Secure = true,
                SameSite = SameSiteMode.Strict,
                Path = "/operator",
            });
            return Results.Redirect("/operator", permanent: false);
        });

        app.MapGet("/operator/booths", (HttpContext http, GameServer games, OperatorAccess access) =>
            CanRead(http, access) ? Results.Json(games.Booths.Values.Select(b => b.Snapshot())) : Results.StatusCode(StatusCodes.Status401Unauthorized));

        app.MapPost("/operator/booths/{id}/{action}", async (string id, string action, HttpContext http, GameServer games, StreamServer streams, OperatorAccess access) =>
        {
            if (await RefuseActionAsync(http, access) is { } refused) return refused;
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var boothId) || games.Find(boothId) is not { } booth)
                return Results.NotFound(new { result = false, error = "unknown booth" });
            var camera = int.TryParse(http.Request.Query["camera"], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
            switch (action)
            {
                case "maintenance": booth.SetMaintenance(true); break;
                case "open": booth.SetMaintenance(false); break;
                case "sold-out": booth.SetStock(0); break;
                case "replenish": booth.Replenish(); break;
                case "fail-start": booth.FailNextStart(); break;
                case "drop-sockets": booth.DropAllSockets(); break;
                case "camera-fail" or "camera-restore" when camera is >= 1 and <= 3:
                    streams.SetCamera(boothId, camera, working: action == "camera-restore");
                    break;
                default:
                    return Results.BadRequest(new { result = false, error = "unknown action" });
            }
            return Reply(http);
        });

        app.MapPost("/operator/system-maintenance", async (HttpContext http, GameServer games, OperatorAccess access) =>
        {
            if (await RefuseActionAsync(http, access) is { } refused) return refused;
            var on = http.Request.Query["on"] != "0";
            foreach (var booth in games.Booths.Values) booth.SetMaintenance(on, system: true);
            return Reply(http);
        });

        app.MapPost("/operator/drop-sockets", async (HttpContext http, GameServer games, StreamServer streams, OperatorAccess access) =>
        {
            if (await RefuseActionAsync(http, access) is { } refused) return refused;
            games.DropAllSockets();
            streams.Sockets.DisconnectAll();
            return Reply(http);
        });
    }

    // Reading the page or the booths' JSON: the key header or a signed-in session.
    private static bool CanRead(HttpContext http, OperatorAccess access) =>
        access.IsKey(http.Request.Headers[OperatorAccess.KeyHeader].ToString()) || access.IsSession(http.Request.Cookies[OperatorAccess.CookieName]);

    private static string FormTokenOf(HttpContext http, OperatorAccess access) =>
        http.Request.Cookies[OperatorAccess.CookieName] is { } session && access.IsSession(session) ? access.FormToken(session) : "";

    /// <summary>
    /// Null when the action may run: scripts send the key header; a signed-in page's form must come from the page itself
    /// (its own Origin, never another site's or another port's) and carry the session's form token, since the browser
    /// sends the cookie along with a form posted from anywhere.
    /// </summary>
    internal static async Task<IResult?> RefuseActionAsync(HttpContext http, OperatorAccess access)
    {
        if (access.IsKey(http.Request.Headers[OperatorAccess.KeyHeader].ToString()))
            return null;
        var session = http.Request.Cookies[OperatorAccess.CookieName];
        if (session is null || !access.IsSession(session))
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        var own = $"{http.Request.Scheme}://{http.Request.Host.Value}";
        if (!string.Equals(http.Request.Headers.Origin.ToString(), own, StringComparison.OrdinalIgnoreCase))
            return Results.Text("The action must come from the operator page.", statusCode: StatusCodes.Status403Forbidden);
        var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxSignInBytes);
        if (form is null) return refusal!;
        if (!access.IsFormToken(session, form["form_token"]))
            return Results.Text("The operator page has expired; open it again.", statusCode: StatusCodes.Status403Forbidden);
        return null;
    }

    // Forms of the page go back to it; scripts get JSON.
    private static IResult Reply(HttpContext http) =>
        http.Request.HasFormContentType ? Results.Redirect("/operator", permanent: false) : Results.Json(new { result = true });

    private static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    private static string SignIn(bool failed) => $$"""
        <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall operator</title>
        <style>body{font-family:sans-serif;margin:2em}</style></head><body>
        <h1>Hall operator</h1>
        {{(failed ? "<p style=\"color:#c00\">Wrong key.</p>" : "")}}
        <form method="post" action="/operator/login"><label>Operator key (in the hall's data folder, operator.key)
        <input type="password" name="key" autofocus></label> <button>Sign in</button></form>
        </body></html>
        """;

    private static string Page(GameServer games, string formToken)
    {
        var token = $"<input type=\"hidden\" name=\"form_token\" value=\"{E(formToken)}\">";
        var rows = new StringBuilder();
        foreach (var booth in games.Booths.Values.OrderBy(b => b.Booth.BoothId))
        {
            var r = booth.Snapshot();
            var id = r.BoothId;
            string Button(string action, string label, int camera = 0) =>
                $"<form method=\"post\" action=\"/operator/booths/{id}/{action}{(camera > 0 ? "?camera=" + camera : "")}\"><input type=\"hidden\" name=\"f\" value=\"1\">{token}<button>{E(label)}</button></form>";
            var recent = string.Join("<br>", booth.Journal().TakeLast(6).Reverse().Select(e =>
                $"{E(e.At.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture))} {E(e.What)} {E(e.UserId)}{(e.PlayId > 0 ? " #" + E(e.PlayId) : "")}"));
            var cameras = string.Join("", Enumerable.Range(1, 3).Select(n => r.BrokenCameras.Contains(n)
                ? Button("camera-restore", $"restore camera {n}", n)
                : Button("camera-fail", $"fail camera {n}", n)));
            rows.Append($"""
                <tr><td>{id}</td><td>{E(r.Kind)}</td><td class="{E(r.State)}">{E(r.State)}</td><td>{r.Stock}</td><td>{r.Audience}</td>
                <td>{E(string.Join(", ", r.Queue))}</td><td>{E(r.Player)}</td><td>{E(r.Phase)}</td><td>{r.PlayId}</td>
                <td>{E(string.Join(", ", r.BrokenCameras))}</td>
                <td>{r.Counters.Plays} / {r.Counters.Wins}</td><td class="recent">{recent}</td>
                <td class="actions">{(r.State == "maintenance" ? Button("open", "end maintenance") : Button("maintenance", "maintenance"))}
                {Button("sold-out", "sold out")}{Button("replenish", "replenish")}{Button("fail-start", "fail next start")}
                {cameras}{Button("drop-sockets", "drop sockets")}</td></tr>
                """);
        }
        return $$"""
            <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall operator</title>
            <meta http-equiv="refresh" content="5">
            <style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:4px 6px;vertical-align:top}
            th{background:#eee}.maintenance,.sold_out,.replenish{color:#c00;font-weight:bold}.actions form{display:inline}.recent{font-size:small;white-space:nowrap}button{margin:1px}</style></head><body>
            <h1>Hall operator</h1>
            <form method="post" action="/operator/drop-sockets"><input type="hidden" name="f" value="1">{{token}}<button>Drop every socket</button></form>
            <form method="post" action="/operator/system-maintenance?on=1"><input type="hidden" name="f" value="1">{{token}}<button>System maintenance (every booth)</button></form>
            <form method="post" action="/operator/system-maintenance?on=0"><input type="hidden" name="f" value="1">{{token}}<button>End system maintenance</button></form>
            <table><tr><th>Booth</th><th>Controls</th><th>State</th><th>Stock</th><th>Watching</th><th>Queue (users)</th><th>Player</th><th>Phase</th><th>Play</th><th>Cameras down</th><th>Plays / wins</th><th>Recent</th><th>Faults</th></tr>
            {{rows}}
            </table></body></html>
            """;
    }
}
