using Kranova.Hall.Accounts;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Collector;
using Kranova.Hall.Games;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.OAuth;
using Kranova.Hall.Offers;
using Kranova.Hall.Pictures;
using Kranova.Hall.Plays;
using Kranova.Hall.Push;
using Kranova.Hall.Steering;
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
        services.AddSingleton<UsageReports>();
        services.AddSingleton<OfferService>();
        services.AddPush();
        services.AddPasswordLimits(options);
        // A hall module's later registration replaces this key (tests fix theirs).
        services.AddSingleton(_ =>
        {
            var access = new OperatorAccess(options.DataDirectory);
            // Where the key is, never the key.
            options.Log?.Invoke($"operator page: /operator (key in {Path.Combine(options.DataDirectory, OperatorAccess.KeyFileName)})");
            return access;
        });
        if (options.RunBooths)
            services.AddHallLive(options);
        if (options.TestControls)
            services.AddSteering();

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
        app.MapCollector();
        if (options.RunOfferWall)
            app.MapOffers();
        if (options.RunPush)
            app.MapPush();
        app.MapPushOperator();
        if (options.RunBooths)
            app.MapHallLive();
        if (options.TestControls)
        {
            app.MapSteering(booths: options.RunBooths);
            _ = app.Services.GetRequiredService<OperatorAccess>(); // makes the key and names its file at start-up
        }

        // Game sockets and video map their endpoints here (app.MapGameSockets(...), app.MapBoothVideo(...)), or through options.Modules.
        foreach (var module in options.Modules)
            module.Map(app);
    }
}
