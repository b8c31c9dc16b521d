using Kranova.Hall.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Hall.Games;

/// <summary>The live half of the hall: one game server and one video stream per booth, and the operator page.</summary>
public static class HallLive
{
    /// <summary>
    /// Registers the booth simulations with the default durations. A later registration of <see cref="GameOptions"/>
    /// or <see cref="StreamOptions"/> (a hall module's) replaces the default.
    /// </summary>
    public static IServiceCollection AddHallLive(this IServiceCollection services, HallOptions options)
    {
        services.AddSingleton(new GameOptions());
        services.AddSingleton(new StreamOptions());
        services.AddSingleton<IGameHall, CatalogueGameHall>();
        services.AddSingleton(sp => new GameServer(
            sp.GetRequiredService<IGameHall>(), sp.GetRequiredService<GameOptions>(), new SocketIoOptions(), Logger(sp, "Kranova.Hall.Games")));
        services.AddSingleton(sp => new StreamServer(
            sp.GetRequiredService<GameServer>(), sp.GetRequiredService<StreamOptions>(), new SocketIoOptions(), Logger(sp, "Kranova.Hall.Stream"))
        {
            Notes = options.Log,
        });
        return services;
    }

    /// <summary>Maps the game socket ("/socketio"), the video ("/stream/{stationNo}") and the operator page ("/operator").</summary>
    public static void MapHallLive(this WebApplication app)
    {
        var games = app.Services.GetRequiredService<GameServer>();
        var streams = app.Services.GetRequiredService<StreamServer>();
        app.MapSocketIo("/socketio", games.Sockets);
        app.MapSocketIo("/stream/{stationNo}", streams.Sockets);
        app.MapOperatorPage();
        _ = app.Services.GetRequiredService<OperatorAccess>(); // makes the key and names its file at start-up
        // Open sockets would hold the shutdown for its whole grace time.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            games.DropAllSockets();
            streams.Sockets.DisconnectAll();
        });
    }

    private static ILogger? Logger(IServiceProvider services, string category) =>
        services.GetService<ILoggerFactory>()?.CreateLogger(category);
}
