/*
 * Checks that points paid for an unfinished play come back when the hall goes down, whether it is
 * killed or stopped in order. The first test runs the hall as a separate process and starts it
 * three times on one data folder, killing it each time; the second runs it inside the test process
 * and disposes it. Both drive real game connections up to a known stage, then read the database
 * file once no hall is running. The private helpers serve the first test: ConnectAsync makes a
 * user and opens the connection, ReserveAsync pays, and PointsAsync reads the balance.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Tests.Games;
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Tests.Ledger;

/// <summary>Paid reservations outlive a killed hall: the next start refunds each one exactly once.</summary>
public sealed class ReservationCrashTests
{
    [Fact]
    public async Task A_killed_hall_refunds_the_running_play_the_queue_and_the_offer_once_at_the_next_start_and_never_again()
    {
        // The unique name keeps runs apart, while the three starts below share the folder and with
        // it the database.
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", "crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The hall runs in another process, so its catalogue cannot be read directly. The
            // booths are built here from the seed, and their ids must match those the hall serves.
            var booths = CatalogueSeed.Build().Booths
                .Where(b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited && b.Stock > 0 && b.Status == "" && b.MachineId is not (3 or 4 or 5 or 7))
                .Take(2).ToArray();
            // Two booths are needed so that one user can be offered a start while another is
            // playing.
            Assert.Equal(2, booths.Length);
            var users = new List<(string Token, int Price)>();

            // The folder is not deleted on disposal, as deleteFolder stays false; the next start
            // needs its database.
            await using (var hall = await HallProcess.StartAsync(folder))
            {
                using var http = HallFixture.CreateClient(hall.CertificatePath);
                // One playing and one queued on the first booth, one offered the start on the second.
                var (player, playerToken) = await ConnectAsync(hall, http, booths[0], "11111111-1111-4111-8111-111111111111");
                await ReserveAsync(player, booths[0]);
                await player.WaitPlayAsync("start_ready");
                await player.PlayAsync(new { @event = "start" });
                Assert.True((bool)(await player.WaitPlayAsync("start"))["result"]!);
                // The play is left at this stage, with no later event sent, so it is still
                // unfinished when the hall is killed.
                await player.PlayAsync(new { @event = "starting" });
                Assert.True((bool)(await player.WaitPlayAsync("starting"))["result"]!);

                var (queued, queuedToken) = await ConnectAsync(hall, http, booths[0], "22222222-2222-4222-8222-222222222222");
                await ReserveAsync(queued, booths[0]);
                // Order 0 goes to the first user waiting, even though a play is already running on
                // the booth.
                Assert.Equal(0, (int)(await queued.WaitAsync("reserve_order"))!);

                var (offered, offeredToken) = await ConnectAsync(hall, http, booths[1], "33333333-3333-4333-8333-333333333333");
                await ReserveAsync(offered, booths[1]);
                // This user is offered the start but never answers, which leaves a reservation
                // that is paid and not begun.
                await offered.WaitPlayAsync("start_ready");

                users.Add((playerToken, booths[0].PlayPoint));
                users.Add((queuedToken, booths[0].PlayPoint));
                users.Add((offeredToken, booths[1].PlayPoint));
                // Shows that the price was taken at the reservation from all three, including the
                // two who have not played. A booth price of 100, for example, leaves 400 of the
                // 500 points.
                foreach (var (token, price) in users)
                    Assert.Equal(500 - price, await PointsAsync(http, hall, token));

                // Kills the process while the three game connections are still open, so no orderly
                // shutdown can make the refunds.
                await hall.KillAsync();
            }

            // The next start refunds all three, each with one ledger row.
            await using (var hall = await HallProcess.StartAsync(folder))
            {
                using var http = HallFixture.CreateClient(hall.CertificatePath);
                // Balances are read as soon as the hall is up, so the refunds must be in place by
                // the time it answers.
                foreach (var (token, _) in users)
                    Assert.Equal(500, await PointsAsync(http, hall, token));
                Assert.Contains(hall.Output, l => l.Contains("refunded 3 paid reservation", StringComparison.Ordinal));
                // Killed again instead of stopped, so the third start also follows a crash.
                await hall.KillAsync();
            }

            // A second crash and start find nothing left to refund.
            await using (var hall = await HallProcess.StartAsync(folder))
            {
                using var http = HallFixture.CreateClient(hall.CertificatePath);
                foreach (var (token, _) in users)
                    Assert.Equal(500, await PointsAsync(http, hall, token));
                Assert.DoesNotContain(hall.Output, l => l.Contains("refunded", StringComparison.Ordinal));
                await hall.KillAsync();
            }

            // The last hall process has ended by now. With pooling off, disposing the connection
            // releases the file, so the folder can be deleted afterwards.
            using var db = new SqliteConnection($"Data Source={Path.Combine(folder, "hall.db")};Pooling=False");
            db.Open();
            long Number(string sql)
            {
                using var command = db.CreateCommand();
                command.CommandText = sql;
                return Convert.ToInt64(command.ExecuteScalar());
            }
            // Three refund rows spread over three distinct users prove one refund for each.
            Assert.Equal(3, Number("SELECT COUNT(*) FROM point_ledger WHERE reason = 'refund'"));
            Assert.Equal(3, Number("SELECT COUNT(DISTINCT user_id) FROM point_ledger WHERE reason = 'refund'"));
            // Counts users whose stored balance differs from their ledger sum. COALESCE turns the
            // missing sum of a user without rows into 0; a null would make the comparison null and
            // hide that user.
            Assert.Equal(0, Number("SELECT COUNT(*) FROM users u WHERE u.points <> (SELECT COALESCE(SUM(amount), 0) FROM point_ledger l WHERE l.user_id = u.id)"));
            Assert.Equal(0, Number("SELECT COUNT(*) FROM reservations WHERE closed_at IS NULL"));
            Assert.Equal(3, Number("SELECT COUNT(*) FROM reservations WHERE outcome = 'refunded'"));
        }
        finally
        {
            // Open pooled connections could keep the database file in use and stop the folder from
            // being deleted. A deletion that still fails with an IOException is ignored, so it
            // does not hide the test's own result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Here the refund must happen while the hall shuts down, since no later start could make it.
    /// </summary>
    [Fact]
    public async Task A_graceful_stop_refunds_the_play_running_under_the_player_itself()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", "stop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the block because the database is queried for this user after the
            // hall is gone.
            long user;
            var hall = await HallFixture.StartAsync(folder: folder,
                configure: o => o.Modules.Add(new HallLiveTests.FastLive(GameTestHost.FastOptions(judge: _ => false))));
            await using (hall)
            {
                var (record, apiToken) = await HallLiveTests.BoothRecordAsync(hall, b => b.PlayPoint > 0 && !b.IsLimited && !b.IsPaymentLimited && b.MachineId is not (3 or 4 or 5 or 7));
                user = hall.Host.Accounts.CheckToken(apiToken).User!.Id;
                // Leaving the block disposes this client first and the hall after it. The test
                // sends nothing that would end the play.
                await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!,
                    record.GetProperty("booth_id").GetInt32(), record.GetProperty("branch_num").GetString()!);
                await app.WaitAsync("changed_status");
                await app.PlayAsync(new { @event = "reserve", prizeId = record.GetProperty("prize_id").GetInt32(), branch = record.GetProperty("branch_num").GetString() });
                await app.WaitPlayAsync("start_ready");
                await app.PlayAsync(new { @event = "start" });
                await app.WaitPlayAsync("start");
                await app.PlayAsync(new { @event = "starting" });
                Assert.True((bool)(await app.WaitPlayAsync("starting"))["result"]!);
                Assert.Equal(hall.Host.Options.WelcomePoints - record.GetProperty("play_point").GetInt32(), hall.Host.Ledger.Points(user));
            }

            using var db = new SqliteConnection($"Data Source={Path.Combine(folder, "hall.db")};Pooling=False");
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT (SELECT points FROM users WHERE id = $u), (SELECT COUNT(*) FROM point_ledger WHERE user_id = $u AND reason = 'refund'), (SELECT COUNT(*) FROM reservations WHERE closed_at IS NULL)";
            command.Parameters.AddWithValue("$u", user);
            using var row = command.ExecuteReader();
            Assert.True(row.Read());
            // The full 500 points are back, through exactly one refund row, and no reservation is
            // open.
            Assert.Equal((500L, 1L, 0L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2)));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Adds a user, logs in with the given uuid joined to the issued app key, and fetches the booth
    /// record, which holds the socket address and a separate token for it. The token returned is
    /// the one from the login, for HTTP calls. Waiting for changed_status makes sure the hall has
    /// answered on the connection before anything is sent.
    /// </summary>
    private static async Task<(GameClient Client, string Token)> ConnectAsync(HallProcess hall, HttpClient http, Booth booth, string uuid)
    {
        var added = await PostAsync(http, $"{hall.Api}/users/add", "language=ja");
        var login = await PostAsync(http, $"{hall.Api}/auth/login", $"app_key={uuid}-{added.GetProperty("app_key").GetString()}&language=ja");
        var token = login.GetProperty("data").GetString()!;
        var record = JsonDocument.Parse(await http.GetStringAsync($"{hall.Api}/booths/index/{booth.Id}/{booth.PrizeId}/?token={token}")).RootElement.GetProperty("data");
        var client = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!,
            booth.Id, booth.BranchNum);
        await client.WaitAsync("changed_status");
        return (client, token);
    }

    /// <summary>
    /// Returns only after the hall has confirmed the reservation, so a caller can count on the
    /// order in which users reserve.
    /// </summary>
    private static async Task ReserveAsync(GameClient client, Booth booth)
    {
        await client.PlayAsync(new { @event = "reserve", prizeId = booth.PrizeId, branch = booth.BranchNum });
        Assert.True((bool)(await client.WaitPlayAsync("reserve"))["result"]!);
    }

    private static async Task<int> PointsAsync(HttpClient http, HallProcess hall, string token) =>
        JsonDocument.Parse(await http.GetStringAsync($"{hall.Api}/points/index/?token={token}")).RootElement.GetProperty("data").GetInt32();

    private static async Task<JsonElement> PostAsync(HttpClient http, string url, string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets, so that the body is read as form
        // fields.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await http.PostAsync(url, content);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
