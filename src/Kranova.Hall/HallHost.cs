using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kranova.Hall.Accounts;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Hall;

/// <summary>A running game hall on 127.0.0.1 over HTTPS with its own certificate.</summary>
public sealed class HallHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HallDatabase _database;
    private readonly X509Certificate2 _serverCertificate;
    private int _disposed;

    private HallHost(WebApplication app, HallDatabase database, X509Certificate2 certificate, string certificatePath, int port, HallOptions options)
    {
        _app = app;
        _database = database;
        _serverCertificate = certificate;
        // Only the public part leaves the host; the private key stays with the server.
        Certificate = X509CertificateLoader.LoadCertificate(certificate.RawData);
        CertificatePath = certificatePath;
        Port = port;
        Options = options;
        BaseAddress = new Uri($"https://127.0.0.1:{port}");
    }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The full API base with its version, such as "https://127.0.0.1:PORT/1.0".</summary>
    public string ApiBase => Urls.ApiBase;

    /// <summary>The web host ("127.0.0.1:PORT") that "/configuration.json" names.</summary>
    public string WebHost => Urls.Host;

    /// <summary>The hall's certificate, public part only: the one clients pin.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The PEM file of the public certificate in the data folder.</summary>
    public string CertificatePath { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The settings the hall runs with.</summary>
    public HallOptions Options { get; }

    /// <summary>The hall's services (for tests and in-process modules).</summary>
    public IServiceProvider Services => _app.Services;

    public PointsLedger Ledger => Services.GetRequiredService<PointsLedger>();

    public AccountService Accounts => Services.GetRequiredService<AccountService>();

    public CatalogueStore Catalogue => Services.GetRequiredService<CatalogueStore>();

    public HallDatabase Database => _database;

    private HallUrls Urls => Services.GetRequiredService<HallUrls>();

    /// <summary>Starts a hall: makes the data folder, certificate and database as needed, binds and serves.</summary>
    public static async Task<HallHost> StartAsync(HallOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), "Port must be 0 to 65535.");
        if (options.CatalogueSize is < 0 or > HallOptions.MaxCatalogueSize)
            throw new ArgumentOutOfRangeException(nameof(options), $"CatalogueSize must be 0 to {HallOptions.MaxCatalogueSize}.");
        if (string.IsNullOrWhiteSpace(options.ApiVersion) || options.ApiVersion.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
            throw new ArgumentException("ApiVersion must be a plain version segment such as 1.0.", nameof(options));

        HallFiles.PrepareDataFolder(options.DataDirectory, options.Log);
        var certificate = HallCertificate.LoadOrCreate(options.DataDirectory, options.Clock);
        var certificatePath = Path.Combine(options.DataDirectory, HallCertificate.CertificateFileName);
        var database = new HallDatabase(Path.Combine(options.DataDirectory, "hall.db"));

        WebApplication? app = null;
        try
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = "Kranova.Hall",
                ContentRootPath = options.DataDirectory,
            });
            builder.Logging.ClearProviders();
            if (options.Log is { } log)
                builder.Logging.AddProvider(new HallLogProvider(log)).SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
                kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
                kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificate));
            });
            builder.Services.AddRoutingCore();
            builder.Services.AddSingleton(TimeProvider.System);
            builder.Services.AddHallServices(options, database);

            app = builder.Build();
            // Before any booth takes a new reservation: the ones the last run left open are refunded, each once.
            var refunded = app.Services.GetRequiredService<Reservations>().RefundLeftOpen();
            if (refunded > 0)
                options.Log?.Invoke($"refunded {refunded} paid reservation(s) left open by the last run");
            app.UseMiddleware<RequestLogMiddleware>();
            app.UseMiddleware<ErrorMiddleware>();
            app.Use((context, next) => NotFoundAsReply(context, next, options.ApiVersion));
            app.UseRouting();
            app.UsePasswordLimits(options);
            app.MapHall(options);

            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            app.Services.GetRequiredService<HallUrls>().Bind(port);
            _ = app.Services.GetRequiredService<CatalogueStore>();
            return new HallHost(app, database, certificate, certificatePath, port, options);
        }
        catch
        {
            // The booths' timers and the video built for this start would otherwise run on over a closed database.
            if (app is not null)
            {
                try
                {
                    await app.DisposeAsync();
                }
                catch (Exception e)
                {
                    // The start's own failure is the one to report.
                    options.Log?.Invoke($"cleaning up a failed start: {e.GetType().Name}: {e.Message}");
                }
            }
            database.Dispose();
            certificate.Dispose();
            throw;
        }
    }

    /// <summary>Stops serving and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _database.Dispose();
            Certificate.Dispose();
            _serverCertificate.Dispose();
        }
    }

    // Unmatched routes and wrong methods answer like every other error (a JSON refusal; a page on the web host), never an empty body.
    private static async Task NotFoundAsReply(HttpContext context, Func<Task> next, string apiVersion)
    {
        await next();
        if (context.Response.HasStarted || context.Response.StatusCode is not (404 or 405) || context.Response.ContentLength > 0)
            return;
        var path = context.Request.Path.Value ?? "";
        var isApi = path.StartsWith($"/{apiVersion}/", StringComparison.Ordinal) || path.StartsWith("/1.0/", StringComparison.Ordinal)
            || path.StartsWith("/images/", StringComparison.Ordinal) || path.StartsWith("/oauth/", StringComparison.Ordinal) || path.EndsWith(".json", StringComparison.Ordinal);
        if (!isApi && context.Response.StatusCode == 404 && HttpMethods.IsGet(context.Request.Method))
        {
            await Web.PageShell.Page("ページが見つかりません", null, 0,
                "<div class=\"notice\">お探しのページは見つかりませんでした。URLをご確認ください。</div><a class=\"button\" href=\"/users\">マイページへ</a>",
                status: 404).ExecuteAsync(context);
            return;
        }
        if (context.Response.StatusCode == 404)
            await ApiReply.WriteRefusalAsync(context, 404, "NOT_FOUND", "指定されたページまたはAPIは存在しません。");
        else
            await ApiReply.WriteRefusalAsync(context, 405, "METHOD_NOT_ALLOWED", "このメソッドは利用できません。");
    }
}
