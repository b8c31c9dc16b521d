/*
 * Lets an operator steer a running hall over HTTP POST calls while testing. AddSteering registers
 * the shared HallSteering singleton, which MapSteering needs because the fault middleware it
 * installs takes that object in its constructor. A call passes the group's access filter, has its
 * query and form merged by ArgsAsync, is checked, and only then changes something. The version and
 * fault controls write to HallSteering, where FaultInjectionMiddleware takes faults for later
 * requests, while the other controls act on the ledger, the catalogue or a live booth. Refusals
 * are JSON with a reason; success goes through Done.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kranova.Hall.Accounts;
using Kranova.Hall.Games;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Steering;

/// <summary>
/// The test controls on the operator routes, mapped only when <see cref="HallOptions.TestControls"/> is on: a booth's
/// next result, lapsing offers, assist ratio and grant, limited-booth membership, a user's balance, the "/version"
/// reply and faults injected into any endpoint. Each needs the operator key, as the other operator calls do; values
/// come from the query or, from the operator page's forms, the form body.
/// </summary>
public static partial class SteeringApi
{
    /// <summary>The booth actions that are test controls (off, they answer 404 rather than "unknown action").</summary>
    public static readonly IReadOnlyList<string> BoothActions = ["next-result", "lapse", "assist-ratio", "assist-grant", "membership"];

    /// <summary>
    /// Apart from the form size, these upper limits are inclusive and are quoted in the refusal
    /// texts, so changing one changes both the check and its message.
    /// </summary>
    private const long MaxFormBytes = 4096;
    private const int MaxCount = 1000;
    private const int MaxPoints = 10_000_000;
    private const int MaxTickets = 500;
    private const int MaxLapseSeconds = 3600;
    private const int MaxHoldSeconds = 600;
    private const double MaxAssistRatio = 1000;

    /// <summary>True for the operator's own paths, which faults never touch.</summary>
    public static bool IsOperatorPath(string path) =>
        path.Equals("/operator", StringComparison.OrdinalIgnoreCase) || path.StartsWith("/operator/", StringComparison.OrdinalIgnoreCase);

    /// <summary>Registers the controls' state (only called with the controls on).</summary>
    public static void AddSteering(this IServiceCollection services) => services.AddSingleton<HallSteering>();

    /// <summary>Maps the controls; the booth ones only when <paramref name="booths"/> run.</summary>
    public static void MapSteering(this WebApplication app, bool booths)
    {
        // Faults reach only requests that get this far down the pipeline; middleware added earlier
        // has already run by then.
        app.UseMiddleware<FaultInjectionMiddleware>();
        // The filter covers what is mapped on this group, so a new control must be mapped on it
        // and not on the app, or it would skip the access check. A refusal returned here ends the
        // call before the handler runs.
        var group = app.MapGroup("/operator").AddEndpointFilter(async (context, next) =>
        {
            var access = context.HttpContext.RequestServices.GetRequiredService<OperatorAccess>();
            // Every control is an action: the key header, or the page's own form with its token.
            if (await OperatorPage.RefuseActionAsync(context.HttpContext, access) is { } refused) return refused;
            return await next(context);
        });

        // The id is bound as text so that a malformed one gets this API's own 400 reply.
        // NumberStyles.None admits digits only: "42" passes, while "-42", "+42" and " 42" are
        // refused.
        group.MapPost("/users/{id}/balance", async (string id, HttpContext http, AccountService accounts, PointsLedger ledger) =>
        {
            if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var userId)) return Bad("user id must be a plain number");
            var (args, refusal) = await ArgsAsync(http);
            if (args is null) return refusal!;
            // Null means points were not given, which is different from setting them to 0.
            int? points = null;
            if (args.TryGetValue("points", out var p))
            {
                if (!TryInt(p, 0, MaxPoints, out var n)) return Bad($"points must be 0 to {MaxPoints}");
                points = n;
            }
            var tickets = new Dictionary<string, int>(StringComparer.Ordinal);
            if (args.TryGetValue("tickets", out var list) && list.Length > 0)
            {
                // "a:2,b:0" becomes a=2 and b=0. Entries are not trimmed, so "a:2, b:0" is
                // refused, and so is a trailing comma, which leaves an empty entry.
                foreach (var entry in list.Split(','))
                {
                    var colon = entry.IndexOf(':');
                    var kind = colon < 0 ? "" : entry[..colon];
                    // The order of the tests matters. An entry with no colon has an empty kind and
                    // fails the pattern before its count is looked at, and TryAdd comes last
                    // because it stores the pair; it also catches "a:1,a:2".
                    if (!TicketKind().IsMatch(kind) || !TryInt(entry[(colon + 1)..], 0, MaxTickets, out var count) || !tickets.TryAdd(kind, count))
                        return Bad($"tickets must be KIND:COUNT pairs, each kind once, a count of 0 to {MaxTickets}");
                }
            }
            // A ticket count of 0 still counts as given; only a call naming neither points nor
            // tickets is refused.
            if (points is null && tickets.Count == 0) return Bad("give points, tickets or both");
            // The account is looked up first, so the ledger is not touched for an unknown id; a
            // false from the ledger gives the same 404.
            if (accounts.Find(userId) is null || !ledger.SetBalance(userId, points, tickets)) return NotFound("unknown user");
            return Done(http);
        });

        group.MapPost("/version", async (HttpContext http, HallSteering steering) =>
        {
            var (args, refusal) = await ArgsAsync(http);
            if (args is null) return refusal!;
            bool? show = null, force = null;
            // An absent flag stays null, keeping the hall's own value. One present but empty in
            // the query is refused, whereas an empty version or store address below counts as not
            // given.
            if (args.TryGetValue("show", out var s) && !TryFlag(s, out show)) return Bad("show must be 0 or 1");
            if (args.TryGetValue("forceUpdate", out var f) && !TryFlag(f, out force)) return Bad("forceUpdate must be 0 or 1");
            var version = args.GetValueOrDefault("notForceVersion");
            if (version is { Length: > 0 } && !AppVersion().IsMatch(version)) return Bad("notForceVersion must be a version such as 1.2.0");
            var store = args.GetValueOrDefault("storeUrl");
            if (store is { Length: > 0 } && !IsStoreUrl(store)) return Bad("storeUrl must be an https address or a path starting with /");
            // Every call sets the whole reply: what it leaves out is the hall's own again.
            steering.Version = show is null && force is null && string.IsNullOrEmpty(version) && string.IsNullOrEmpty(store)
                ? null
                : new VersionReply(show, force, string.IsNullOrEmpty(version) ? null : version, string.IsNullOrEmpty(store) ? null : store);
            return Done(http);
        });

        group.MapPost("/version/fault", async (HttpContext http, HallSteering steering) =>
        {
            var (args, refusal) = await ArgsAsync(http);
            if (args is null) return refusal!;
            // Mode is required even when a count of 0 ends the failures. It is checked here
            // because FailVersion throws on an unknown mode, which would not give a 400.
            if (!args.TryGetValue("mode", out var mode) || !HallSteering.VersionFaults.Contains(mode)) return Bad("mode must be false or notjson");
            if (!TryInt(args.GetValueOrDefault("count", "1"), 0, MaxCount, out var count)) return Bad($"count must be 0 to {MaxCount}");
            steering.FailVersion(mode, count);
            return Done(http);
        });

        group.MapPost("/faults", async (HttpContext http, HallSteering steering) =>
        {
            var (args, refusal) = await ArgsAsync(http);
            if (args is null) return refusal!;
            var path = args.GetValueOrDefault("path", "");
            // A prefix matches whole segments and is case-sensitive: "/1.0/prizes" covers
            // "/1.0/prizes/7" but not "/1.0/prizes2". A lone "/" is accepted and covers every path
            // except the operator's, which the middleware exempts itself.
            if (!path.StartsWith('/') || path.Length > 200 || path.Any(c => char.IsControl(c) || c is '?' or '#') || IsOperatorPath(path))
                return Bad("path must be a path prefix such as /1.0/prizes, not under /operator");
            if (!args.TryGetValue("mode", out var mode) || !HallSteering.FaultModes.Contains(mode)) return Bad("mode must be 500, timeout, redirect, false or notjson");
            if (!TryInt(args.GetValueOrDefault("count", "1"), 0, MaxCount, out var count)) return Bad($"count must be 0 to {MaxCount}");
            // The hold matters only for the timeout mode, but it is range-checked for every mode.
            if (!TryInt(args.GetValueOrDefault("seconds", "60"), 1, MaxHoldSeconds, out var hold)) return Bad($"seconds must be 1 to {MaxHoldSeconds}");
            // An earlier fault is replaced, or removed by a count of 0, only when the prefix text
            // is identical; "/a" and "/a/" are separate entries.
            steering.AddFault(path, mode, count, TimeSpan.FromSeconds(hold));
            return Done(http);
        });

        // Without booths the routes below do not exist, so nothing asks for a GameServer.
        if (!booths) return;

        group.MapPost("/booths/{id}/next-result", (string id, HttpContext http, GameServer games) => OnBoothAsync(id, http, games, (booth, args) =>
        {
            if (!args.TryGetValue("win", out var w) || !TryFlag(w, out var win)) return Bad("win must be 0 or 1");
            // TryFlag returns true only with a non-null value, so the forced unwrapping cannot
            // fail here.
            booth.SetNextResult(win!.Value);
            return null;
        }));

        group.MapPost("/booths/{id}/lapse", (string id, HttpContext http, GameServer games) => OnBoothAsync(id, http, games, (booth, args) =>
        {
            if (!args.TryGetValue("offer", out var offer) || !BoothGame.Offers.Contains(offer)) return Bad("offer must be start, continue or keep");
            if (!TryInt(args.GetValueOrDefault("seconds", "0"), 0, MaxLapseSeconds, out var seconds)) return Bad($"seconds must be 0 to {MaxLapseSeconds}");
            booth.LapseNextOffer(offer, TimeSpan.FromSeconds(seconds));
            return null;
        }));

        group.MapPost("/booths/{id}/assist-ratio", (string id, HttpContext http, GameServer games) => OnBoothAsync(id, http, games, (booth, args) =>
        {
            // The style allows a decimal point but no sign, exponent or group separator: "12.5"
            // parses, while "-5", "1e3" and "12,5" are refused whatever the server's culture.
            if (!args.TryGetValue("ratio", out var r) || !double.TryParse(r, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var ratio)
                || ratio > MaxAssistRatio)
                return Bad($"ratio must be a percentage from 0 to {MaxAssistRatio}");
            // Without a user, null goes to the booth, and a false from it is reported as nobody
            // holding the booth. Malformed input answers 400 before the booth's kind can answer
            // 409.
            if (!TryUser(args, out var user)) return Bad("user must be a plain number");
            if (!booth.Booth.IsAssist) return Conflict("not an assist booth");
            return booth.SetAssistRatio(user, ratio) ? null : Conflict("nobody holds the booth; name a user");
        }));

        group.MapPost("/booths/{id}/assist-grant", (string id, HttpContext http, GameServer games) => OnBoothAsync(id, http, games, (booth, args) =>
        {
            if (!TryUser(args, out var user)) return Bad("user must be a plain number");
            if (!booth.Booth.IsAssist) return Conflict("not an assist booth");
            return booth.GrantAssist(user) ? null : Conflict("nobody holds the booth; name a user");
        }));

        group.MapPost("/booths/{id}/membership", (string id, HttpContext http, GameServer games) => OnBoothAsync(id, http, games, (booth, args) =>
        {
            // Unlike the assist controls, this one has no fallback to a holder, so a missing user
            // is refused as well.
            if (!TryUser(args, out var user) || user is null) return Bad("user must be a plain number");
            if (!args.TryGetValue("member", out var m) || !TryFlag(m, out var member)) return Bad("member must be 0 or 1");
            if (!booth.Booth.IsLimited) return Conflict("not a limited booth");
            if (http.RequestServices.GetRequiredService<AccountService>().Find(user.Value) is null) return NotFound("unknown user");
            // Membership is written both to the catalogue store and to the running booth; keep the
            // two calls together so they agree. The checks above come first, so a refused call
            // changes neither.
            http.RequestServices.GetRequiredService<Catalogue.CatalogueStore>().SetMember(booth.Booth.BoothId, user.Value, member!.Value);
            booth.SetMembership(user.Value, member.Value);
            return null;
        }));
    }

    /// <summary>
    /// Shared frame of the booth controls: it parses the id, reads the arguments and finds the
    /// booth before calling act. A null from act means success and becomes the Done reply; anything
    /// else is sent as it is.
    /// </summary>
    private static async Task<IResult> OnBoothAsync(string id, HttpContext http, GameServer games, Func<BoothGame, Dictionary<string, string>, IResult?> act)
    {
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var boothId)) return Bad("booth id must be a plain number");
        var (args, refusal) = await ArgsAsync(http);
        if (args is null) return refusal!;
        if (games.Find(boothId) is not { } booth) return NotFound("unknown booth");
        return act(booth, args) ?? Done(http);
    }

    // The query, and the fields of a form body (the operator page's forms post their inputs).
    private static async Task<(Dictionary<string, string>? Args, IResult? Refusal)> ArgsAsync(HttpContext http)
    {
        // Names are case-sensitive here, so "Points" is not read as "points". A query name given
        // twice arrives joined by a comma: two tickets values merge into one list, but two points
        // values become "1,2" and fail to parse.
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in http.Request.Query) args[name] = value.ToString();
        if (http.Request.HasFormContentType)
        {
            // Form fields are trimmed and override a query value of the same name; an empty field
            // leaves the query value standing.
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxFormBytes);
            if (form is null) return (null, refusal);
            // A field the page's form left empty is a value not given.
            foreach (var name in form.Names)
                if (name != "f" && form[name].Trim() is { Length: > 0 } value) args[name] = value;
        }
        // Either Args or Refusal is set, which is why callers test Args for null and then return
        // the refusal.
        return (args, null);
    }

    /// <summary>
    /// Takes digits only, with both bounds inclusive. Overflow returns false like any other bad
    /// text, and value may be out of range then, so use it only after true.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Only "1" and "0" are flags; "true" or an empty text gives false and a null value.
    /// </summary>
    private static bool TryFlag(string text, out bool? value)
    {
        value = text switch { "1" => true, "0" => false, _ => null };
        return value is not null;
    }

    /// <summary>
    /// False means malformed, not missing: no user or an empty one returns true with null, "42"
    /// returns true with 42, and "x" returns false.
    /// </summary>
    private static bool TryUser(Dictionary<string, string> args, out long? user)
    {
        user = null;
        if (!args.TryGetValue("user", out var text) || text.Length == 0) return true;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        user = id;
        return true;
    }

    /// <summary>
    /// A leading "//" is refused because browsers read it as another host, not as a local path.
    /// Absolute addresses must use https.
    /// </summary>
    private static bool IsStoreUrl(string url) =>
        url.Length <= 500 && !url.Any(char.IsControl)
        && ((url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal))
            || (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps));

    /// <summary>
    /// The content type decides the reply: a form post is redirected to the operator page, so
    /// reloading it does not repeat the action, and other callers get JSON.
    /// </summary>
    private static IResult Done(HttpContext http) =>
        http.Request.HasFormContentType ? Results.Redirect("/operator", permanent: false) : Results.Json(new { result = true });

    private static IResult Bad(string reason) => Results.BadRequest(new { result = false, error = reason });

    private static IResult NotFound(string reason) => Results.NotFound(new { result = false, error = reason });

    private static IResult Conflict(string reason) => Results.Conflict(new { result = false, error = reason });

    /// <summary>
    /// At least one character is required, and the ticket parser relies on that to refuse an entry
    /// without a kind.
    /// </summary>
    [GeneratedRegex(@"^[a-z_]{1,20}$")]
    private static partial Regex TicketKind();

    /// <summary>
    /// One to four dot-separated groups of one to four digits: "7" and "1.2.0" match, "1.2.3.4.5"
    /// and "1." do not.
    /// </summary>
    [GeneratedRegex(@"^\d{1,4}(\.\d{1,4}){0,3}$")]
    private static partial Regex AppVersion();
}
