/*
 * Runs two comparisons and prints medians with their ratio. The first decodes one generated JSON
 * string in turn with the client's decoder and with Newtonsoft, so both see the same text. The
 * second starts a hall in this process and a headless engine host, points the app's settings at
 * that hall, then times the same URL through a bare transport and through the network manager's
 * routine. The app's global state (preference store, registered settings, current environment) is
 * put in place before the network manager is first touched.
 */
using System.Diagnostics;
using System.Text;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Bench;

/// <summary>
/// The API client's costs, side by side in one run: decoding a 200-prize list leniently against Newtonsoft's own
/// deserialiser, and a request to the in-process hall through the request routine (frames, lock, headers, decode)
/// against the bare transport.
/// </summary>
public static class ApiBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 200 rounds, which sets the sample
        // count for both comparisons.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var json = PrizeList(200);
        var lenient = new List<double>();
        var plain = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // Both decoders run inside the same round, so a slow spell of the machine falls on
            // both lists. The median then keeps the expensive first calls from deciding the
            // result.
            var clock = Stopwatch.StartNew();
            _ = JsonRecord.Decode<PrizesResult>(json);
            lenient.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            _ = Newtonsoft.Json.JsonConvert.DeserializeObject<PrizesResult>(json);
            plain.Add(clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"decode_200_prizes_lenient_ms: {Median(lenient):F3}");
        Console.WriteLine($"decode_200_prizes_newtonsoft_ms: {Median(plain):F3}");
        Console.WriteLine($"decode_ratio: {Median(lenient) / Median(plain):F2}");

        var folder = Path.Combine(Path.GetTempPath(), "kranova-apibench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port, so the settings used below are read from
            // the running hall rather than written down here.
            var hall = HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = Path.Combine(folder, "hall") }).GetAwaiter().GetResult();
            using var host = EngineHost.Create(new EngineOptions { Headless = true, Clock = new RealClock() });
            Prefs.Store = new PreferenceStore(Path.Combine(folder, "prefs"), _ => { });
            // The settings are registered under the Staging path because the environment selected
            // on the next line is Staging too; the two flavours must match for the client to find
            // this hall.
            Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), LocalHall.SettingsOf(hall));
            EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, false);
            AppTemplates.Register();
            _ = SceneManager.Instance;
            _ = DialogManager.Instance;
            var net = NetworkManager.Instance;
            var url = net.GetUrl(NetworkManager.ApiTypes.VERSION, false);

            var bare = new List<double>();
            var routed = new List<double>();
            using var transport = new ApiTransport(LocalHall.SettingsOf(hall).TrustedCertificatePath);
            // Ten extra rounds run first and are left out of both lists, so connection set-up and
            // first-call costs don't count. With 200 rounds the loop runs 210 times and keeps 200
            // samples a side.
            for (var i = 0; i < rounds + 10; i++)
            {
                var clock = Stopwatch.StartNew();
                var reply = transport.SendAsync(new ApiRequest(HttpMethod.Get, url, null,
                    [new("Accept-Language", "en")], TimeSpan.FromSeconds(10))).GetAwaiter().GetResult();
                if (reply.Status != 200) throw new InvalidOperationException($"hall answered {reply.Status}");
                if (i >= 10) bare.Add(clock.Elapsed.TotalMilliseconds);

                clock.Restart();
                VersionResult? result = null;
                // The routine moves on as the host runs frames, so the loop pumps frames until the
                // callback sets the result. The routed time therefore includes those frames.
                Routine.StartUnowned(net.Get<VersionResult>(NetworkManager.ApiTypes.VERSION, url, v => result = v));
                while (result == null) host.RunFrame();
                if (i >= 10) routed.Add(clock.Elapsed.TotalMilliseconds);
            }
            hall.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine($"request_bare_transport_ms: {Median(bare):F3}");
            Console.WriteLine($"request_network_manager_ms: {Median(routed):F3}");
            Console.WriteLine($"request_ratio: {Median(routed) / Median(bare):F2}");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Builds a reply with the given number of prizes, numbered from 0. The comma goes before an
    /// entry when it isn't the first, so the array has no trailing one.
    /// </summary>
    static string PrizeList(int count)
    {
        var sb = new StringBuilder("{\"result\":true,\"data\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{"booth_prize_id":{{i}},"booth_type_name":"クレーン","prize_name":"ぬいぐるみ {{i}}","is_new":true,"booth_id":{{i}},"branch_num":"01","booth_notice":"","booth_play_status":"play","machine_id":3,"machine_name":"M","booth_type_id":1,"prize_id":{{i}},"prize_play_point":100,"prize_play_ticket":1,"prize_image_path":"/p/{{i}}.png","reserve_count":2,"side_button":"right","prize_badge":"new"}""");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Takes the upper middle for an even count: 200 values give index 100, the 101st smallest. The
    /// list must not be empty.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
