/*
 * Checks the usage-report feed against an in-process hall, and the tracking log's behaviour on
 * disk. The feed tests queue reports, flush them over HTTP and read back what the hall's report
 * store received. The log tests write through the Firebase sink into a temporary folder and
 * inspect the files. TrackingLog's folder and collector are static, so those tests set them first
 * and put them back in a finally block.
 */
using Kranova.Hall;
using Kranova.Hall.Collector;
using Kranova.Tracking;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Tracking;

/// <summary>The collector feed: a bounded queue that keeps the newest reports while the collector is away, then posts them.</summary>
public sealed class CollectorFeedTests
{
    [Fact]
    public async Task While_the_collector_is_away_the_oldest_reports_go_counted_and_the_rest_arrive_later()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-feed-" + Guid.NewGuid().ToString("N"));
        await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, RunBooths = false, PasswordHashIterations = 1000 });
        // The feed gets its target through a lambda over this variable, so assigning it later is
        // enough to make the collector appear; null stands for a collector that is away.
        CollectorTarget? target = null;
        using var feed = new CollectorFeed(() => target, capacity: 5) { CurrentUser = () => "u7" };
        // Eight reports enter a queue of five: e0, e1 and e2 are pushed out and counted as
        // dropped, e3 to e7 stay in order.
        for (var i = 0; i < 8; i++) feed.Enqueue(TrackingReport.Of(TrackingService.Firebase, "event", "e" + i, ("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(5, feed.Pending);
        Assert.Equal(3, feed.Dropped);
        Assert.False(await feed.FlushAsync(TimeSpan.FromMilliseconds(300)));

        target = new CollectorTarget(new Uri(hall.BaseAddress, "/collector/reports").ToString(), hall.CertificatePath);
        Assert.True(await feed.FlushAsync(TimeSpan.FromSeconds(30)));
        var reports = hall.Services.GetRequiredService<UsageReports>();
        Assert.Equal(["e3", "e4", "e5", "e6", "e7"], reports.List("firebase", "u7").Select(r => r.Name));
        // The count of lost reports travels to the hall as well, so the collector can tell that
        // there is a gap.
        Assert.Equal(3, reports.Dropped());
        Assert.Equal(5, feed.Posted);
    }

    [Fact]
    public async Task A_collector_with_another_certificate_is_not_trusted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-feed-" + Guid.NewGuid().ToString("N"));
        var other = Path.Combine(Path.GetTempPath(), "kranova-feed-" + Guid.NewGuid().ToString("N"));
        await using var hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, RunBooths = false, PasswordHashIterations = 1000 });
        await using var stranger = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = other, RunBooths = false, PasswordHashIterations = 1000 });
        // The address is the first hall's but the certificate is the second's, so the only
        // mismatch is the identity the feed is told to expect.
        using var feed = new CollectorFeed(() => new CollectorTarget(new Uri(hall.BaseAddress, "/collector/reports").ToString(), stranger.CertificatePath));
        feed.Enqueue(TrackingReport.Of(TrackingService.Adjust, "event", "clg001"));
        Assert.False(await feed.FlushAsync(TimeSpan.FromSeconds(2)));
        // Shows that the report did not arrive, which the false result of the flush alone would
        // not prove.
        Assert.Empty(hall.Services.GetRequiredService<UsageReports>().List(null, null));
    }

    [Fact]
    public void A_full_log_file_is_rotated_and_new_files_are_the_owner_s_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-rot-" + Guid.NewGuid().ToString("N"));
        var collector = TrackingLog.Collector;
        TrackingLog.Folder = folder;
        TrackingLog.Collector = null;
        try
        {
            var big = new string('x', 1000);
            // A line is longer than its 1000-character pad, so this many lines exceed MaxFileBytes
            // and force a rotation.
            var lines = (int)(TrackingLog.MaxFileBytes / 1000) + 10;
            for (var i = 0; i < lines; i++) FirebaseSink.LogEvent("e", ("pad", big), ("i", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var current = TrackingLog.FileOf(TrackingService.Firebase);
            var rotated = Path.Combine(folder, "firebase.1.jsonl");
            Assert.True(new FileInfo(rotated).Length <= TrackingLog.MaxFileBytes);
            Assert.True(new FileInfo(current).Length <= TrackingLog.MaxFileBytes);
            // The two files together must hold as many lines as were written, so a line lost at
            // the moment of rotation fails here.
            Assert.Equal(lines, File.ReadLines(rotated).Count() + File.ReadLines(current).Count());
            // The doubled braces are escapes: for 500 lines the expected ending would be
            // "i":"499"}}, so the newest line is in the current file, not the rotated one.
            Assert.EndsWith($"\"i\":\"{lines - 1}\"}}}}", File.ReadLines(current).Last());
            // File.GetUnixFileMode throws on Windows. Elsewhere the file must be 0600 and the
            // folder 0700.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(current));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            }
        }
        finally
        {
            TrackingLog.Folder = null;
            TrackingLog.Collector = collector;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_unwritable_events_folder_loses_lines_without_throwing_and_fails_the_dependency_check()
    {
        var file = Path.GetTempFileName();
        var collector = TrackingLog.Collector;
        TrackingLog.Folder = Path.Combine(file, "events"); // under a plain file: cannot be made
        TrackingLog.Collector = null;
        try
        {
            // No assertion is needed here: an exception from the sink would fail the test.
            FirebaseSink.LogEvent("e");
            Assert.False(TrackingLog.IsWritable());
        }
        finally
        {
            TrackingLog.Folder = null;
            TrackingLog.Collector = collector;
            File.Delete(file);
        }
    }
}
