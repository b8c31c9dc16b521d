using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Tests.Net;

/// <summary>What the test server saw of one request.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A real HTTPS server on 127.0.0.1 with a fresh self-signed certificate (its PEM file is what the client pins).
/// Every request is recorded, then answered by the test's handler.
/// </summary>
public sealed class TestHttpsServer : IDisposable
{
    readonly WebApplication _app;
    readonly string _folder;
    int _inFlight;
    int _stopped;
    int _maxInFlight;

    TestHttpsServer(WebApplication app, string folder, string certificatePath, int port, string keyPem)
    {
        PrivateKeyPem = keyPem;
        _app = app;
        _folder = folder;
        CertificatePath = certificatePath;
        Origin = $"https://127.0.0.1:{port}";
    }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string Origin { get; }

    /// <summary>The PEM text of the certificate's private key (for a second test server that must present the same certificate).</summary>
    public string PrivateKeyPem { get; }

    /// <summary>The PEM file of the server's certificate.</summary>
    public string CertificatePath { get; }

    /// <summary>Every request seen, in arrival order.</summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>The most requests the handler was running at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Requests the handler is running now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Answers requests; replace it at any time.</summary>
    public Func<HttpContext, Task> Handler { get; set; } = c => c.Response.WriteAsync("{}");

    public static async Task<TestHttpsServer> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-https-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var certificate = MakeCertificate(out var pem, out var keyPem);
        var certPath = Path.Combine(folder, "server.pem");
        await File.WriteAllTextAsync(certPath, pem);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = folder });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        TestHttpsServer? server = null;
        app.Run(async context =>
        {
            var s = server!;
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            s.Requests.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body));
            var now = Interlocked.Increment(ref s._inFlight);
            int max;
            while (now > (max = Volatile.Read(ref s._maxInFlight)) && Interlocked.CompareExchange(ref s._maxInFlight, now, max) != max) { }
            try { await s.Handler(context); }
            finally { Interlocked.Decrement(ref s._inFlight); }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new TestHttpsServer(app, folder, certPath, new Uri(address).Port, keyPem);
        return server;
    }

    static X509Certificate2 MakeCertificate(out string pem, out string keyPem)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Kranova test server", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        pem = cert.ExportCertificatePem();
        keyPem = key.ExportPkcs8PrivateKeyPem();
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Starts a server (blocking: tests own their engine host on their own thread).</summary>
    public static TestHttpsServer Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    /// <summary>Stops the server; stopping twice is harmless.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        Task.Run(async () =>
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public void Dispose() => Stop();
}
