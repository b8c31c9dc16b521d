/*
 * Gives each test its own running hall, with a hand-moved clock, a captured log and an HTTP client
 * that accepts that hall's certificate. StartAsync sets test defaults, lets the caller change
 * them, starts the host and wraps it in the fixture. The request helpers check the status and
 * return parsed JSON, and NewGuestAsync builds on them to supply a signed-in account. Disposal
 * stops the host before a temporary folder is removed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Kranova.Hall.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Time stands still at this fixed start until a test calls Advance, so results do not depend
    /// on when the tests run.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 23, 3, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A hall running in memory on a free port with a temporary data folder, and clients that pin its certificate.</summary>
public sealed class HallFixture : IAsyncDisposable
{
    /// <summary>
    /// Default both for the User-Agent of CreateClient and for the app_key prefix in NewGuestAsync,
    /// so the two agree unless a test passes another value.
    /// </summary>
    public const string UserAgentUuid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly bool _ownsFolder;

    private HallFixture(HallHost host, string folder, bool ownsFolder, ManualClock clock, ConcurrentQueue<string> log)
    {
        _ownsFolder = ownsFolder;
        Host = host;
        Folder = folder;
        Clock = clock;
        Log = log;
        // Reads the certificate file, so the host must have started before the fixture is
        // constructed.
        Client = CreateClient(host.CertificatePath, UserAgentUuid);
    }

    public HallHost Host { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    public ConcurrentQueue<string> Log { get; }
    public HttpClient Client { get; }
    public string Api => Host.ApiBase;

    /// <summary>Starts a hall that serves the HTTP side only (no booth simulations or video), which starts fast.</summary>
    public static Task<HallFixture> StartHttpAsync(string apiVersion = "1.0", string? folder = null, Action<HallOptions>? configure = null) =>
        StartAsync(apiVersion, folder, o => { o.RunBooths = false; configure?.Invoke(o); });

    /// <summary>Starts a hall; a given <paramref name="folder"/> is kept afterwards, a temporary one is removed.</summary>
    public static async Task<HallFixture> StartAsync(string apiVersion = "1.0", string? folder = null, Action<HallOptions>? configure = null)
    {
        // Must be decided before the next line fills in a path, after which folder is no longer
        // null. The new GUID keeps tests that run side by side out of each other's data.
        var ownsFolder = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, and the low iteration count keeps password
        // hashing quick.
        var options = new HallOptions
        {
            Port = 0,
            DataDirectory = folder,
            ApiVersion = apiVersion,
            Clock = clock,
            PasswordHashIterations = 1000,
            Log = log.Enqueue,
        };
        // Runs after the defaults, so a caller can override them, for example to set a fixed port.
        // StartHttpAsync turns the booths off first and then applies the caller's changes, which
        // can turn them on again.
        configure?.Invoke(options);
        var host = await HallHost.StartAsync(options);
        return new HallFixture(host, folder, ownsFolder, clock, log);
    }

    /// <summary>An HttpClient that trusts exactly the certificate stored at <paramref name="certificatePath"/>, and no other.</summary>
    public static HttpClient CreateClient(string certificatePath, string? uuid = UserAgentUuid, CookieContainer? cookies = null)
    {
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
        // The callback ignores the platform's verdict on issuer, name and expiry and compares the
        // whole certificate byte by byte. Without a cookie container, cookies are not carried from
        // one request to the next, and redirects come back as they are, so a test sees the hall's
        // own answer.
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented is not null && presented.RawData.AsSpan().SequenceEqual(pinned.RawData),
            UseCookies = cookies is not null,
            CookieContainer = cookies ?? new CookieContainer(),
            AllowAutoRedirect = false,
        };
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // Added without validation, so the text is sent without being parsed as product tokens. A
        // null uuid leaves the header out.
        if (uuid is not null)
            client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", $"Kranova/1.0.0 Mozilla/5.0 (X11; Linux x86_64) UUID:{uuid}");
        return client;
    }

    /// <summary>GET as JSON.</summary>
    public async Task<JsonElement> GetJsonAsync(string url, HttpStatusCode expected = HttpStatusCode.OK, HttpClient? client = null)
    {
        using var response = await (client ?? Client).GetAsync(url);
        // Read before the status is checked, so that a failure message shows what the hall
        // answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(expected == response.StatusCode, $"GET {url}: {(int)response.StatusCode} {text}");
        // The clone does not depend on the JsonDocument, so the caller can keep it freely.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>POST form text as the app does (plain concatenation).</summary>
    public async Task<(JsonElement Json, HttpResponseMessage Response)> PostFormAsync(string url, string body, HttpStatusCode expected = HttpStatusCode.OK, HttpClient? client = null)
    {
        // The body goes out unescaped, so callers must encode special characters themselves. The
        // header set below replaces StringContent's default of text/plain.
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var response = await (client ?? Client).PostAsync(url, content);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(expected == response.StatusCode, $"POST {url}: {(int)response.StatusCode} {text}");
        // The response is handed over undisposed because callers may need its headers, as
        // NewGuestAsync does for the cookie.
        return (JsonDocument.Parse(text).RootElement.Clone(), response);
    }

    /// <summary>Creates a guest and signs it in; returns the account key, API token and login cookie value.</summary>
    public async Task<(string Key, string Token, string Cookie)> NewGuestAsync(string uuid = UserAgentUuid)
    {
        var (add, _) = await PostFormAsync($"{Api}/users/add", "language=ja");
        var key = add.GetProperty("app_key").GetString()!;
        var (login, response) = await PostFormAsync($"{Api}/auth/login", $"app_key={uuid}-{key}&language=ja");
        Assert.True(login.GetProperty("result").GetBoolean(), login.ToString());
        // Single also checks that the login sets exactly one cookie.
        var setCookie = response.Headers.GetValues("Set-Cookie").Single();
        var name = Host.Options.LoginCookieName;
        Assert.StartsWith(name + "=", setCookie);
        // Cuts the value out between "=" and the first ";": for a name of 4 characters, "name=abc;
        // path=/" gives characters 5 to 7, "abc". At least one attribute must follow the value, as
        // a missing ";" would make the range invalid.
        var cookie = setCookie[(name.Length + 1)..setCookie.IndexOf(';')];
        return (key, login.GetProperty("data").GetString()!, cookie);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the host second, so the hall has let go of its files before
        // the folder is deleted. A folder that still cannot be removed does not fail the test.
        Client.Dispose();
        await Host.DisposeAsync();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
