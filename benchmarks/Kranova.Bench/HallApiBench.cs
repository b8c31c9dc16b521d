using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kranova.Hall;

namespace Kranova.Bench;

/// <summary>
/// The hall's HTTP side, side by side in one run: requests a second for the smallest reply ("/configuration.json"),
/// a signed-in balance and the full prize list, over pinned HTTPS from 8 clients at once; then ledger writes a second
/// (plays and charges from 20 users). Headline: the prize list's throughput as a share of the smallest reply's.
/// </summary>
internal static class HallApiBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3;
        return RunAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(TimeSpan each)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-hall-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, RunBooths = false, PasswordHashIterations = 1000 });
            var pinned = X509CertificateLoader.LoadCertificate(hall.Certificate.RawData);
            using var handler = new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData) },
                MaxConnectionsPerServer = 8,
            };
            using var client = new HttpClient(handler);
            var (_, key) = hall.Accounts.CreateGuest("ja");
            using var loginBody = new StringContent($"app_key=0f8fad5b-d9cb-469f-a165-70867728950e-{key}&language=ja", Encoding.UTF8, "application/x-www-form-urlencoded");
            var login = await (await client.PostAsync($"{hall.ApiBase}/auth/login", loginBody)).Content.ReadAsStringAsync();
            var token = System.Text.Json.JsonDocument.Parse(login).RootElement.GetProperty("data").GetString();

            var config = await Throughput(client, $"{hall.BaseAddress}configuration.json", each);
            var points = await Throughput(client, $"{hall.ApiBase}/points/index/?token={token}", each);
            var prizes = await Throughput(client, $"{hall.ApiBase}/prizes/?token={token}", each);
            Console.WriteLine($"configuration_requests_per_s: {config:0}");
            Console.WriteLine($"points_index_requests_per_s: {points:0}");
            Console.WriteLine($"prize_list_requests_per_s: {prizes:0}");

            var users = Enumerable.Range(0, 20).Select(_ => hall.Accounts.CreateGuest("ja").UserId).ToArray();
            var booth = hall.Catalogue.Booths.First(b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited);
            var done = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(users.Select(user => Task.Run(() =>
            {
                while (watch.Elapsed < each)
                {
                    hall.Ledger.Charge(user, 100);
                    hall.Ledger.PayPlay(user, booth.Id, useTicket: false);
                    Interlocked.Add(ref done, 2);
                }
            })));
            var ledger = done / watch.Elapsed.TotalSeconds;
            var balanced = users.All(u => hall.Ledger.Points(u) == hall.Ledger.PointLedgerSum(u) && hall.Ledger.Points(u) >= 0);
            Console.WriteLine($"ledger_writes_per_s: {ledger:0}");
            Console.WriteLine($"ledger_balances_equal_sums: {(balanced ? 1 : 0)}");
            Console.WriteLine($"prize_list_share_of_smallest_reply: {prizes / config:0.00}");
            return balanced ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<double> Throughput(HttpClient client, string url, TimeSpan each)
    {
        using (var warm = await client.GetAsync(url)) warm.EnsureSuccessStatusCode();
        var count = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            while (watch.Elapsed < each)
            {
                using var response = await client.GetAsync(url);
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
                Interlocked.Increment(ref count);
            }
        }));
        return count / watch.Elapsed.TotalSeconds;
    }
}
