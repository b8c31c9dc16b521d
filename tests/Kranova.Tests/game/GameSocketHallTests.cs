/*
 * Runs the app's game socket against a hall started for each test, with HallRig as the server side
 * and SocketRig as the client side. SocketRig writes callbacks into Calls in the order they arrive
 * and counts those that come off the main thread. The tests set their own handlers, then call
 * Initialize with a booth record, and pump frames until the log shows the expected answers. One
 * play is followed from joining to its end, the rate of point requests is measured over a minute
 * of frame time, and the loss of the hall must be reported once.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Game;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>A whole play on a booth of the real hall, through the app's game socket.</summary>
public sealed class GameSocketHallTests
{
    [Fact]
    public void A_booth_is_joined_reserved_played_and_ended_with_every_callback_on_the_main_thread_in_arrival_order()
    {
        using var hall = new HallRig();
        var booth = hall.PlainBooth;
        var settings = hall.Settings;
        using var rig = new SocketRig(settings.UrlWs, settings.TrustedCertificatePath);
        var s = rig.Socket;
        s.OnPlayStartReadyEvent = ready =>
        {
            // This handler takes the place of the one on the rig, so it has to write its own log
            // entry; the order check below looks for it.
            rig.Calls.Add($"StartReady({ready})");
            if (ready) s.GameStart();
        };

        s.Initialize(hall.RecordFor(booth));
        // Read before the reservation, so that the last check can expect exactly one play price
        // less.
        var pointsAtStart = hall.Host.Ledger.Points(hall.LastUser);
        // The init exchange: the queue, the audience, the points (twice: the server's and the app's own request),
        // the booth's state and its stock.
        Assert.True(rig.PumpUntil(() => rig.Calls.Count(c => c.StartsWith("Point(", StringComparison.Ordinal)) >= 2
                                        && rig.Calls.Any(c => c.StartsWith("Stock(", StringComparison.Ordinal))
                                        && rig.Calls.Contains("Vip")), string.Join(" ", rig.Calls));
        Assert.Contains("Entry(0)", rig.Calls);
        Assert.Contains("Audience(1)", rig.Calls);
        Assert.Contains($"Point({pointsAtStart})", rig.Calls);
        Assert.Contains("State(NONE)", rig.Calls);
        Assert.Contains($"Stock({booth.Stock})", rig.Calls);
        Assert.Equal(booth.Id, s.DataBooth);

        // This one call sets off the whole start: the offer arrives, the handler above answers
        // with GameStart, and Starting(True) follows.
        s.GameReserve();
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Starting(True)")), string.Join(" ", rig.Calls));
        Assert.False(s.m_IsReserve || s.m_IsStartReady);

        foreach (var button in new[] { 1, 2 })
        {
            s.EmitButtonEvent(CraneButtonEvent.move, new JValue(button));
            // Waiting for the reply with the same event and button keeps an earlier reply from
            // being taken for this one. After the second stop nothing more is sent, and the end
            // has to come from the hall.
            Assert.True(rig.PumpUntil(() => rig.LastBody?.GetString("event") == "move" && rig.LastBody.GetInt("button") == button));
            Assert.True(rig.LastBody!.GetBool("result"));
            rig.Pump(0.2);
            s.EmitButtonEvent(CraneButtonEvent.stop, new JValue(button));
            Assert.True(rig.PumpUntil(() => rig.LastBody?.GetString("event") == "stop" && rig.LastBody.GetInt("button") == button));
        }
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("End")), string.Join(" ", rig.Calls));

        var order = new[] { "Reserve(True)", "StartReady(True)", "Start(True)", "Starting(True)", "Success", "End" }
            .Select(c => rig.Calls.IndexOf(c)).ToList();
        // IndexOf gives -1 for a callback that never came. A missing first entry would still look
        // sorted, so absence is checked separately.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(0, rig.OffMainThread);
        Assert.Equal(pointsAtStart - booth.PlayPoint, hall.Host.Ledger.Points(hall.LastUser));
        s.Disconnect();
        Assert.Equal("Disconnect", rig.Calls[^1]);
    }

    [Fact]
    public void Ten_pushed_points_in_a_minute_leave_one_poll_every_two_seconds_not_one_further_request_per_point_reply()
    {
        using var hall = new HallRig();
        var booth = hall.PlainBooth;
        var settings = hall.Settings;
        using var rig = new SocketRig(settings.UrlWs, settings.TrustedCertificatePath);
        var s = rig.Socket;
        var points = new List<double>();
        // The previous handler is kept and called, so points still appear in the rig's log as well
        // as in the list of times.
        var logged = s.OnPointEvent;
        s.OnPointEvent = p =>
        {
            points.Add(Time.TimeSinceStart);
            logged?.Invoke(p);
        };
        s.OnPlayStartReadyEvent = ready =>
        {
            rig.Calls.Add($"StartReady({ready})");
            // The offer is refused and not played, so the charge is paid back and the balance
            // returns to where it was.
            if (ready) s.PlayCancel();
        };
        s.Initialize(hall.RecordFor(booth));
        var user = hall.LastUser;
        var balance = hall.Host.Ledger.Points(user);
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Vip") && points.Count >= 2), string.Join(" ", rig.Calls));

        // Frame time runs four times faster than real time: the minute takes a quarter of one.
        Time.TimeScale = 4;
        try
        {
            var start = Time.TimeSinceStart;
            var pushed = 0;
            // Five reserve-and-cancel rounds in the first half minute: the hall pushes "point" on each charge and refund.
            for (var round = 0; round < 5; round++)
            {
                // Rounds begin at 1, 7, 13, 19 and 25 s, which leaves the second half of the
                // minute free of pushes.
                Assert.True(rig.PumpUntil(() => Time.TimeSinceStart >= start + round * 6 + 1));
                var offers = rig.Calls.Count(c => c == "StartReady(True)");
                s.GameReserve();
                // An offer beyond the earlier count proves that this round was offered, and the
                // restored balance that its refund is booked.
                Assert.True(rig.PumpUntil(() => rig.Calls.Count(c => c == "StartReady(True)") > offers
                                                && hall.Host.Ledger.Points(user) == balance), string.Join(" ", rig.Calls));
                pushed += 2;
            }
            Assert.True(rig.PumpUntil(() => Time.TimeSinceStart >= start + 60, 30));

            var inMinute = points.Count(t => t > start && t <= start + 60);
            // Five rounds push ten points, and the rest are answers to polls: 38 callbacks in the
            // minute would mean 28 polls.
            var polls = inMinute - pushed;
            // One poll every 2 s, each a little later than 2 s for its round trip: 30 at most, 27 at least.
            Assert.InRange(polls, 27, 30);
            // After the last push, still one every 2 s.
            Assert.InRange(points.Count(t => t > start + 40 && t <= start + 60), 9, 10);
            Assert.Equal(0, rig.OffMainThread);
        }
        finally
        {
            // The time scale is shared, so it is put back even when an assertion fails; otherwise
            // later tests would run four times too fast.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void The_hall_going_away_ends_the_booth_visit_with_one_disconnect()
    {
        // There is no using here because the hall has to go away in the middle of the test. The
        // finally block does that, and also covers a failed join.
        var hall = new HallRig();
        var settings = hall.Settings;
        using var rig = new SocketRig(settings.UrlWs, settings.TrustedCertificatePath);
        try
        {
            rig.Socket.Initialize(hall.RecordFor(hall.PlainBooth));
            Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Vip")));
        }
        finally
        {
            hall.Dispose();
        }
        Assert.True(rig.PumpUntil(() => rig.Calls.Contains("Disconnect")));
        // Long enough for the client library's own reconnection step and the socket's disposal to have run.
        rig.Pump(3);
        Assert.Single(rig.Calls, "Disconnect");
        Assert.Equal(0, rig.OffMainThread);
    }
}
