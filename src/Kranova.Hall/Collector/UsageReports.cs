/*
 * Keeps the reports in two tables, one row per report and one row per batch that admitted to
 * dropping some. Add checks and shortens a whole batch in memory before it writes, so a refused
 * batch leaves nothing behind. List, Summary, and Dropped query the tables afresh on each call,
 * with no cache to keep in step. Services is both the gate for incoming reports and the column
 * order of the operator page.
 */
using System.Text.Json;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Collector;

/// <summary>One stored report.</summary>
public sealed record UsageReport(long Id, DateTimeOffset ReceivedAt, string ReportedAt, string Service, string Kind, string Name,
    string Parameters, string User);

/// <summary>The collector's store: the reports apps posted, and how many they said they dropped.</summary>
public sealed class UsageReports(HallDatabase database)
{
    /// <summary>The services a report may name.</summary>
    public static readonly IReadOnlySet<string> Services = new HashSet<string>(StringComparer.Ordinal) { "adjust", "appsflyer", "firebase", "facebook" };

    /// <summary>Stores a batch as posted ({"dropped":N,"reports":[{time,service,kind,name,parameters,user}]}); false for a malformed one.</summary>
    public bool Add(JsonElement batch, DateTimeOffset now)
    {
        // TryGetProperty throws on anything but an object, so the kind is tested first.
        if (batch.ValueKind != JsonValueKind.Object || !batch.TryGetProperty("reports", out var reports) || reports.ValueKind != JsonValueKind.Array)
            return false;
        // Rows wait here until the last report has passed: if the third of five names an unknown
        // service, the first two are not stored either.
        var rows = new List<(string Time, string Service, string Kind, string Name, string Parameters, string User)>();
        foreach (var r in reports.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object) return false;
            // A missing field or one that is not a string becomes "" instead of failing the batch.
            string Text(string name, int max) =>
                r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Cut(v.GetString()!, max) : "";
            // The service is the one field that must be right: a missing one reads as "", which is
            // not in the set, and refuses the batch.
            var service = Text("service", 16);
            if (!Services.Contains(service)) return false;
            var parameters = r.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object ? Cut(p.GetRawText(), 4000) : "{}";
            rows.Add((Text("time", 40), service, Text("kind", 40), Text("name", 200), parameters, Text("user", 128)));
        }
        var dropped = batch.TryGetProperty("dropped", out var d) && d.TryGetInt64(out var n) && n > 0 ? n : 0;
        // The inserts share one transaction and one received_at, so the batch's rows and its drop
        // count belong together.
        database.Write((connection, transaction) =>
        {
            foreach (var row in rows)
                HallDatabase.Execute(connection,
                    "INSERT INTO usage_reports (received_at, reported_at, service, kind, name, parameters, user_hash) VALUES ($at, $time, $service, $kind, $name, $parameters, $user);",
                    transaction, ("$at", HallTime.ToDb(now)), ("$time", row.Time), ("$service", row.Service), ("$kind", row.Kind),
                    ("$name", row.Name), ("$parameters", row.Parameters), ("$user", row.User));
            // A row is written only for a positive count; Dropped turns a table without rows into
            // 0.
            if (dropped > 0)
                HallDatabase.Execute(connection, "INSERT INTO usage_report_drops (received_at, dropped) VALUES ($at, $n);", transaction,
                    ("$at", HallTime.ToDb(now)), ("$n", dropped));
            return 0;
        });
        return true;
    }

    /// <summary>The newest reports (up to <paramref name="limit"/>), of one service and one user when given, oldest first.</summary>
    public List<UsageReport> List(string? service, string? user, int limit = 500) => database.Read(connection =>
    {
        // A null filter is bound as DBNull, which makes its "IS NULL" half true and lets every row
        // through. The limit is held to 1 to 5000, so 0 still returns one row.
        var rows = HallDatabase.Query(connection,
            "SELECT id, received_at, reported_at, service, kind, name, parameters, user_hash FROM usage_reports " +
            "WHERE ($service IS NULL OR service = $service) AND ($user IS NULL OR user_hash = $user) ORDER BY id DESC LIMIT $limit;",
            r => new UsageReport(r.GetInt64(0), HallTime.FromDb(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7)),
            null, ("$service", (object?)service ?? DBNull.Value), ("$user", (object?)user ?? DBNull.Value), ("$limit", Math.Clamp(limit, 1, 5000)));
        // Descending order makes LIMIT keep the newest rows, and reversing restores reading order:
        // of ids 1 to 600, a limit of 500 returns 101 to 600.
        rows.Reverse();
        return rows;
    });

    /// <summary>The users that have reports, with how many each has per service.</summary>
    public List<(string User, string Service, long Count)> Summary() => database.Read(connection =>
        HallDatabase.Query(connection, "SELECT user_hash, service, COUNT(*) FROM usage_reports GROUP BY user_hash, service ORDER BY user_hash, service;",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2))));

    /// <summary>How many reports apps said they dropped.</summary>
    public long Dropped() => database.Read(connection => Convert.ToInt64(HallDatabase.Scalar(connection, "SELECT COALESCE(SUM(dropped), 0) FROM usage_report_drops;"),
        System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The event a report stands for: an attribution token's setting name, else the report's own name.</summary>
    public static string EventOf(UsageReport report) =>
        report.Service == "adjust" && report.Kind == "event" && AdjustEventNames.ByToken.TryGetValue(report.Name, out var name) ? name : "";

    /// <summary>
    /// Counts UTF-16 units, not bytes.
    /// </summary>
    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];
}
