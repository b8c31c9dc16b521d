using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall;

/// <summary>A part of the hall that brings its own services and endpoints (game sockets, video).</summary>
public interface IHallModule
{
    /// <summary>Registers the module's services.</summary>
    void AddServices(IServiceCollection services, HallOptions options);

    /// <summary>Maps the module's endpoints on the started application.</summary>
    void Map(WebApplication app);
}
