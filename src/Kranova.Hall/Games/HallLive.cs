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
        // Anything may connect to these sockets without a credential: what one client, and all of them together, can
        // make the hall hold is bounded. The apps send small JSON events only.
        var attachments = new SocketIoBudget(SharedAttachmentBytes);
        services.AddSingleton(sp => new GameServer(
            sp.GetRequiredService<IGameHall>(), sp.GetRequiredService<GameOptions>(),
            new SocketIoOptions { MaxMessageBytes = 64 * 1024, MaxBufferedBytes = 256 * 1024, Budget = attachments },
            Logger(sp, "Kranova.Hall.Games")));
        services.AddSingleton(sp => new StreamServer(
            sp.GetRequiredService<GameServer>(), sp.GetRequiredService<StreamOptions>(),
            new SocketIoOptions { MaxMessageBytes = 16 * 1024, MaxBufferedBytes = 0, Budget = attachments, MaxConnections = sp.GetRequiredService<StreamOptions>().MaxSockets },
            Logger(sp, "Kranova.Hall.Stream"))
        {
            Notes = options.Log,
        });
        return services;
    }

    /// <summary>Binary attachments the game and stream sockets of the hall hold at once, all clients together.</summary>
    public const long SharedAttachmentBytes = 16L << 20;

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
