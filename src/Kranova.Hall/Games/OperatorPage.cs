/*
 * Serves the operator's HTML page and the POST routes behind its buttons. Signing in trades the
 * key for a session cookie; the page is then built as one string from a snapshot of each booth,
 * and a last pass over that string puts the session's form token into its forms. An action route
 * here asks RefuseActionAsync first, changes the game or stream server next and ends in Reply,
 * which redirects a form back to the page and gives a script JSON. The class holds no state:
 * sessions live in OperatorAccess, and booths in GameServer. The test controls are drawn only when
 * a HallSteering is registered.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kranova.Hall.Hosting;
using Kranova.Hall.Steering;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Games;

/// <summary>
/// The operator page ("/operator"): the booths with their queues and plays, and the faults staff can cause —
/// maintenance, sold out, refill, a failed camera, a start that fails, every socket dropped. Each action is also a
/// plain POST for scripts ("/operator/booths/{id}/{action}", with the key in <see cref="OperatorAccess.KeyHeader"/>).
/// </summary>
public static class OperatorPage
{
    /// <summary>
    /// Also the default limit for action forms in RefuseActionAsync. The sign-in body is read
    /// before the caller has shown a key, so this cap applies to anybody who can reach the route.
    /// </summary>
    private const long MaxSignInBytes = 4096;

    /// <summary>Maps the page, its sign-in and its actions.</summary>
    public static void MapOperatorPage(this IEndpointRouteBuilder app)
    {
        // A caller without access gets the sign-in form with status 200, not a 401, because this
        // route is opened by a person in a browser. GetService returns null when no HallSteering
        // is registered, and Page then leaves the test controls out.
        app.MapGet("/operator", (HttpContext http, GameServer games, OperatorAccess access) =>
            Allowed(http, access)
                ? Results.Content(Page(games, FormTokenOf(http, access), http.RequestServices.GetService<HallSteering>()), "text/html; charset=utf-8")
                : Results.Content(SignIn(false), "text/html; charset=utf-8"));

        app.MapPost("/operator/login", async (HttpContext http, OperatorAccess access) =>
        {
            // Read as plain form text: the framework's reader throws on a multipart body without a boundary or a cut-off one.
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxSignInBytes);
            // Relies on ReadAsync giving a refusal whenever it gives no form; the same holds in
            // RefuseActionAsync.
            if (form is null) return refusal!;
            if (!form.Has("key") || !access.IsKey(form["key"]))
                return Results.Content(SignIn(true), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            // The cookie holds a random session id, not the key. It has no expiry of its own, so
            // the browser drops it when its session ends, while OperatorAccess stops accepting the
            // id after 12 hours. The path limits it to addresses under "/operator", so an operator
            // route mapped elsewhere would not receive it.
            http.Response.Cookies.Append(OperatorAccess.CookieName, access.OpenSession(), new CookieOptions
            {
                HttpOnly = true,
                Secure = true,
                SameSite = SameSiteMode.Strict,
                Path = "/operator",
            });
            // A temporary redirect makes the browser fetch the page with GET, so reloading it does
            // not post the key again.
            return Results.Redirect("/operator", permanent: false);
        });

        // Reading changes nothing, so Allowed is enough and no form token is asked for. Scripts
        // get a plain 401 here instead of the sign-in form.
        app.MapGet("/operator/booths", (HttpContext http, GameServer games, OperatorAccess access) =>
            Allowed(http, access) ? Results.Json(games.Booths.Values.Select(b => b.Snapshot())) : Results.StatusCode(StatusCodes.Status401Unauthorized));

        // The id is taken as text and parsed below, so "abc" gets the same JSON 404 as a booth
        // number that does not exist.
        app.MapPost("/operator/booths/{id}/{action}", async (string id, string action, HttpContext http, GameServer games, StreamServer streams, OperatorAccess access) =>
        {
            // The test controls' own routes take these when they are on; off, they do not exist for anybody.
            if (SteeringApi.BoothActions.Contains(action)) return Results.NotFound(new { result = false, error = "not found" });
            // Null means the action may run. The check stands before the booth lookup, so a caller
            // without access gets the same refusal for a known and an unknown booth.
            if (await RefuseActionAsync(http, access) is { } refused) return refused;
            // NumberStyles.None takes digits only: "7" is parsed, while "-7", "+7" and " 7" are
            // answered as unknown booths.
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var boothId) || games.Find(boothId) is not { } booth)
                return Results.NotFound(new { result = false, error = "unknown booth" });
            // A missing or malformed camera becomes 0, which the guard on the camera cases below
            // rejects. The other actions ignore the value.
            var camera = int.TryParse(http.Request.Query["camera"], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
            switch (action)
            {
                case "maintenance": booth.SetMaintenance(true); break;
                case "open": booth.SetMaintenance(false); break;
                case "sold-out": booth.SetStock(0); break;
                case "replenish": booth.Replenish(); break;
                case "fail-start": booth.FailNextStart(); break;
                case "drop-sockets": booth.DropAllSockets(); break;
                // The guard covers both names. With "camera-fail" and camera=4, or with no camera
                // at all, the case does not match and the call ends in the 400 below. The change
                // goes through the stream server, not straight to the booth, because SetCamera
                // there updates the booth and also fails or restores the video feed.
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
            // Only the exact value "0" ends maintenance; a call without "on" starts it.
            var on = http.Request.Query["on"] != "0";
            foreach (var booth in games.Booths.Values) booth.SetMaintenance(on, system: true);
            return Reply(http);
        });

        app.MapPost("/operator/drop-sockets", async (HttpContext http, GameServer games, StreamServer streams, OperatorAccess access) =>
        {
            if (await RefuseActionAsync(http, access) is { } refused) return refused;
            // The game and stream servers keep separate sockets, so both have to be told.
            games.DropAllSockets();
            streams.Sockets.DisconnectAll();
            return Reply(http);
        });
    }

    /// <summary>True for a call with the operator key or from a signed-in page: enough to read the page or the booths.</summary>
    internal static bool Allowed(HttpContext http, OperatorAccess access) =>
        access.IsKey(http.Request.Headers[OperatorAccess.KeyHeader].ToString()) || access.IsSession(http.Request.Cookies[OperatorAccess.CookieName]);

    /// <summary>
    /// Empty when the page was opened with the key header and no live session. Calls that keep
    /// sending the header do not need the token, since RefuseActionAsync accepts the key before it
    /// looks at one.
    /// </summary>
    internal static string FormTokenOf(HttpContext http, OperatorAccess access) =>
        http.Request.Cookies[OperatorAccess.CookieName] is { } session && access.IsSession(session) ? access.FormToken(session) : "";

    /// <summary>
    /// Null when the action may run: scripts send the key header; a signed-in page's form must come from the page itself
    /// (its own Origin, never another site's or another port's) and carry the session's form token, since the browser
    /// sends the cookie along with a form posted from anywhere.
    /// </summary>
    internal static async Task<IResult?> RefuseActionAsync(HttpContext http, OperatorAccess access, long limit = MaxSignInBytes)
    {
        // The key header is enough by itself, without Origin or token: a browser does not add such
        // a header to a posted form.
        if (access.IsKey(http.Request.Headers[OperatorAccess.KeyHeader].ToString()))
            return null;
        var session = http.Request.Cookies[OperatorAccess.CookieName];
        if (session is null || !access.IsSession(session))
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        // Built from the scheme and host as this server sees them, port included, so a proxy in
        // front has to pass on the ones the browser used. A request without an Origin compares as
        // empty text and is refused.
        var own = $"{http.Request.Scheme}://{http.Request.Host.Value}";
        if (!string.Equals(http.Request.Headers.Origin.ToString(), own, StringComparison.OrdinalIgnoreCase))
            return Results.Text("The action must come from the operator page.", statusCode: StatusCodes.Status403Forbidden);
        // The action reads the form again after this check.
        http.Request.EnableBuffering();
        var (form, refusal) = await FormBody.ReadAsync(http.Request, limit);
        // Rewinding works only because EnableBuffering has made the body seekable; without it a
        // later read of the form would start at the end and find nothing.
        http.Request.Body.Position = 0;
        if (form is null) return refusal!;
        // The token is tied to one session. If the operator signs in again in another tab, the
        // cookie names the new session, and a page drawn under the old one is refused here until
        // it is reloaded.
        if (!access.IsFormToken(session, form["form_token"]))
            return Results.Text("The operator page has expired; open it again.", statusCode: StatusCodes.Status403Forbidden);
        return null;
    }

    // Forms of the page go back to it; scripts get JSON.
    private static IResult Reply(HttpContext http) =>
        http.Request.HasFormContentType ? Results.Redirect("/operator", permanent: false) : Results.Json(new { result = true });

    /// <summary>
    /// Encodes quotes as well as angle brackets, so the result fits both element text and quoted
    /// attributes. Null becomes empty text. Text that comes from data must pass through here before
    /// it joins the markup.
    /// </summary>
    private static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the style
    /// sheet stay as they are. This form has no "f" field, as there is no session yet to make a
    /// token for.
    /// </summary>
    private static string SignIn(bool failed) => $$"""
        <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall operator</title>
        <style>body{font-family:sans-serif;margin:2em}</style></head><body>
        <h1>Hall operator</h1>
        {{(failed ? "<p style=\"color:#c00\">Wrong key.</p>" : "")}}
        <form method="post" action="/operator/login"><label>Operator key (in the hall's data folder, operator.key)
        <input type="password" name="key" autofocus></label> <button>Sign in</button></form>
        </body></html>
        """;

    // The steering of a booth, with the test controls on.
    private static string SteeringCell(BoothGame booth)
    {
        var id = booth.Booth.BoothId;
        // The hidden "f" field must match Marker in Page letter for letter; otherwise the form
        // gets no token and a signed-in operator's post is refused. The action goes in unencoded,
        // query included, so pass only fixed text.
        string Button(string action, string label) =>
            $"<form method=\"post\" action=\"/operator/booths/{id}/{action}\"><input type=\"hidden\" name=\"f\" value=\"1\"><button>{E(label)}</button></form>";
        var cell = new StringBuilder();
        cell.Append(Button("next-result?win=1", "next play wins")).Append(Button("next-result?win=0", "next play loses"));
        foreach (var offer in BoothGame.Offers) cell.Append(Button($"lapse?offer={offer}&seconds=0", $"{offer} offer lapses"));
        if (booth.Booth.IsAssist)
        {
            cell.Append($"<form method=\"post\" action=\"/operator/booths/{id}/assist-ratio\"><input type=\"hidden\" name=\"f\" value=\"1\">" +
                "<input name=\"ratio\" size=\"4\" value=\"100\" aria-label=\"assist ratio\"><button>set player's assist ratio</button></form>");
            cell.Append(Button("assist-grant", "grant assist"));
        }
        if (booth.Booth.IsLimited)
            cell.Append($"<form method=\"post\" action=\"/operator/booths/{id}/membership\"><input type=\"hidden\" name=\"f\" value=\"1\">" +
                "<input name=\"user\" size=\"6\" aria-label=\"user id\"><select name=\"member\"><option value=\"1\">member</option><option value=\"0\">not a member</option></select><button>set</button></form>");
        return cell.ToString();
    }

    // The hall-wide test controls: balances, the "/version" reply and injected faults.
    private static string SteeringForms(HallSteering steering)
    {
        var version = steering.Version;
        var (versionFault, versionFaultsLeft) = steering.VersionFault;
        var faults = string.Join("<br>", steering.Faults.Select(f => $"{E(f.Prefix)}: {E(f.Mode)} x {f.Left}"));
        // Only the label is encoded. The action and fields are inserted as markup, so they must
        // not carry outside data.
        string Form(string action, string fields, string label) =>
            $"<form method=\"post\" action=\"{action}\"><input type=\"hidden\" name=\"f\" value=\"1\">{fields} <button>{E(label)}</button></form>";
        return $"""
            <h2>Test controls</h2>
            {Form("/operator/version", "show <select name=\"show\"><option value=\"\">hall's own</option><option value=\"1\">1</option><option value=\"0\">0</option></select> forceUpdate <select name=\"forceUpdate\"><option value=\"\">hall's own</option><option value=\"1\">1</option><option value=\"0\">0</option></select> notForceVersion <input name=\"notForceVersion\" size=\"8\"> storeUrl <input name=\"storeUrl\" size=\"30\">", "set the /version reply")}
            <p>/version now: {E(version is null ? "the hall's own" : $"show {version.Show}, forceUpdate {version.ForceUpdate}, notForceVersion {version.NotForceVersion}, storeUrl {version.StoreUrl}")}; failing: {(versionFaultsLeft > 0 ? E($"{versionFault} x {versionFaultsLeft}") : "no")}</p>
            {Form("/operator/version/fault", "<select name=\"mode\"><option>false</option><option>notjson</option></select> for the next <input name=\"count\" size=\"3\" value=\"1\"> calls", "fail /version")}
            {Form("/operator/faults", "path <input name=\"path\" size=\"20\" value=\"/\"> <select name=\"mode\"><option>500</option><option>timeout</option><option>redirect</option><option>false</option><option>notjson</option></select> for the next <input name=\"count\" size=\"3\" value=\"1\"> calls", "inject fault")}
            <p>Faults waiting: {(faults.Length > 0 ? faults : "none")}</p>
            {BalanceForm()}
            """;
    }

    // The balance form names its user in the address, which a plain form cannot fill in: the page's script does.
    private static string BalanceForm() => """
        <form method="post" action="/operator/users/0/balance" onsubmit="this.action='/operator/users/'+encodeURIComponent(this.user.value)+'/balance'">
        <input type="hidden" name="f" value="1">user <input name="user" size="6" required> points <input name="points" size="7">
        tickets <input name="tickets" size="20" placeholder="new:3,login:1"> <button>set balance</button></form>
        """;

    private static string Page(GameServer games, string formToken, HallSteering? steering)
    {
        var rows = new StringBuilder();
        // Sorting by id keeps each booth in its place when the page reloads.
        foreach (var booth in games.Booths.Values.OrderBy(b => b.Booth.BoothId))
        {
            // Taken once per row, so that state, stock, queue and player come from the same call.
            var r = booth.Snapshot();
            var id = r.BoothId;
            string Button(string action, string label, int camera = 0) =>
                $"<form method=\"post\" action=\"/operator/booths/{id}/{action}{(camera > 0 ? "?camera=" + camera : "")}\"><input type=\"hidden\" name=\"f\" value=\"1\"><button>{E(label)}</button></form>";
            // Takes the last six journal entries and reverses them: of ten entries the cell shows
            // the tenth down to the fifth. Times are in the server's time zone, and entries
            // without a play number omit the "#" part.
            var recent = string.Join("<br>", booth.Journal().TakeLast(6).Reverse().Select(e =>
                $"{E(e.At.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture))} {E(e.What)} {E(e.UserId)}{(e.PlayId > 0 ? " #" + E(e.PlayId) : "")}"));
            var cameras = string.Join("", Enumerable.Range(1, 3).Select(n => r.BrokenCameras.Contains(n)
                ? Button("camera-restore", $"restore camera {n}", n)
                : Button("camera-fail", $"fail camera {n}", n)));
            // The state doubles as the CSS class that turns maintenance, sold_out and replenish
            // red. The recent, camera and button parts are already markup and must not be encoded
            // again. The last cell depends on steering just as its heading below does; change both
            // together or the columns shift.
            rows.Append($"""
                <tr><td>{id}</td><td>{E(r.Kind)}</td><td class="{E(r.State)}">{E(r.State)}</td><td>{r.Stock}</td><td>{r.Audience}</td>
                <td>{E(string.Join(", ", r.Queue))}</td><td>{E(r.Player)}</td><td>{E(r.Phase)}</td><td>{r.PlayId}</td>
                <td>{E(string.Join(", ", r.BrokenCameras))}</td>
                <td>{r.Counters.Plays} / {r.Counters.Wins}</td><td class="recent">{recent}</td>
                <td class="actions">{(r.State == "maintenance" ? Button("open", "end maintenance") : Button("maintenance", "maintenance"))}
                {Button("sold-out", "sold out")}{Button("replenish", "replenish")}{Button("fail-start", "fail next start")}
                {cameras}{Button("drop-sockets", "drop sockets")}</td>{(steering is null ? "" : $"<td class=\"actions\">{SteeringCell(booth)}</td>")}</tr>
                """);
        }
        var page = $$"""
            <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>Kranova hall operator</title>
            <meta http-equiv="refresh" content="5">
            <style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:4px 6px;vertical-align:top}
            th{background:#eee}.maintenance,.sold_out,.replenish{color:#c00;font-weight:bold}.actions form{display:inline}.recent{font-size:small;white-space:nowrap}button{margin:1px}</style></head><body>
            <h1>Hall operator</h1>
            <p><a href="/operator/reports">Usage reports</a> · <a href="/operator/push">Push messages</a></p>
            <form method="post" action="/operator/drop-sockets"><input type="hidden" name="f" value="1"><button>Drop every socket</button></form>
            <form method="post" action="/operator/system-maintenance?on=1"><input type="hidden" name="f" value="1"><button>System maintenance (every booth)</button></form>
            <form method="post" action="/operator/system-maintenance?on=0"><input type="hidden" name="f" value="1"><button>End system maintenance</button></form>
            <table><tr><th>Booth</th><th>Controls</th><th>State</th><th>Stock</th><th>Watching</th><th>Queue (users)</th><th>Player</th><th>Phase</th><th>Play</th><th>Cameras down</th><th>Plays / wins</th><th>Recent</th><th>Faults</th>{{(steering is null ? "" : "<th>Test controls</th>")}}</tr>
            {{rows}}
            </table>{{(steering is null ? "" : SteeringForms(steering))}}</body></html>
            """;
        // Every form of the page carries the session's form token beside its "f" field.
        const string Marker = "<input type=\"hidden\" name=\"f\" value=\"1\">";
        // Runs on the finished page, so forms from the steering helpers are covered too. Encoded
        // data cannot contain the marker, because its angle brackets and quotes have been
        // replaced.
        return page.Replace(Marker, Marker + $"<input type=\"hidden\" name=\"form_token\" value=\"{E(formToken)}\">", StringComparison.Ordinal);
    }
}
