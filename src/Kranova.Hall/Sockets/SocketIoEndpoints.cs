using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Sockets;

/// <summary>Maps a <see cref="SocketIoServer"/> onto the hall's routes.</summary>
public static class SocketIoEndpoints
{
    /// <summary>
    /// Serves <paramref name="server"/> at <paramref name="pattern"/> (with or without a trailing slash, as clients request
    /// "{path}/?EIO=3&amp;transport=websocket"). The pattern may hold route parameters, which the socket keeps in its route values.
    /// WebSocket handling is part of the mapped branch, so the host needs no WebSocket middleware of its own.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string pattern, SocketIoServer server)
    {
        var branch = endpoints.CreateApplicationBuilder();
        branch.UseWebSockets();
        branch.Run(server.HandleAsync);
        var pipeline = branch.Build();
        // Routing ignores a trailing slash, so one route serves "{path}" and "{path}/".
        return endpoints.Map(pattern.TrimEnd('/'), pipeline);
    }
}
