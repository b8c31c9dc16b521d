/*
 * Runs a small Kestrel HTTPS server inside the test process. StartAsync builds the app, routes
 * each request to one handler, starts listening and then reads back the address it was given.
 * Tests fill a path-to-page table, and the handler records each request before answering from that
 * table. The table and the request queue are shared between test code and server threads, so both
 * are concurrent collections. MakeCertificate has to run first, because StartAsync needs its
 * certificate and the browser needs its key hash.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Engine.WebView.Tests;

/// <summary>One request as the test site saw it.</summary>
public sealed record SeenRequest(string Path, string UserAgent, string Cookie, string TestHeader = "");

/// <summary>
/// A tiny HTTPS site on 127.0.0.1 with a self-signed certificate; pages are set by the test, and
/// every request is recorded. The certificate's SPKI hash is what the browser is told to trust.
/// </summary>
public sealed class TestSite : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Keyed by path alone, without the query. Setting the same path again replaces the earlier
    /// answer, and Location is non-null only for redirects.
    /// </summary>
    readonly ConcurrentDictionary<string, (int Status, string Type, string Body, string? Location)> _pages = new();

    TestSite(WebApplication app) => _app = app;

    /// <summary>
    /// Empty until StartAsync has the real port. It has no trailing slash, so Url can append a path
    /// that begins with one.
    /// </summary>
    public string Origin { get; private set; } = "";

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public static async Task<TestSite> StartAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so several sites can run side by side. The
        // number is known only once the server has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        var app = builder.Build();
        var site = new TestSite(app);
        app.Run(site.Serve);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        site.Origin = address.TrimEnd('/');
        return site;
    }

    public string Url(string path) => Origin + path;

    public void Page(string path, string html) => _pages[path] = (200, "text/html; charset=utf-8", html, null);

    public void Status(string path, int status, string body = "") => _pages[path] = (status, "text/html; charset=utf-8", body, null);

    public void Redirect(string path, string location) => _pages[path] = (302, "text/plain", "", location);

    /// <summary>
    /// Matches the exact path and ignores the query: a request for /outside-1?via=redirect is
    /// counted under /outside-1.
    /// </summary>
    public SeenRequest[] Seen(string path) => Requests.Where(r => r.Path == path).ToArray();

    async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Recorded before the lookup, so requests that end in 404 are seen too. A missing header
        // is stored as an empty string.
        Requests.Enqueue(new SeenRequest(path, context.Request.Headers.UserAgent.ToString(), context.Request.Headers.Cookie.ToString(),
            context.Request.Headers["X-Test-Header"].ToString()));
        if (!_pages.TryGetValue(path, out var page))
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("not found");
            return;
        }
        context.Response.StatusCode = page.Status;
        context.Response.ContentType = page.Type;
        if (page.Location is { } location)
            context.Response.Headers.Location = location;
        await context.Response.WriteAsync(page.Body);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    /// <summary>A self-signed certificate for 127.0.0.1 and its base64 SHA-256 SPKI hash.</summary>
    public static (X509Certificate2 Certificate, string SpkiHash) MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        // This usage marks the certificate for TLS server authentication. The false leaves the
        // extension non-critical.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Loaded again from an exported copy, because the certificate made above is disposed when
        // this method returns. The caller owns the one returned.
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        // The hash covers the encoded public key information, not the whole certificate. Its 32
        // bytes become 44 base64 characters.
        var spki = Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
        return (certificate, spki);
    }
}
