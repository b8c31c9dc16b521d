/*
 * Runs a real hall process for each test case and drives it with raw socket clients and HTTP
 * requests, checking memory, admission counts and response times from outside. Each test first
 * starts a hall on a fresh folder, then opens its sockets in parallel, then tallies how the hall
 * answered each one. Where a test needs users, it signs them in over HTTP and swaps each sign-in
 * token for a booth's play token, which the socket then names. Tallies are shared between parallel
 * clients, so they change only through Interlocked or under a lock. Peak memory comes from /proc,
 * so that test needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Catalogue;

namespace Kranova.Hall.Tests.Games;

/// <summary>Tests that time the hall under load run alone, not beside the other tests of this project.</summary>
[CollectionDefinition(nameof(HallUnderLoad), DisableParallelization = true)]
public sealed class HallUnderLoad;

/// <summary>
/// Clients with no or one credential against a real hall process, bounded in number and time: what they make the hall
/// hold, render or send stays within its caps, and a refusal is a refusal, not a slow hall.
/// </summary>
[Collection(nameof(HallUnderLoad))]
public sealed class AnonymousLoadTests
{
    /// <summary>
    /// Booths a client can play straight away: priced, in stock, without limits and with an empty
    /// status. Tests take the first one or spread over several, so the seed catalogue must yield at
    /// least one.
    /// </summary>
    private static readonly Booth[] OpenBooths = CatalogueSeed.Build().Booths
        .Where(b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited && b.Stock > 0 && b.Status == "").ToArray();

    /// <summary>
    /// The sixteenth attachment never comes, so the upload stays incomplete and the hall must end
    /// it itself. With 20 clients at a time, 15 frames of 1 MiB would come to 300 MiB if all were
    /// kept, which alone breaks the limit. At 60 KiB the same sum is under 18 MiB, so that case
    /// rests on the closing counts rather than on memory.
    /// </summary>
    [Theory]
    // (endpoint, sign in first, bytes per binary frame): 100 connections each announce 16 attachments and send 15.
    [InlineData("game", false, 1 << 20)]
    [InlineData("stream", false, 1 << 20)]
    [InlineData("game", true, 1 << 20)]
    [InlineData("game", true, 60 * 1024)]
    public async Task A_hundred_connections_sending_attachments_keep_the_hall_under_300_MB_and_each_is_closed_with_one_line(string endpoint, bool signIn, int frameBytes)
    {
        await using var hall = await HallProcess.StartAsync(NewFolder(), deleteFolder: true);
        using var http = HallFixture.CreateClient(hall.CertificatePath);
        var booth = OpenBooths[0];
        var tokens = signIn ? await PlayTokensAsync(hall, http, booth, 100) : [];
        var path = endpoint == "game" ? "/socketio/" : $"/stream/{booth.Id}/";

        var frame = new byte[frameBytes];
        // Engine.IO puts the packet type before the payload; 4 is a message, as is the leading 4
        // of the text header below.
        frame[0] = 4;
        // After the 4, Socket.IO's 5 marks a binary event and "16-" the number of attachments to
        // wait for, matched by sixteen placeholders numbered 0 to 15.
        var header = "4516-[\"upload\"," + string.Join(',', Enumerable.Range(0, 16).Select(i => $"{{\"_placeholder\":true,\"num\":{i}}}")) + "]";
        var closedByHall = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, 100), new ParallelOptions { MaxDegreeOfParallelism = 20 }, async (i, _) =>
        {
            await using var client = await Sockets.RawEngineClient.ConnectAsync(hall.BaseAddress.Port, path);
            await client.ReadHandshakeAsync();
            if (signIn)
            {
                await client.SendTextAsync($"42[\"user_token\",\"{tokens[i]}\"]");
                // Other frames are read and dropped until "get_init" shows the token was accepted,
                // so the attachments come from a joined player.
                while ((await client.ReceiveAsync()).Text is not { } text || !text.Contains("get_init", StringComparison.Ordinal)) { }
            }
            try
            {
                await client.SendTextAsync(header);
                for (var k = 0; k < 15; k++) await client.SendBinaryAsync(frame);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // The hall closed the connection while the frames were going out.
            }
            // Counted while the client is still open, so a close seen here came from the other end
            // and not from this test's own disposal.
            if (await ClosedAsync(client)) Interlocked.Increment(ref closedByHall);
        });

        // Read while the hall is still running, since its /proc entry goes with the process.
        var peak = PeakResidentMegabytes(hall);
        Assert.True(peak < 300, $"the hall's resident memory peaked at {peak} MB");
        Assert.True(100 == closedByHall, $"{closedByHall} closed; hall said:\n" + string.Join("\n", hall.Output.TakeLast(30)));
        // Log lines can trail the closed sockets, so this waits for at least 100; the exact check
        // after it then fails on a missing line or on a second line for one connection.
        await WaitForAsync(() => hall.Output.Count(l => l.Contains(", closing", StringComparison.Ordinal)) >= 100);
        Assert.Equal(100, hall.Output.Count(l => l.Contains(", closing", StringComparison.Ordinal)));
        Console.WriteLine($"attachments {endpoint} signed-in={signIn} frame={frameBytes}: peak resident {peak} MB, {closedByHall} closed");
    }

    /// <summary>
    /// The two cases hit different caps. 200 sockets on 8 cameras: 64 upgrade, 136 are refused, and
    /// all 64 get video because 8 cameras are few enough. 40 sockets on 40 cameras: all upgrade,
    /// but only 24 get video and the other 16 do not.
    /// </summary>
    [Theory]
    // (stream sockets, distinct cameras asked for, sockets expected to get video)
    [InlineData(200, 8, 64)]
    [InlineData(40, 40, 24)]
    public async Task Stream_sockets_and_rendering_cameras_are_served_up_to_the_caps_and_the_rest_refused(int sockets, int cameras, int served)
    {
        await using var hall = await HallProcess.StartAsync(NewFolder(), deleteFolder: true);
        // Each fitting booth offers cameras 1 to 3, so 40 distinct feeds need at least 14 booths;
        // the assertion below catches a catalogue too small for the case.
        var feeds = OpenBooths.Where(b => !b.HideTopButton && b.BrokenCameras.Count == 0)
            .SelectMany(b => new[] { 1, 2, 3 }.Select(c => (Booth: b.Id, Camera: c))).Take(cameras).ToArray();
        Assert.Equal(cameras, feeds.Length);
        var upgraded = 0;
        var refusedUpgrade = 0;
        var video = 0;
        // Clients stay here, still connected, until every socket has its outcome. Disposing one
        // earlier could free its place for a later socket and blur the counts.
        var clients = new List<Sockets.RawEngineClient>();
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, sockets), new ParallelOptions { MaxDegreeOfParallelism = 20 }, async (i, _) =>
            {
                // Sockets go round the feeds in turn: with 200 sockets and 8 feeds, each camera is
                // asked for by 25.
                var (booth, camera) = feeds[i % feeds.Length];
                Sockets.RawEngineClient client;
                try
                {
                    client = await Sockets.RawEngineClient.ConnectAsync(hall.BaseAddress.Port, $"/stream/{booth}/");
                }
                catch (WebSocketException)
                {
                    Interlocked.Increment(ref refusedUpgrade);
                    return;
                }
                lock (clients) clients.Add(client);
                Interlocked.Increment(ref upgraded);
                await client.ReadHandshakeAsync();
                await client.SendTextAsync($"42[\"streaming\",{{\"cameraNo\":{camera}}}]");
                try
                {
                    // Served: "stream-init", then frames; refused: the hall's disconnect.
                    while (true)
                    {
                        var frame = await client.ReceiveAsync(TimeSpan.FromSeconds(30));
                        // One binary frame is enough to count as served; returning leaves the
                        // socket open, so it goes on holding its place.
                        if (frame.Type == WebSocketMessageType.Binary) { Interlocked.Increment(ref video); return; }
                        if (frame.Type == WebSocketMessageType.Close || frame.Text == "41") return;
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                }
            });
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }

        Console.WriteLine($"stream: {sockets} sockets on {cameras} cameras: {upgraded} upgraded, {refusedUpgrade} refused, {video} got video");
        Assert.Equal(Math.Min(sockets, 64), upgraded);
        Assert.Equal(sockets - upgraded, refusedUpgrade);
        Assert.Equal(served, video);
    }

    /// <summary>
    /// 250 users with 4 sockets each make 1000, of which the booth admits 500. One user with 6
    /// sockets gets 4 in, so there the limit is on the play token and not on the booth.
    /// </summary>
    [Theory]
    // (users, game sockets per user's play token, sockets the booth admits, compare other clients' latency)
    [InlineData(250, 4, 500, true)]
    [InlineData(1, 6, 4, false)]
    public async Task A_crowd_on_one_booth_is_admitted_up_to_the_caps_and_leaves_other_requests_as_fast_as_on_an_idle_hall(int users, int perToken, int admitted, bool compare)
    {
        await using var hall = await HallProcess.StartAsync(NewFolder(), deleteFolder: true);
        using var http = HallFixture.CreateClient(hall.CertificatePath);
        var booth = OpenBooths[0];
        var tokens = await PlayTokensAsync(hall, http, booth, users);
        // This user's id is outside the range given to the crowd, so the timed requests belong to
        // somebody who is not joining.
        var (_, otherToken) = await SignInAsync(hall, http, "99999999-9999-4999-8999-999999999999");
        var other = $"{hall.Api}/points/index/?token={otherToken}";
        var idle = compare ? await LatenciesAsync(http, other, TimeSpan.FromSeconds(3)) : [];

        // Every socket is open (TLS and handshake done) before any names its token: what follows is the joining alone.
        var clients = new List<Sockets.RawEngineClient>();
        await Parallel.ForEachAsync(Enumerable.Range(0, users * perToken), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
        {
            var client = await Sockets.RawEngineClient.ConnectAsync(hall.BaseAddress.Port);
            await client.ReadHandshakeAsync();
            lock (clients) clients.Add(client);
        });
        var joined = 0;
        var refused = 0;
        try
        {
            // ToArray starts every join at once; a lazy Select would start none until enumerated.
            // The modulo shares tokens evenly: with 250 users, sockets 0, 250, 500 and 750 all
            // name token 0.
            var outcomes = clients.Select((c, i) => JoinAsync(c, tokens[i % users])).ToArray();
            // Measured while the joins are in flight: this window lasts 4 seconds, and an admitted
            // socket goes on reading for 8.
            var busy = compare ? await LatenciesAsync(http, other, TimeSpan.FromSeconds(4)) : [];
            var results = await Task.WhenAll(outcomes);
            // The idle hall measured again once the crowd has settled: the baseline is the slower of the two windows.
            if (compare)
            {
                var after = await LatenciesAsync(http, other, TimeSpan.FromSeconds(3));
                if (P99(after) > P99(idle)) idle = after;
            }
            joined = results.Count(r => r);
            refused = results.Count(r => !r);
            Console.WriteLine($"crowd: {users * perToken} sockets, {joined} admitted, {refused} refused; other client's p99 idle {P99(idle):0.00} ms, while joining {P99(busy):0.00} ms");
            Assert.Equal(admitted, joined);
            Assert.Equal(users * perToken - admitted, refused);
            if (compare)
                Assert.True(P99(busy) <= 2 * P99(idle), $"p99 {P99(busy):0.00} ms while joining against {P99(idle):0.00} ms idle");
        }
        finally
        {
            await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        }
    }

    // True when the socket got the hall's "get_init" (admitted) and kept draining; false when the hall said no and closed it.
    private static async Task<bool> JoinAsync(Sockets.RawEngineClient client, string token)
    {
        await client.SendTextAsync($"42[\"user_token\",\"{token}\"]");
        var admitted = false;
        var until = Stopwatch.StartNew();
        try
        {
            while (until.Elapsed < TimeSpan.FromSeconds(8))
            {
                // Each read gets only what is left of the 8 seconds, so a steady flow of frames
                // cannot stretch the wait. Reading goes on after admission, so a later disconnect
                // still turns the result into false.
                var frame = await client.ReceiveAsync(TimeSpan.FromSeconds(8) - until.Elapsed);
                if (frame.Type == WebSocketMessageType.Close || frame.Text == "41") return false;
                if (frame.Text?.Contains("get_init", StringComparison.Ordinal) == true) admitted = true;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // Reached when time runs out or the connection breaks; a socket that never saw "get_init"
        // then counts as refused.
        return admitted;
    }

    /// <summary>
    /// Sends one request after another, so the samples show latency and not throughput. Each time
    /// includes reading the whole body, and a failed status fails the test instead of passing as a
    /// fast answer.
    /// </summary>
    private static async Task<List<double>> LatenciesAsync(HttpClient http, string url, TimeSpan during)
    {
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < during)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(url);
            await response.Content.ReadAsByteArrayAsync();
            Assert.True(response.IsSuccessStatusCode);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Nearest-rank percentile: 200 samples give index 197, the 198th smallest, while 50 give index
    /// 49, the slowest. An empty list gives 0, which the log line needs when no latencies were
    /// compared.
    /// </summary>
    private static double P99(List<double> times) => times.Count == 0 ? 0 : times.Order().ElementAt((int)Math.Ceiling(times.Count * 0.99) - 1);

    /// <summary>
    /// True for a close frame or a broken connection, since a hall that drops the socket may send
    /// no close frame. False when the connection is still up after about 10 seconds, whether silent
    /// or still sending.
    /// </summary>
    private static async Task<bool> ClosedAsync(Sockets.RawEngineClient client)
    {
        try
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(10))
            {
                var frame = await client.ReceiveAsync(TimeSpan.FromSeconds(10));
                if (frame.Type == WebSocketMessageType.Close) return true;
            }
            return false;
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// VmHWM is the highest resident size the process has reached, so a spike that has already
    /// passed still counts. The kernel gives kB and the division drops the remainder: 307199 kB
    /// reads as 299.
    /// </summary>
    private static long PeakResidentMegabytes(HallProcess hall)
    {
        var line = File.ReadAllLines($"/proc/{hall.ProcessId}/status").Single(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    /// <summary>
    /// Returns quietly after 10 seconds even if the condition never held, so the caller must assert
    /// it afterwards.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "kranova-hall-tests", "load-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Signs in count separate users, with the index in hex as the start of each id (10 gives
    /// 0000000a), and reads a play token for the booth from its record. Each task writes only its
    /// own slot, so the array needs no lock and keeps index order.
    /// </summary>
    private static async Task<string[]> PlayTokensAsync(HallProcess hall, HttpClient http, Booth booth, int count)
    {
        var tokens = new string[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            var (_, token) = await SignInAsync(hall, http, $"{i:x8}-0000-4000-8000-000000000000");
            var record = JsonDocument.Parse(await http.GetStringAsync($"{hall.Api}/booths/index/{booth.Id}/{booth.PrizeId}/?token={token}")).RootElement;
            tokens[i] = record.GetProperty("data").GetProperty("token").GetString()!;
        });
        return tokens;
    }

    /// <summary>
    /// Two steps that must go in this order: adding a user yields a key, and logging in with the id
    /// and that key joined by a hyphen yields the token.
    /// </summary>
    private static async Task<(string Key, string Token)> SignInAsync(HallProcess hall, HttpClient http, string uuid)
    {
        var added = await PostAsync(http, $"{hall.Api}/users/add", "language=ja");
        var key = added.GetProperty("app_key").GetString()!;
        var login = await PostAsync(http, $"{hall.Api}/auth/login", $"app_key={uuid}-{key}&language=ja");
        return (key, login.GetProperty("data").GetString()!);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string url, string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent defaults to text/plain, so the form type has to be set by hand.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await http.PostAsync(url, content);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
