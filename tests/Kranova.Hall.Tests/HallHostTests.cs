/*
 * Checks the hall's life cycle from outside: the first start, a restart on the same data, refused
 * arguments, a failed start and a stop under load. The restart tests pass their own folder to
 * HallFixture, which then keeps it, so a second hall can open what the first one left; the tests
 * delete it at the end. WatchedModule and WatchedService make visible whether a failed start
 * disposes its services.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Kranova.Hall.Tests;

public sealed class HallHostTests
{
    [Fact]
    public async Task Certificate_is_made_once_kept_private_and_pinned_exactly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        byte[] first;
        await using (var hall = await HallFixture.StartHttpAsync(folder: folder))
        {
            // Kept for the comparison after the restart. The certificate the host exposes must
            // carry no private key; that stays in its own file, whose mode is checked below.
            first = hall.Host.Certificate.RawData;
            Assert.False(hall.Host.Certificate.HasPrivateKey);
            var cert = X509Certificate2.CreateFromPem(File.ReadAllText(hall.Host.CertificatePath));
            Assert.Equal(first, cert.RawData);
            var san = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            Assert.Contains(IPAddress.Loopback, san.EnumerateIPAddresses());
            Assert.Contains("localhost", san.EnumerateDnsNames());
            Assert.True(cert.NotAfter > DateTime.UtcNow.AddYears(5));
            var key = Path.Combine(folder, Hosting.HallCertificate.KeyFileName);
            if (!OperatingSystem.IsWindows()) // file modes are Unix's
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

            // A client with the platform's ordinary trust refuses the self-signed certificate.
            using var plain = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(hall.Host.BaseAddress + "configuration.json"));
            // A client pinning some other certificate refuses it too.
            using var otherKey = System.Security.Cryptography.ECDsa.Create();
            // A valid self-signed certificate with another key. Its bytes differ from the hall's,
            // so the client that pins it breaks off the TLS handshake, which surfaces as
            // HttpRequestException.
            var other = new CertificateRequest("CN=other", otherKey, System.Security.Cryptography.HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.Now, DateTimeOffset.Now.AddDays(1));
            var otherPath = Path.Combine(folder, "other.pem");
            File.WriteAllText(otherPath, other.ExportCertificatePem());
            using var wrong = HallFixture.CreateClient(otherPath);
            await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync(hall.Host.BaseAddress + "configuration.json"));
        }
        await using (var again = await HallFixture.StartHttpAsync(folder: folder))
        {
            // The second start must load the stored certificate and not make a new one, or clients
            // that pinned the first would be locked out.
            Assert.Equal(first, again.Host.Certificate.RawData);
            Assert.Equal("127.0.0.1", again.Host.BaseAddress.Host);
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Accounts_and_ledger_survive_a_restart_and_the_catalogue_is_seeded_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        string key;
        long user;
        await using (var hall = await HallFixture.StartHttpAsync(folder: folder))
        {
            (key, var token, _) = await hall.NewGuestAsync();
            // Turns the API token into the numeric user id that the ledger works with and that the
            // second hall must still know.
            user = hall.Host.Accounts.CheckToken(token).User!.Id;
            hall.Host.Ledger.Charge(user, 300);
        }
        await using (var hall = await HallFixture.StartHttpAsync(folder: folder))
        {
            // Signs in with the key issued before the restart, which works if the account was read
            // back from the folder.
            var (login, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={HallFixture.UserAgentUuid}-{key}&language=ja");
            Assert.True(login.GetProperty("result").GetBoolean());
            // The welcome points must be there once: a second grant at the restart or at the new
            // login would make the sum too high.
            Assert.Equal(hall.Host.Options.WelcomePoints + 300, hall.Host.Ledger.Points(user));
            // Counts the rows after the second start; seeding again with a further row would give
            // 2.
            var rows = hall.Host.Database.Read(c => Convert.ToInt32(Storage.HallDatabase.Scalar(c, "SELECT COUNT(*) FROM catalogue")));
            Assert.Equal(1, rows);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Three kinds of bad input: a port above the limit of 65535, a port that is not a number, and
    /// an unknown option. Each must give exit code 2.
    /// </summary>
    [Theory]
    [InlineData("--hall --hall-port 70000")]
    [InlineData("--hall --hall-port abc")]
    [InlineData("--hall --bogus")]
    public async Task Command_line_refuses_bad_arguments(string args)
    {
        Assert.Equal(2, await HallCommandLine.RunAsync(args.Split(' ')));
    }

    [Fact]
    public async Task A_start_on_a_port_in_use_fails_clearly_and_leaves_nothing_running()
    {
        // Holds a free port chosen by the system for the whole test, so the hall's attempt to bind
        // it must fail.
        using var squatter = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        var module = new WatchedModule();
        var error = await Assert.ThrowsAnyAsync<IOException>(() => HallFixture.StartHttpAsync(configure: o =>
        {
            // Overrides the fixture's port 0, since configure runs after the defaults are set.
            o.Port = port;
            o.Modules.Add(module);
        }));
        // The message must name the port, so that an operator can see which one is taken.
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        // The services built for the failed start (booth timers, video) are disposed with it.
        Assert.True(module.Service.Disposed);
    }

    private sealed class WatchedService : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private sealed class WatchedModule : IHallModule
    {
        public WatchedService Service { get; } = new();

        /// <summary>
        /// Registered through a factory on purpose: the container disposes instances its factories
        /// return, but not an instance handed to it ready-made.
        /// </summary>
        public void AddServices(Microsoft.Extensions.DependencyInjection.IServiceCollection services, HallOptions options) =>
            Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(services, _ => Service);

        /// <summary>
        /// Resolves the service once, because the container creates singletons on demand and
        /// disposes just those it has created. Without this call Disposed would stay false even
        /// after a proper cleanup.
        /// </summary>
        public void Map(Microsoft.AspNetCore.Builder.WebApplication app) =>
            Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<WatchedService>(app.Services);
    }

    [Fact]
    public async Task Stopping_while_requests_run_ends_cleanly_and_keeps_every_balance_equal_to_its_ledger()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Not in a using statement, because the hall must be disposed in the middle of the
            // test.
            var hall = await HallFixture.StartHttpAsync(folder: folder);
            var (_, token, _) = await hall.NewGuestAsync();
            using var client = HallFixture.CreateClient(hall.Host.CertificatePath);
            // Twenty requests that create accounts alternate with twenty that use the guest's
            // token. ToList sends them all now; a lazy sequence would send them again each time it
            // was enumerated.
            var running = Enumerable.Range(0, 40).Select(i => i % 2 == 0
                ? client.PostAsync($"{hall.Api}/users/add", new StringContent("language=ja", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"))
                : client.GetAsync($"{hall.Api}/points/login/?token={token}")).ToList();
            // Waits for the first request to finish, so the hall is already at work when the stop
            // begins while others may still be running.
            await Task.WhenAny(running);
            await hall.DisposeAsync();
            foreach (var request in running)
            {
                // A request cut off by the stop may fail in either of these ways; another
                // exception fails the test.
                try { (await request).Dispose(); }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
            // The log queue belongs to the fixture and can still be read after the hall has
            // stopped.
            Assert.DoesNotContain(hall.Log, l => l.StartsWith("error in", StringComparison.Ordinal));

            await using var again = await HallFixture.StartHttpAsync(folder: folder);
            var users = again.Host.Database.Read(c => Hall.Storage.HallDatabase.Query(c, "SELECT id FROM users", r => r.GetInt64(0)));
            // Assert.All passes on an empty list, so this makes sure there are balances to
            // compare.
            Assert.NotEmpty(users);
            Assert.All(users, u => Assert.Equal(again.Host.Ledger.PointLedgerSum(u), again.Host.Ledger.Points(u)));
        }
        finally
        {
            // The second hall is disposed on leaving the try block, before this delete runs.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
