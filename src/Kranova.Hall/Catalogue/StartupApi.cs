/*
 * Answers the app's first requests: where the API and web hosts are, whether a newer version
 * exists, and the tutorial image. The version reply is computed from the user agent and
 * HallOptions, then HallSteering, when registered, can replace it or single fields of it.
 */
using System.Text.RegularExpressions;
using Kranova.Hall.Hosting;
using Kranova.Hall.Steering;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Catalogue;

/// <summary>What the app asks at start: configuration, version and the splash tutorial.</summary>
public static partial class StartupApi
{
    /// <summary>"/configuration.json" at the API host's root.</summary>
    public static void MapConfiguration(this IEndpointRouteBuilder root) =>
        root.MapGet("/configuration.json", (HallUrls u) => ApiReply.Ok(new { api = u.ApiBase, web = u.Host }));

    public static void MapStartupApi(this IEndpointRouteBuilder api, HallOptions options)
    {
        api.MapGet("/version", (HttpContext http, HallUrls u) =>
        {
            // Null when no steering is registered; the switch then matches no case and the normal
            // reply follows.
            var steering = http.RequestServices.GetService<HallSteering>();
            switch (steering?.TakeVersionFault())
            {
                case "false":
                    return ApiReply.Ok(new { result = false });
                case "notjson":
                    return Results.Content("<!DOCTYPE html><html><body>メンテナンス中です</body></html>", "text/html; charset=utf-8");
            }
            // The app sends its user agent both as a header and in the query ("/?User-Agent=...").
            var agent = http.Request.Query["User-Agent"].ToString();
            if (agent.Length == 0) agent = http.Request.Headers.UserAgent.ToString();
            var current = AppVersion().Match(agent);
            // Shown only for a strictly older version, compared by number: 1.2.3 is older than
            // 1.10.0. A missing part counts as lower, so 1.2 is older than 1.2.0. An agent without
            // a readable version gets false.
            var show = current.Success && Version.TryParse(current.Groups[1].Value, out var have)
                && Version.TryParse(options.LatestAppVersion, out var latest) && have < latest;
            // Each steering field left null keeps the computed or default value.
            var set = steering?.Version;
            var store = set?.StoreUrl ?? DownloadPath;
            return ApiReply.Ok(new
            {
                result = true,
                data = new
                {
                    show = set?.Show ?? show,
                    forceUpdate = set?.ForceUpdate ?? false,
                    notForceVersion = set?.NotForceVersion ?? options.LatestAppVersion,
                    storeUrl = store.StartsWith('/') ? u.Absolute(store) : store,
                },
            });
        });

        api.MapGroup("/splashTutorials").RequireHallToken().MapGet("/index", (HallUrls u) =>
            ApiReply.Ok(new { result = true, data = new { image = u.Absolute("/images/tutorial.png") } }));
    }

    /// <summary>The web host's download page, where "/version" sends an update.</summary>
    public const string DownloadPath = "/pages/download";

    /// <summary>
    /// Needs two to four numeric parts, the range Version.TryParse accepts, so "Kranova/5" does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"Kranova/(\d+(?:\.\d+){1,3})")]
    private static partial Regex AppVersion();
}
