/*
 * Offers two benchmarks, chosen by the arguments, that start halls in this process and call them
 * over HTTPS with the hall's own certificate pinned. The default one logs in over HTTP, measures
 * request throughput for three URLs, then writes to the ledger directly from many tasks and checks
 * that the books still balance. The catalogue one starts a seed hall and a sized hall in turns and
 * compares medians. Both return an exit code that carries the verdict, and each hall gets its own
 * temporary folder, deleted after the hall is disposed.
 */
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
/// With "--hall-catalogue N": the start time and the "/prizes" reply time of a hall of N booths, each as a ratio to
/// the seed catalogue's, measured side by side (goals: start 3x, reply 50x at 10,000 booths).
/// </summary>
internal static class HallApiBench
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--hall-catalogue");
        if (at >= 0)
        {
            // NumberStyles.None accepts digits alone, so a sign or a space is refused. Zero is
            // refused as well, because 0 is the key for the seed catalogue in the dictionaries
            // below and the two sets would merge.
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < 1)
            {
                Console.Error.WriteLine("hall-api: --hall-catalogue needs a number of booths");
                return 2;
            }
            return CatalogueSizeAsync(size).GetAwaiter().GetResult();
        }
        // The time applies to each of the four measurements, so the default of 3 gives about 12
        // seconds of measuring.
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3;
        return RunAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Upper limits for the sized hall's medians divided by the seed's; they decide the exit code
    /// as well as being printed.
    /// </summary>
    private const double StartGoal = 3, ReplyGoal = 50;

    // Starts (booths running, as the app's hall does) and "/prizes" replies of the seed and of a sized catalogue, in turns.
    private static async Task<int> CatalogueSizeAsync(int size)
    {
        // Key 0 holds the seed catalogue's samples and the requested size the other's. The same 0
        // is passed as the catalogue size to get the seed.
        var starts = new Dictionary<int, List<double>> { [0] = [], [size] = [] };
        var replies = new Dictionary<int, List<double>> { [0] = [], [size] = [] };
        var entries = new Dictionary<int, int>();
        for (var round = 0; round < 5; round++)
        {
            // Taking turns within a round spreads changes in the machine's load over both sizes.
            foreach (var n in new[] { 0, size })
            {
                var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-hall-" + Guid.NewGuid().ToString("N"));
                try
                {
                    // The start time is read as soon as the hall is up, before the client and the
                    // guest are made. A fresh folder means the start includes creating the hall's
                    // data from nothing.
                    var watch = Stopwatch.StartNew();
                    await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, CatalogueSize = n, PasswordHashIterations = 1000 });
                    starts[n].Add(watch.Elapsed.TotalMilliseconds);
                    // The callback replaces the usual chain check: a connection is accepted when
                    // the server's certificate matches the hall's byte for byte, and a missing
                    // certificate is refused.
                    var pinned = X509CertificateLoader.LoadCertificate(hall.Certificate.RawData);
                    using var handler = new SocketsHttpHandler
                    {
                        SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData) },
                    };
                    using var client = new HttpClient(handler);
                    var (_, key) = hall.Accounts.CreateGuest("ja");
                    var signIn = hall.Accounts.LoginWithAppKey("bench-" + key, "ja");
                    if (!signIn.Ok) throw new InvalidOperationException("hall-api: login refused: " + signIn.ErrorCode);
                    var url = $"{hall.ApiBase}/prizes/?token={signIn.Token}";
                    // Five untimed requests open the connection and warm up the code, so the 20
                    // that follow measure the reply alone.
                    for (var i = 0; i < 5; i++) await client.GetByteArrayAsync(url);
                    for (var i = 0; i < 20; i++)
                    {
                        watch.Restart();
                        var body = await client.GetByteArrayAsync(url);
                        replies[n].Add(watch.Elapsed.TotalMilliseconds);
                        // The list is parsed for the first timed reply alone, to record its
                        // length. The time was already stored, so the parsing doesn't enter it.
                        if (i > 0) continue;
                        // A refusal can arrive as a successful HTTP reply without data, so the
                        // body is checked too; otherwise a short error reply would pass for a fast
                        // list.
                        if (!System.Text.Json.JsonDocument.Parse(body).RootElement.TryGetProperty("data", out var list))
                            throw new InvalidOperationException("hall-api: prize list refused: " + Encoding.UTF8.GetString(body));
                        entries[n] = list.GetArrayLength();
                    }
                }
                finally
                {
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                }
            }
        }
        // Five rounds give 5 starts, so index 2 is the true middle, and 100 replies, where index
        // 50 is the upper middle.
        static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        var startRatio = Median(starts[size]) / Median(starts[0]);
        var replyRatio = Median(replies[size]) / Median(replies[0]);
        Console.WriteLine($"seed_entries: {entries[0]}");
        Console.WriteLine($"sized_entries: {entries[size]}");
        Console.WriteLine($"entries_ratio: {(double)entries[size] / entries[0]:0.0}");
        Console.WriteLine($"start_ms_seed: {Median(starts[0]):0.0}");
        Console.WriteLine($"start_ms_sized: {Median(starts[size]):0.0}");
        Console.WriteLine($"prizes_reply_ms_seed: {Median(replies[0]):0.00}");
        Console.WriteLine($"prizes_reply_ms_sized: {Median(replies[size]):0.00}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start_ratio: {startRatio:0.00} (goal <= {StartGoal})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prizes_reply_ratio: {replyRatio:0.00} (goal <= {ReplyGoal})"));
        // Both ratios must keep to their goals, the limit itself included. A sized start of 900 ms
        // against 300 ms gives 3.00 and passes.
        return startRatio <= StartGoal && replyRatio <= ReplyGoal ? 0 : 1;
    }

    private static async Task<int> RunAsync(TimeSpan each)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-hall-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The booths stay off here, so their work doesn't compete with the requests being
            // counted.
            await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, RunBooths = false, PasswordHashIterations = 1000 });
            var pinned = X509CertificateLoader.LoadCertificate(hall.Certificate.RawData);
            // The connection limit equals the number of parallel clients in Throughput, so none
            // has to wait for another's connection.
            using var handler = new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData) },
                MaxConnectionsPerServer = 8,
            };
            using var client = new HttpClient(handler);
            var (_, key) = hall.Accounts.CreateGuest("ja");
            // Signs in through the real login endpoint, with the guest's key joined to a fixed
            // device part. The reply's data field is the token the later URLs carry.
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
            // A booth without limits lets the users play it over and over; a positive price makes
            // each play a ledger entry that takes points.
            var booth = hall.Catalogue.Booths.First(b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited);
            var done = 0;
            var watch = Stopwatch.StartNew();
            // Each user gets a task of its own, so writes for different users overlap while those
            // for one user stay in order.
            await Task.WhenAll(users.Select(user => Task.Run(() =>
            {
                while (watch.Elapsed < each)
                {
                    // Points are added before the play is paid for. The pair counts as two writes,
                    // added atomically because the 20 tasks share one counter.
                    hall.Ledger.Charge(user, 100);
                    hall.Ledger.PayPlay(user, booth.Id, useTicket: false);
                    Interlocked.Add(ref done, 2);
                }
            })));
            var ledger = done / watch.Elapsed.TotalSeconds;
            // Runs after all the tasks have ended, so the figures are settled. For every user the
            // stored balance must equal the sum of the ledger entries and must not be negative;
            // failing this turns the exit code to 1.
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

    /// <summary>
    /// Returns completed requests a second from eight loops sharing one client. The warm-up request
    /// throws on a failed status before the clock starts.
    /// </summary>
    private static async Task<double> Throughput(HttpClient client, string url, TimeSpan each)
    {
        using (var warm = await client.GetAsync(url)) warm.EnsureSuccessStatusCode();
        var count = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            // The deadline is checked before a request, so one begun just in time still finishes
            // and counts. Dividing by the real elapsed time keeps the rate right: 2,440 requests
            // in 3.05 s give 800.
            while (watch.Elapsed < each)
            {
                using var response = await client.GetAsync(url);
                // Reading the body to its end makes the count stand for whole replies, which
                // matters for the large prize list.
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
                Interlocked.Increment(ref count);
            }
        }));
        return count / watch.Elapsed.TotalSeconds;
    }
}
