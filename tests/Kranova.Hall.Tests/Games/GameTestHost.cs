/*
 * Runs a GameServer inside a real Kestrel server, so that tests reach it over TLS as an app would.
 * StartAsync builds the web application, maps the game sockets, starts listening and only then
 * learns the address that clients connect to. The TestHall and the options come from the caller,
 * who can go on reading balances from that hall while the server runs.
 */
using Kranova.Hall.Games;
using Kranova.Hall.Sockets;
using Kranova.Hall.Tests.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Hall.Tests.Games;

/// <summary>A hall on loopback HTTPS with the game socket at "/socketio", running fast booths.</summary>
internal sealed class GameTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameTestHost(WebApplication app, GameServer games, Uri address)
    {
        _app = app;
        Games = games;
        Address = address;
    }

    public GameServer Games { get; }

    public Uri Address { get; }

    /// <summary>Durations short enough for tests, long enough for a loaded machine to answer in time.</summary>
    public static GameOptions FastOptions(Func<CraneShot, bool>? judge = null) => new()
    {
        StartReadyTime = TimeSpan.FromSeconds(3),
        ContinueTime = TimeSpan.FromSeconds(3),
        KeepTime = TimeSpan.FromSeconds(6),
        DecisionGrace = TimeSpan.FromSeconds(3),
        PlayTime = TimeSpan.FromSeconds(6),
        MoveMaxTime = TimeSpan.FromSeconds(3),
        CatchMaxTime = TimeSpan.FromSeconds(3),
        CraneSpeed = 0.3,
        DropTime = TimeSpan.FromMilliseconds(200),
        CarryTime = TimeSpan.FromMilliseconds(200),
        ScoopTime = TimeSpan.FromMilliseconds(200),
        ReplenishTime = TimeSpan.FromMilliseconds(500),
        AssistTime = TimeSpan.FromSeconds(5),
        Tick = TimeSpan.FromMilliseconds(20),
        RandomFor = id => new Random(id),
        Judge = judge,
    };

    public static async Task<GameTestHost> StartAsync(TestHall hall, GameOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Logging stays off unless this variable is "1", which helps when looking into a failing
        // test.
        if (Environment.GetEnvironmentVariable("HALL_TEST_LOG") == "1") builder.Logging.AddConsole();
        builder.WebHost.UseKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = TestCertificate.Instance));
        // Port 0 lets the system pick a free port, so hosts running side by side do not collide.
        builder.WebHost.UseUrls("https://127.0.0.1:0");
        var app = builder.Build();
        // With these short pings a client that vanishes without closing is noticed within about 2
        // + 3 seconds.
        var games = new GameServer(hall, options, new SocketIoOptions { PingInterval = TimeSpan.FromSeconds(2), PingTimeout = TimeSpan.FromSeconds(3) }, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kranova.Hall.Games"));
        app.MapSocketIo("/socketio", games.Sockets);
        await app.StartAsync();
        // Read after the start, because the chosen port is not known before it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameTestHost(app, games, new Uri(address));
    }

    /// <summary>
    /// The GameServer was created by hand and is not registered with the application, so disposing
    /// the application would not dispose it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Games.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
