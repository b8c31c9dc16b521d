/*
 * Starts a Kestrel application inside the test process on a loopback port, maps one Socket.IO
 * server onto two routes and hands back the running host. StartAsync is the way to get an
 * instance, since the constructor is private, so a test holds a host only after its address is
 * known. Disposal stops the application before releasing it.
 */
using Kranova.Hall.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>A real HTTPS host on loopback serving one Socket.IO server at "/socketio" and "/stream/{stationNo}".</summary>
internal sealed class SocketIoTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SocketIoTestHost(WebApplication app, SocketIoServer server, Uri address)
    {
        _app = app;
        Server = server;
        Address = address;
    }

    public SocketIoServer Server { get; }

    /// <summary>"https://127.0.0.1:port".</summary>
    public Uri Address { get; }

    public int Port => Address.Port;

    public static async Task<SocketIoTestHost> StartAsync(SocketIoOptions? options = null, Action<SocketIoSocket>? onConnection = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders(); if (Environment.GetEnvironmentVariable("HALL_TEST_LOG") == "1") builder.Logging.AddConsole();
        builder.WebHost.UseKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = TestCertificate.Instance));
        // Port 0 lets the system pick a free port, so several hosts can run side by side without
        // clashing.
        builder.WebHost.UseUrls("https://127.0.0.1:0");
        var app = builder.Build();
        var server = new SocketIoServer(options) { OnConnection = onConnection };
        app.MapSocketIo("/socketio", server);
        app.MapSocketIo("/stream/{stationNo}", server);
        await app.StartAsync();
        // Read after StartAsync, because the port chosen in place of 0 is known only once the
        // server has bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new SocketIoTestHost(app, server, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
