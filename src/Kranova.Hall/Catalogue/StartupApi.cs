using System.Text.RegularExpressions;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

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
            // The app sends its user agent both as a header and in the query ("/?User-Agent=...").
            var agent = http.Request.Query["User-Agent"].ToString();
            if (agent.Length == 0) agent = http.Request.Headers.UserAgent.ToString();
            var current = AppVersion().Match(agent);
            var show = current.Success && Version.TryParse(current.Groups[1].Value, out var have)
                && Version.TryParse(options.LatestAppVersion, out var latest) && have < latest;
            return ApiReply.Ok(new
            {
                result = true,
                data = new { show, forceUpdate = false, notForceVersion = options.LatestAppVersion, storeUrl = u.Absolute("/pages/about") },
            });
        });

        api.MapGroup("/splashTutorials").RequireHallToken().MapGet("/index", (HallUrls u) =>
            ApiReply.Ok(new { result = true, data = new { image = u.Absolute("/images/tutorial.png") } }));
    }

    [GeneratedRegex(@"Kranova/(\d+(?:\.\d+){1,3})")]
    private static partial Regex AppVersion();
}
