using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Web;

/// <summary>The service's web pages on the web host, in Japanese, read with the login cookie.</summary>
public static partial class WebPages
{
    public static void MapWebPages(this IEndpointRouteBuilder app, HallOptions options)
    {
        app.MapGet("/", (HttpContext h) => Results.Redirect("/users"));
        MapAccountPages(app);
        MapMoneyPages(app);
        MapPrizePages(app);
        MapInfoPages(app);
    }

    private static WebVisit Visit(HttpContext http) => WebVisit.Of(http);

    private static string H(string? text) => PageShell.H(text);
}
