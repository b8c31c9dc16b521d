/*
 * Starts a hall, signs one guest in over HTTPS and has eight workers read the same booth record
 * again and again. The workers draw places from a shared counter and store each read's duration at
 * its place, which lets the start of the run be compared with its end. A checked sample read and
 * an unmeasured warm-up must come first, and the data folder is removed whether or not the run
 * succeeds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kranova.Hall;
using Kranova.Hall.Plays;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Bench;

/// <summary>
/// Booth record reads (each issues a play token that lives two hours) over pinned HTTPS from 8 clients, 400,000 by
/// default: the mean time of a read in the last tenth against the first tenth, which stays flat when issuing a token
/// costs the same however many are live. Headline: that ratio.
/// </summary>
internal static class HallTokensBench
{
    public static int Run(string[] args)
    {
        // NumberStyles.None takes digits only, so "5,000" or "-1" falls back to 400,000, as does a
        // number below 1,000.
        var reads = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1000 ? n : 400_000;
        return RunAsync(reads).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int reads)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-tokens-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so the hall is disposed before the finally block
            // deletes its folder.
            await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, RunBooths = false, PasswordHashIterations = 1000 });
            // The handler compares the presented certificate byte for byte with the running hall's
            // own; a different one, or none, ends the connection attempt.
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
            var booth = hall.Catalogue.Booths.First();
            var url = $"{hall.ApiBase}/booths/index/{booth.Id}/{booth.PrizeId}/?token={token}";
            // A refusal can come as a successful response with result false, which the status
            // check in the loop would not notice, so the body is examined once here.
            var sample = await client.GetStringAsync(url);
            if (!System.Text.Json.JsonDocument.Parse(sample).RootElement.GetProperty("result").GetBoolean())
                throw new InvalidOperationException("the booth record was refused: " + sample + " after " + login);

            // Warm-up (JIT, connections), not counted.
            for (var i = 0; i < 2000; i++)
                using (var response = await client.GetAsync(url)) await response.Content.ReadAsByteArrayAsync();

            // Each read's time, by its place in the run.
            var ticks = new long[reads];
            // Starts at -1 because Increment returns the new value: the first worker gets place 0.
            var next = -1;
            var total = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
            {
                int i;
                // Each place goes to one worker, so the array needs no lock. A worker stops at the
                // first place beyond the end.
                while ((i = Interlocked.Increment(ref next)) < reads)
                {
                    var started = Stopwatch.GetTimestamp();
                    using var response = await client.GetAsync(url);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
                    // The duration includes reading the whole body.
                    ticks[i] = Stopwatch.GetTimestamp() - started;
                }
            }));
            total.Stop();
            // For 400,000 reads a tenth is 40,000: places 0 to 39,999 are compared with 360,000 to
            // 399,999.
            var tenth = reads / 10;
            double MeanMs(int from) => ticks.Skip(from).Take(tenth).Average() * 1000.0 / Stopwatch.Frequency;
            var first = MeanMs(0);
            var last = MeanMs(reads - tenth);
            // The sample and warm-up reads issue tokens too, so this can exceed the number of
            // measured reads.
            var live = hall.Services.GetRequiredService<PlayTokens>().Count;
            Console.WriteLine($"booth_record_reads: {reads}");
            Console.WriteLine($"reads_per_s: {reads / total.Elapsed.TotalSeconds:0}");
            Console.WriteLine($"play_tokens_live_at_end: {live}");
            Console.WriteLine($"first_tenth_mean_ms: {first:0.000}");
            Console.WriteLine($"last_tenth_mean_ms: {last:0.000}");
            // Means of 0.400 ms and 0.600 ms give 1.50, a slowdown by half; a value near 1.00 is
            // flat.
            Console.WriteLine($"last_to_first_tenth_ratio: {last / first:0.00}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
