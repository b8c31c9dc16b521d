using Kranova.Hall.Accounts;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Games;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.OAuth;
using Kranova.Hall.Pictures;
using Kranova.Hall.Plays;
using Kranova.Hall.Storage;
using Kranova.Hall.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall;

/// <summary>The hall's table of contents: its services, then its endpoints, feature by feature.</summary>
internal static class HallComposition
{
    public static void AddHallServices(this IServiceCollection services, HallOptions options, HallDatabase database)
    {
        services.AddSingleton(options);
        services.AddSingleton(database);
        services.AddSingleton<HallUrls>();
        services.AddSingleton<CatalogueStore>();
        services.AddSingleton<PointsLedger>();
        services.AddSingleton<Reservations>();
        services.AddSingleton<DailyBonuses>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<TestOAuthProvider>();
        services.AddSingleton<PlayTokens>();
        services.AddSingleton<PrizeWins>();
        services.AddSingleton<PictureStore>();
        services.AddSingleton<WebFormKey>();
        services.AddSingleton<Outbox>();
        services.AddSingleton<PhoneChecks>();
        services.AddPasswordLimits(options);
        if (options.RunBooths)
            services.AddHallLive(options);

        // Booth simulations, game sockets and video add their services here, or through options.Modules.
        foreach (var module in options.Modules)
            module.AddServices(services, options);
    }

    public static void MapHall(this WebApplication app, HallOptions options)
    {
        app.MapConfiguration();

        var api = app.MapGroup("/" + options.ApiVersion);
        api.MapAuthApi(options);
        api.MapUsersApi(options);
        api.MapLedgerApi();
        api.MapPrizesApi();
        api.MapBoothsApi();
        api.MapPlaysApi();
        api.MapStartupApi(options);
        app.MapGroup("/1.0").MapCameraStatusApi();

        app.MapPictures();
        app.MapOAuthProvider();
        app.MapWebPages(options);
        if (options.RunBooths)
            app.MapHallLive();

        // Game sockets and video map their endpoints here (app.MapGameSockets(...), app.MapBoothVideo(...)), or through options.Modules.
        foreach (var module in options.Modules)
            module.Map(app);
    }
}
