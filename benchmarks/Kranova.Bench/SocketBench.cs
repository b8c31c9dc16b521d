/*
 * Measures how long an event takes from the server's emit to the app's callback on the main
 * thread. Run hosts a Socket.IO server on loopback and connects two clients: the app's GameSocket,
 * served by the frame loop, and a bare client that shows the network's share alone. A background
 * task stamps each event number in sentAt and emits it to both, and each client's handler
 * subtracts that stamp on arrival. The emitter starts only after both clients are connected, so
 * neither misses the first events.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kranova.App;
using Kranova.Engine;
using Kranova.Game;
using Kranova.Hall.Hosting;
using Kranova.Hall.Sockets;
using Kranova.Net.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kranova.Bench;

/// <summary>
/// The game socket's hand-off: a Socket.IO v2 server on loopback HTTPS (the hall's) emits numbered "reserve_order"
/// events at uneven gaps of 5 to 40 ms, and the app's <see cref="GameSocket"/> raises its callback on the main
/// thread of a 60 fps window. The time from the server's emit to the callback, in ms and in frame intervals.
/// Arguments: events (600).
/// </summary>
public static class SocketBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        var folder = Path.Combine(Path.GetTempPath(), "kranova-socket-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The folder has to exist by now. The certificate's file in it is what the app's settings
        // name further down as the trusted one.
        var certificate = HallCertificate.LoadOrCreate(folder, TimeProvider.System);
        var server = new SocketIoServer(new SocketIoOptions());
        var sockets = new List<SocketIoSocket>();
        // Connections may be reported on server threads while the main thread counts the list and
        // the emitter walks it, so each use takes the lock.
        server.OnConnection = s => { lock (sockets) sockets.Add(s); };

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real address can therefore be read only
        // after the server has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var web = builder.Build();
        web.MapSocketIo("/socketio", server);
        Task.Run(() => web.StartAsync()).GetAwaiter().GetResult();
        var address = new Uri(web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        try
        {
            var settings = new ProductFlavors { m_TrustedCertificatePath = Path.Combine(folder, HallCertificate.CertificateFileName) };
            using var app = new ChannelBenchApp(settings, 450, 800);
            var socket = new Node("game socket").AddComponent<GameSocket>();
            // Indexed by event number. The emitter writes a slot before sending that number, and
            // the main and receiving threads read it afterwards; the volatile access makes sure
            // they see the stamp.
            var sentAt = new long[count];
            var latencies = new List<double>();
            socket.OnReserveOrderEvent = n =>
            {
                // No lock is needed: the callback and the loop condition that reads the count both
                // run on the main thread. The range check keeps an unexpected number from indexing
                // outside sentAt.
                if (n >= 0 && n < count) latencies.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt[n])).TotalMilliseconds);
            };
            socket.Initialize(new BoothResultData { booth_id = 1, prize_id = 1, wss = $"127.0.0.1:{address.Port}", token = "bench" });
            if (!app.RunUntil(() => socket.IsConnected, 15))
                throw new InvalidOperationException("the game socket did not connect");
            // Beside it, a bare client whose handler notes the arrival on the receiving thread: the network's share.
            var bare = new SocketIOClient.SocketIO($"https://127.0.0.1:{address.Port}", new SocketIOClient.SocketIOOptions
            {
                EIO = 3,
                Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
                AutoUpgrade = false,
                Path = "/socketio",
            });
            bare.ClientWebSocketProvider = () =>
            {
                var wrapper = new SocketIOClient.Transport.SystemNetWebSocketsClientWebSocket(3);
                // The library's wrapper offers its ClientWebSocket only through a private field,
                // so reflection is needed to reach the certificate callback. The code depends on
                // the field's name, and a library version without "_ws" would make this throw. The
                // callback accepts only a certificate whose bytes equal the server's.
                var inner = typeof(SocketIOClient.Transport.SystemNetWebSocketsClientWebSocket)
                    .GetField("_ws", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                ((System.Net.WebSockets.ClientWebSocket)inner.GetValue(wrapper)!).Options.RemoteCertificateValidationCallback =
                    (_, c, _, _) => c != null && c.GetRawCertData().AsSpan().SequenceEqual(certificate.RawData);
                return wrapper;
            };
            var arrivals = new List<double>();
            bare.On("reserve_order", r =>
            {
                var n = r.GetValue<int>(0);
                // Runs on the client's receiving thread, without waiting for a frame, so arrivals
                // needs a lock where latencies does not.
                if (n >= 0 && n < count) lock (arrivals) arrivals.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt[n])).TotalMilliseconds);
            });
            // Not awaited, since the main thread has to go on running frames. Success shows as the
            // second entry in sockets, and the wait below throws if it does not come within 15
            // seconds.
            _ = bare.ConnectAsync();
            if (!app.RunUntil(() => { lock (sockets) return sockets.Count >= 2; }, 15))
                throw new InvalidOperationException("the bare client did not connect");

            var emitter = Task.Run(async () =>
            {
                // A fixed seed repeats the same gaps in each run. The upper bound is exclusive, so
                // the delays asked for are 5 to 39 ms, about 22 on average, and 600 events take
                // some 13 seconds. Uneven gaps spread the emits over all phases of a frame.
                var random = new Random(5);
                for (var i = 0; i < count; i++)
                {
                    await Task.Delay(random.Next(5, 40));
                    Volatile.Write(ref sentAt[i], Stopwatch.GetTimestamp());
                    lock (sockets) foreach (var s in sockets) s.Emit("reserve_order", i);
                }
            });
            var frameTimes = new List<double>();
            var last = Stopwatch.GetTimestamp();
            // The condition doubles as the frame clock: each check records the time since the one
            // before. The loop ends once all events have been emitted and received, or after 120
            // seconds, in which case the "events" line shows how many are missing.
            app.RunUntil(() =>
            {
                var now = Stopwatch.GetTimestamp();
                frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                return emitter.IsCompleted && latencies.Count >= count;
            }, 120);
            socket.Disconnect();
            bare.Dispose();

            var p50 = ChannelBenchApp.Percentile(latencies, 0.5);
            var p99 = ChannelBenchApp.Percentile(latencies, 0.99);
            Console.WriteLine($"events: {latencies.Count} of {count}");
            Console.WriteLine($"frame_p50_ms: {ChannelBenchApp.Percentile(frameTimes, 0.5):F2}");
            Console.WriteLine($"frame_p99_ms: {ChannelBenchApp.Percentile(frameTimes, 0.99):F2}");
            lock (arrivals) Console.WriteLine($"emit_to_receiving_thread_p50_ms: {ChannelBenchApp.Percentile(arrivals, 0.5):F2}");
            lock (arrivals) Console.WriteLine($"emit_to_receiving_thread_p99_ms: {ChannelBenchApp.Percentile(arrivals, 0.99):F2}");
            Console.WriteLine($"emit_to_callback_p90_ms: {ChannelBenchApp.Percentile(latencies, 0.9):F2}");
            Console.WriteLine($"emit_to_callback_p50_ms: {p50:F2}");
            Console.WriteLine($"emit_to_callback_p99_ms: {p99:F2}");
            // With no samples, Max would throw; the default makes the line print NaN instead.
            Console.WriteLine($"emit_to_callback_max_ms: {latencies.DefaultIfEmpty(double.NaN).Max():F2}");
            // The same latency in frame intervals: at 16.67 ms a frame, 25 ms would print as 1.50.
            Console.WriteLine($"emit_to_callback_p50_frames: {p50 / ChannelBenchApp.FrameMs:F2}");
            Console.WriteLine($"emit_to_callback_p99_frames: {p99 / ChannelBenchApp.FrameMs:F2}");
            return 0;
        }
        finally
        {
            // The sockets are closed first, so that stopping the web server does not have to wait
            // for open connections. The folder goes last, after the server is down.
            server.DisconnectAll();
            Task.Run(async () => { await web.StopAsync(); await web.DisposeAsync(); }).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
